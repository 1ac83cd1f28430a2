namespace Tiltwood.Content.Tests;

/// <summary>The board maker, run as a command on real board files.</summary>
public sealed class BoardMakerTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("tiltwood-boards-").FullName;

    public BoardMakerTests()
    {
        foreach (string folder in new[] { "boards", "sounds" })
        {
            Directory.CreateDirectory(Path.Combine(_content, folder));
            foreach (string file in Directory.GetFiles(Path.Combine(Repository.Content, folder)))
            {
                File.Copy(file, Path.Combine(_content, folder, Path.GetFileName(file)));
            }
        }
        File.Copy(Path.Combine(Repository.Content, "looks.json"), Path.Combine(_content, "looks.json"));
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void TheShippedScenesAreWhatTheBoardFilesMake()
    {
        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.True(result.ExitCode == 0, result.Error);
        string[] Files(string root) => [.. Directory.GetFiles(Path.Combine(root, "scenes")).Append(Path.Combine(root, "build.json")).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
        Assert.Equal(Files(Repository.Content), Files(_content));
        foreach (string file in Files(Repository.Content))
        {
            Assert.True(File.ReadAllText(Path.Combine(Repository.Content, file)) == File.ReadAllText(Path.Combine(_content, file)), $"{file} is not what the board files make: run the board maker");
        }
    }

    [Theory]
    [InlineData("\n#.........oo", "\n..........oo", "Scene03.txt (level 3, \"Turnstile\"): the rim is open at line 13, column 1")]
    [InlineData("speed: 0.35", "speed: fast", "Scene03.txt:3: \"speed\" must be a number, not \"fast\"")]
    [InlineData("par:", "par: 12.5 fast 28", "Scene03.txt:5: \"par\" must be three times in seconds (gold, silver, bronze), not \"12.5 fast 28\"")]
    [InlineData("par:", "par: 12.5 18", "Scene03.txt:5: \"par\" must be three times in seconds (gold, silver, bronze), not \"12.5 18\"")]
    [InlineData("par:", "par: 20 18 28", "Scene03.txt:5: \"par\" must run from gold to bronze, each no shorter than the one before: \"20 18 28\"")]
    [InlineData("speed: 0.35", "speed: 9", "Scene03.txt (level 3, \"Turnstile\"): speed 9 is outside the 0.2 .. 2 that BallControlScript3 allows")]
    [InlineData("#############################......#", "###############################.####", "Scene03.txt (level 3, \"Turnstile\"): the exit cannot be reached from the ball's start")]
    [InlineData("#############################......#\n#############################......#", "#############################.oo.oo#\n#############################.oo.oo#", "Scene03.txt (level 3, \"Turnstile\"): the exit cannot be reached from the ball's start")]
    [InlineData("#############################......#", "##################################.#", "Scene03.txt (level 3, \"Turnstile\"): the exit can only be reached through a passage narrower than 1.0")]
    [InlineData("rrrr", "vvvv", "Scene03.txt (level 3, \"Turnstile\"): Obstacle01 would run through a wall somewhere on its way")]
    [InlineData("#..XX", "#..oo", "Scene03.txt (level 3, \"Turnstile\"): Hole01 and Exit overlap")]
    public void AFaultyBoardIsNamedByFileAndLineAndNothingIsWritten(string drawn, string instead, string problem)
    {
        string board = Path.Combine(_content, "boards", "Scene03.txt");
        string text = File.ReadAllText(board);
        // "par:" stands for the whole par line, whose times verify --set-par writes.
        int at = text.IndexOf(drawn, StringComparison.Ordinal);
        int length = drawn == "par:" ? text.IndexOf('\n', at) - at : drawn.Length;
        File.WriteAllText(board, text[..at] + instead + text[(at + length)..]);

        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal([board.Replace("Scene03.txt", problem, StringComparison.Ordinal), "1 problem(s); nothing written."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(_content, "scenes")));
        Assert.False(File.Exists(Path.Combine(_content, "build.json")));
    }
}
