/*
 * Runs the board maker as a separate process on a private copy of the board files and checks its
 * exit code, its messages and what it leaves on disk. The constructor copies the maker's inputs
 * but neither the scenes folder nor build.json, so finding them afterwards shows that the maker
 * wrote them. Tests of refusals damage one input first, then expect exit code 1, the problems on
 * standard error and no scenes. RunMaker stands between the file-permission tests and the process,
 * because those need a user whom file modes bind.
 */
using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>The board maker, run as a command on real board files.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BoardMakerTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each test case, so every case damages its own copy
    /// and none sees another's changes.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("tiltwood-boards-").FullName;

    /// <summary>
    /// Copies the files directly inside boards and sounds, without subfolders, and then looks.json.
    /// An input that the maker starts to need must be added here, or these tests run without it.
    /// </summary>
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

    /// <summary>
    /// Deletes links themselves and not what they point to, so the cases that link to a device
    /// leave it alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void The_shipped_scenes_are_what_the_board_files_make()
    {
        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.True(result.ExitCode == 0, result.Error);
        // Paths relative to the root make the two folders comparable, and the ordinal sort makes
        // the order independent of the file system and the culture.
        string[] Files(string root) => [.. Directory.GetFiles(Path.Combine(root, "scenes")).Append(Path.Combine(root, "build.json")).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
        // Comparing the names first catches a scene that is missing or left over on either side,
        // which the loop below, walking the shipped names, would not report as clearly.
        Assert.Equal(Files(Repository.Content), Files(_content));
        foreach (string file in Files(Repository.Content))
        {
            // Compares inside Assert.True so that a failure names the file and the remedy instead
            // of printing two long texts.
            Assert.True(File.ReadAllText(Path.Combine(Repository.Content, file)) == File.ReadAllText(Path.Combine(_content, file)), $"{file} is not what the board files make: run the board maker");
        }
    }

    /// <summary>
    /// Each row gives a text to find in Scene05.txt, its replacement and the expected message from
    /// the file name onwards. Problems of a single line are placed as "Scene05.txt:3:", those of
    /// the drawing as a whole by level and title.
    /// </summary>
    [Theory]
    [InlineData("\n#.........oo", "\n..........oo", "Scene05.txt (level 5, \"Turnstile\"): the rim is open at line 13, column 1")]
    [InlineData("speed: 0.37", "speed: fast", "Scene05.txt:3: \"speed\" must be a number, not \"fast\"")]
    [InlineData("par:", "par: 12.5 fast 28", "Scene05.txt:5: \"par\" must be three times in seconds (gold, silver, bronze), not \"12.5 fast 28\"")]
    [InlineData("par:", "par: 12.5 18", "Scene05.txt:5: \"par\" must be three times in seconds (gold, silver, bronze), not \"12.5 18\"")]
    [InlineData("par:", "par: 20 18 28", "Scene05.txt:5: \"par\" must run from gold to bronze, each no shorter than the one before: \"20 18 28\"")]
    [InlineData("speed: 0.37", "speed: 9", "Scene05.txt (level 5, \"Turnstile\"): speed 9 is outside the 0.2 .. 2 that BallControlScript5 allows")]
    [InlineData("#############################......#", "###############################.####", "Scene05.txt (level 5, \"Turnstile\"): the exit cannot be reached from the ball's start")]
    [InlineData("#############################......#\n#############################......#", "###############################oo.o#\n###############################oo.o#", "Scene05.txt (level 5, \"Turnstile\"): the exit cannot be reached from the ball's start")]
    [InlineData("#############################......#", "##################################.#", "Scene05.txt (level 5, \"Turnstile\"): the exit can only be reached through a passage narrower than 1.0")]
    [InlineData("rrrr", "vvvv", "Scene05.txt (level 5, \"Turnstile\"): Obstacle01 would run through a wall somewhere on its way")]
    [InlineData("#..XX", "#..oo", "Scene05.txt (level 5, \"Turnstile\"): Hole01 and Exit overlap")]
    public void A_faulty_board_is_named_by_file_and_line_and_nothing_is_written(string drawn, string instead, string problem)
    {
        string board = Path.Combine(_content, "boards", "Scene05.txt");
        string text = File.ReadAllText(board);
        // "par:" stands for the whole par line, whose times verify --set-par writes.
        int at = text.IndexOf(drawn, StringComparison.Ordinal);
        // For "par:" the replaced stretch runs up to, but not including, the newline, so the line
        // count stays the same and the expected line number 5 holds.
        int length = drawn == "par:" ? text.IndexOf('\n', at) - at : drawn.Length;
        // Only the first occurrence is replaced. If the board no longer contains the text, the
        // index is -1 and the slice throws, so an outdated row cannot pass unnoticed.
        File.WriteAllText(board, text[..at] + instead + text[(at + length)..]);

        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.Equal(1, result.ExitCode);
        // Putting the problem in place of the file name keeps the folder in front, giving the full
        // path the maker prints. The whole list is compared, so a second problem caused by the
        // same change would fail the row.
        Assert.Equal([board.Replace("Scene05.txt", problem, StringComparison.Ordinal), "1 problem(s); nothing written."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(_content, "scenes")));
        Assert.False(File.Exists(Path.Combine(_content, "build.json")));
    }

    [Fact]
    public void Two_boards_that_share_most_of_their_walls_are_refused()
    {
        // Board 7 drawn as board 6 with one hole taken away: another drawing, the same walls.
        string six = File.ReadAllText(Path.Combine(_content, "boards", "Scene06.txt"));
        string seven = Path.Combine(_content, "boards", "Scene07.txt");
        string text = File.ReadAllText(seven);
        // Skips the heading lines up to the first empty line, then that line, and takes the 20
        // rows of the drawing.
        string Drawing(string t) => string.Join('\n', t.Split('\n').SkipWhile(static l => l.Length > 0).Skip(1).Take(20));
        string copy = Drawing(six);
        int hole = copy.IndexOf("oo", StringComparison.Ordinal);
        // A hole is two cells wide and two rows high. A row is 36 cells and a newline, so the same
        // column in the next row is 37 characters on; starting at 36 passes any other hole further
        // right in the first row.
        int below = copy.IndexOf("oo", hole + 36, StringComparison.Ordinal);
        // Each pair is replaced by two floor cells, so the rows keep their width.
        copy = copy[..hole] + ".." + copy[(hole + 2)..below] + ".." + copy[(below + 2)..];
        // Only the drawing is exchanged; board 7 keeps its own title, speed and other headings, so
        // the refusal has to come from the walls.
        File.WriteAllText(seven, text.Replace(Drawing(text), copy, StringComparison.Ordinal));

        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.Equal(1, result.ExitCode);
        // The removed hole does not lower the figure, since it is wall cells that are compared.
        // The line is searched for among the others, as the copied drawing may break further
        // rules.
        Assert.Contains("levels 6 and 7 share 100 % of their wall cells, more than 50 %", result.Error.Split('\n'));
        Assert.False(Directory.Exists(Path.Combine(_content, "scenes")));
    }

    [Fact]
    public void A_board_whose_exit_is_where_it_starts_is_refused()
    {
        // Turnstile's exit moved from the top left down beside its start in the bottom left.
        string board = Path.Combine(_content, "boards", "Scene05.txt");
        // Replace acts on both rows of the exit, and the texts on either side are equally long, so
        // the drawing keeps its shape.
        string text = File.ReadAllText(board).Replace("#..XX", "#....", StringComparison.Ordinal);
        // The new exit goes into the two rows that hold the ball's start, four cells to the right
        // of it, so the two are close without overlapping.
        text = text.Replace("#.BB........", "#.BB....XX..", StringComparison.Ordinal);
        File.WriteAllText(board, text);

        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.Equal(1, result.ExitCode);
        // Which also crowds the bottom left with a ninth exit.
        Assert.Equal(["9 boards have their exit bottom left, more than a quarter of the 32: levels 5, 6, 9, 10, 12, 16, 17, 31, 32", "level 5 has its exit bottom left, where the ball starts", "2 problem(s); nothing written."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(_content, "scenes")));
    }

    [Fact]
    public void The_report_counts_the_starts_and_exits_of_each_region()
    {
        var result = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", ["--check", _content]);
        Assert.True(result.ExitCode == 0, result.Error);
        // The table is its heading and three rows; Take stops there, so later output with a
        // similar "n / n" is not counted.
        var table = result.Output.Split('\n').SkipWhile(static l => !l.StartsWith("starts / exits", StringComparison.Ordinal)).Take(4).ToList();
        Assert.Equal(4, table.Count);
        var counts = table.Skip(1).SelectMany(static l => System.Text.RegularExpressions.Regex.Matches(l, "([0-9]+) / ([0-9]+)")).ToList();
        // Three rows of three regions, each written as starts, a slash and exits.
        Assert.Equal(9, counts.Count);
        // A sum of 32 means that no board is left out or counted twice; the next line asks the
        // same of the exits.
        Assert.Equal(32, counts.Sum(static m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(32, counts.Sum(static m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        // A region may hold at most 8 starts, a quarter of the 32 boards.
        Assert.All(counts, static m => Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 8));
    }

    [Fact]
    public void The_READMEs_worked_board_is_made_and_the_autopilot_wins_it_from_a_fair_start()
    {
        // The board a reader draws first, taken from the README as it stands.
        string readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        // The title is part of the search, so other text blocks in the README are passed over and
        // renaming the worked board fails with the message below.
        int from = readme.IndexOf("```text\ntitle: Over the wall", StringComparison.Ordinal);
        Assert.True(from >= 0, "the README has no worked board");
        from += "```text\n".Length;
        // The board is the text between the fences and takes the place of the copied Scene01.txt,
        // so the rest of the set stays as shipped.
        File.WriteAllText(Path.Combine(_content, "boards", "Scene01.txt"), readme[from..readme.IndexOf("```", from, StringComparison.Ordinal)]);
        // The maker does without config.json, as the other tests show; it is added for the game's
        // verify command below.
        File.Copy(Path.Combine(Repository.Content, "config.json"), Path.Combine(_content, "config.json"));

        var made = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        Assert.True(made.ExitCode == 0, made.Error);
        Assert.Contains(made.Output.Split('\n'), static l => l.StartsWith("Scene01  BallControlScript  ", StringComparison.Ordinal) && l.EndsWith("Over the wall", StringComparison.Ordinal));
        // The maker has just written the scenes that verify plays. With --no-record the winning
        // run is not kept.
        var verified = Cli.Run(_content, "verify", "--content", _content, "--scene", "Scene01", "--no-record");
        Assert.True(verified.ExitCode == 0, verified.Output + verified.Error);
        Assert.Contains(" fair ", verified.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks the case in the switch below; the second is what must follow the
    /// board's path in the message.
    /// </summary>
    [Theory]
    [InlineData("a pipe", ": is not a regular file (a device, a pipe or a socket)")]
    [InlineData("a link to /dev/zero", ": is not a regular file (a device, a pipe or a socket)")]
    [InlineData("a link to itself", ": is a link that leads to no file (a loop, or its target is gone)")]
    [InlineData("a folder", ": is a folder, not a file")]
    [InlineData("a link to a secret", ":1: expected \"title:\", \"about:\", \"speed:\", \"spin:\" or \"par:\", found \"root:\"")]
    [InlineData("too large", ": larger than 65536 bytes, the most a board file may hold")]
    [InlineData("unreadable", ": cannot be read: permission denied")]
    public void A_board_file_that_is_no_board_is_one_line_never_a_trace_a_hang_or_a_quote(string fault, string problem)
    {
        string board = Path.Combine(_content, "boards", "Scene03.txt");
        // The copied board goes first, because a pipe, a link or a folder cannot be made under a
        // name already taken.
        File.Delete(board);
        switch (fault)
        {
            case "a pipe":
                // Opening a pipe for reading waits until someone writes to it, so a maker that
                // opened the file without looking at its kind would hang here.
                Assert.Equal(0, ChildProcess.Run("mkfifo", [board]).ExitCode);
                break;
            case "a link to /dev/zero":
                // This device never ends, so reading it whole would not finish either.
                File.CreateSymbolicLink(board, "/dev/zero");
                break;
            case "a link to itself":
                File.CreateSymbolicLink(board, board);
                break;
            case "a folder":
                Directory.CreateDirectory(board);
                break;
            case "a link to a secret":
                // The target sits beside the boards folder, not in it, so the maker reaches it
                // through the link alone.
                string secret = Path.Combine(_content, "shadow");
                File.WriteAllText(secret, "root:$6$very-secret-hash:19000:0:99999:7:::\n");
                File.CreateSymbolicLink(board, secret);
                break;
            case "too large":
                // The heading's 11 bytes and 70,000 more make 70,011, above the limit of 65,536.
                File.WriteAllText(board, "title: big\n" + new string('#', 70_000));
                break;
            default:
                File.WriteAllText(board, "title: hidden\n");
                // With no permission bits even the owner cannot read the file, but root can, which
                // is why this case asks for another user.
                File.SetUnixFileMode(board, UnixFileMode.None);
                break;
        }

        var result = RunMaker(asNobody: fault == "unreadable");

        Assert.Equal(1, result.ExitCode);
        Assert.Equal([board + problem, "1 problem(s); nothing written."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message may quote the first word, "root:", but nothing that follows it on the line.
        Assert.DoesNotContain("secret", result.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_content, "scenes")));
    }

    [Fact]
    public void A_scenes_folder_that_cannot_be_written_is_one_line()
    {
        string scenes = Path.Combine(_content, "scenes");
        Directory.CreateDirectory(scenes);
        // Reading and entering stay allowed and writing is denied to everyone, so the maker can
        // look into the folder but fails when it creates a file there.
        File.SetUnixFileMode(scenes, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var result = RunMaker(asNobody: true);

        Assert.Equal(1, result.ExitCode);
        string line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The end of the line is left open, since the reason given after the colon is not fixed
        // here.
        Assert.StartsWith($"cannot write {Path.Combine(scenes, "MainMenu.json")}: ", line, StringComparison.Ordinal);
        // The folder must stay empty, so a partly written or temporary file would fail as well.
        Assert.Empty(Directory.GetFiles(scenes));
    }

    // Root reads and writes wherever a mode forbids it: a file the maker may not touch needs another user.
    private ChildProcess.Result RunMaker(bool asNobody)
    {
        // Uses the ordinary run when the test doesn't need a restricted user, or when AsNobody
        // reports that no switch is needed.
        if (!asNobody || !AsNobody.Needed)
        {
            return ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
        }
        // A temporary folder is created for its owner alone, so another user could not even enter
        // it. Reading and entering are added to the present mode, while writing stays closed to
        // others.
        File.SetUnixFileMode(_content, File.GetUnixFileMode(_content) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return AsNobody.RunDotnet("Tiltwood.BoardMaker.dll", [_content]);
    }
}
