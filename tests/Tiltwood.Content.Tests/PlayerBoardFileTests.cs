/*
 * Runs the command line on board files written to a temporary folder and checks exit codes, exact
 * messages and what ends up on disk. Nearly all cases start from one good board text, either used
 * whole or spoiled in one way by a string replacement. Imports go to the pack under the data
 * folder, while the board maker, a separate program, writes to a pack folder named on its command
 * line. Each test has its own root folder, deleted afterwards.
 */
using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>
/// Players' board files from outside: imported into the pack only once they keep every rule and
/// the autopilot wins them, refused in one line when damaged or hostile; exported back out; and
/// built into a pack by the command-line board maker.
/// </summary>
public sealed class PlayerBoardFileTests : IDisposable
{
    private const string Board = """
        title: Round The Bend
        speed: 0.6

        ####################################
        #..................................#
        #.BB...............................#
        #.BB...............................#
        #..................................#
        #.....................######.......#
        #.....................######.......#
        #..................................#
        #..................................#
        #.........oo.......................#
        #.........oo.......................#
        #..................................#
        #..................................#
        #..................................#
        #..................................#
        #..................................#
        #...............................XX.#
        #...............................XX.#
        #..................................#
        ####################################

        """;

    private readonly string _root = Directory.CreateTempSubdirectory("tiltwood-yours-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    private string Pack => Path.Combine(Data, "boards");

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the other calls spell out the
    /// namespace.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(_root, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_proven_board_is_imported_with_its_medal_times_listed_and_exported_as_it_was_kept()
    {
        var import = Cli.Run(_root, "boards", "import", File("bend.txt", Board), "--data-dir", Data);
        Assert.True(import.ExitCode == 0, import.Error);
        // The kept file is named after the board's title, not after the imported file: bend.txt
        // becomes round-the-bend.txt.
        string kept = Path.Combine(Pack, "round-the-bend.txt");
        Assert.Matches(@"^.*bend\.txt: proven in [0-9.]+ s \(par [0-9.]+ [0-9.]+ [0-9.]+\), kept as .*round-the-bend\.txt\n$", import.Output);
        // The import writes out the spin the board left unsaid and adds par lines with the medal
        // times. Those times come from the autopilot's run, so they are filtered out and the rest
        // must match exactly.
        Assert.Equal(Board.Replace("speed: 0.6\n", "speed: 0.6\nspin: 0\n", StringComparison.Ordinal),
            string.Join("", System.IO.File.ReadAllLines(kept).Where(static l => !l.StartsWith("par: ", StringComparison.Ordinal)).Select(static l => l + "\n")));

        var list = Cli.Run(_root, "boards", "list", "--data-dir", Data);
        Assert.Equal("round-the-bend           Round The Bend\n", list.Output);

        string copy = Path.Combine(_root, "copy.txt");
        var export = Cli.Run(_root, "boards", "export", "round-the-bend", copy, "--data-dir", Data);
        Assert.True(export.ExitCode == 0, export.Error);
        Assert.Equal(System.IO.File.ReadAllText(kept), System.IO.File.ReadAllText(copy));
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "open rim", Board.Replace("\n#.........oo", "\n..........oo", StringComparison.Ordinal), "bad.txt: the rim is open at line 13, column 1" },
        { "unknown key", Board.Replace("speed: 0.6", "speed: 0.6\nsize: 3", StringComparison.Ordinal), "bad.txt:3: expected \"title:\", \"about:\", \"speed:\", \"spin:\" or \"par:\", found \"size:\"" },
        { "walled-in exit", WallAcross(20), "bad.txt: the exit cannot be reached from the ball's start" },
        { "speed out of bounds", Board.Replace("speed: 0.6", "speed: 40", StringComparison.Ordinal), "bad.txt: speed 40 is outside the 0.2 .. 2 that WorkshopBall allows" },
        { "a title too long", Board.Replace("Round The Bend", new string('x', 61), StringComparison.Ordinal), "bad.txt: a title may be 60 characters long and a note 200" },
        { "no drawing", "title: Empty\nspeed: 0.5\n", "bad.txt: no drawing after the blank line that ends the \"key: value\" lines" },
        { "binary", "\u0001\u0002title", "bad.txt:1: not a board file (a control character, 0x01)" },
        { "too large", Board + new string('.', 70_000), "bad.txt: larger than 65536 bytes, the most a board file may hold" },
    };

    /// <summary>The board with a wall down a whole column, from the top of the rim to its bottom.</summary>
    private static string WallAcross(int column) =>
        string.Join('\n', Board.Split('\n').Select(l => l.Length == 36 && l[0] == '#' ? l[..column] + "#" + l[(column + 1)..] : l));

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_hostile_board_file_is_refused_in_one_line_and_nothing_is_kept(string what, string text, string problem)
    {
        string path = File("bad.txt", text);
        var result = Cli.Run(_root, "boards", "import", path, "--data-dir", Data);
        Assert.True(result.ExitCode == 1, what);
        // The path ends in bad.txt, so putting the problem in its place gives the full path
        // followed by the message.
        Assert.Equal($"tiltwood: {path.Replace("bad.txt", problem, StringComparison.Ordinal)}\n", result.Error);
        // The pack folder may exist or not; only a board file in it would fail the test.
        Assert.False(Directory.Exists(Pack) && Directory.EnumerateFiles(Pack, "*.txt").Any(), what);
    }

    [Fact]
    public void A_pipe_is_refused_unread()
    {
        // Opening a pipe that has no writer blocks the reader, so an import that tried to read
        // this one would hang instead of answering.
        string fifo = Path.Combine(_root, "pipe.txt");
        Assert.Equal(0, ChildProcess.Run("mkfifo", [fifo]).ExitCode);
        var result = Cli.Run(_root, "boards", "import", fifo, "--data-dir", Data);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"tiltwood: {fifo}: is not a regular file (a device, a pipe or a socket)\n", result.Error);
    }

    [Fact]
    public void The_board_maker_builds_a_pack_from_board_files_or_writes_nothing()
    {
        string pack = Path.Combine(_root, "pack");
        string good = File("good.txt", Board);
        var made = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [Repository.Content, "--pack", pack, good]);
        Assert.True(made.ExitCode == 0, made.Error);
        // The whole file is compared here, with no lines filtered out: the board maker adds the
        // spin line but no par lines.
        Assert.Equal(Board.Replace("speed: 0.6\n", "speed: 0.6\nspin: 0\n", StringComparison.Ordinal), System.IO.File.ReadAllText(Path.Combine(pack, "round-the-bend.txt")));

        string other = Path.Combine(_root, "other");
        // With a title of its own, the bad board does not share a name with the good one, which
        // leaves the rim as the one problem to report.
        string bad = File("bad.txt", Board.Replace("Round The Bend", "Other", StringComparison.Ordinal).Replace("\n#.........oo", "\n..........oo", StringComparison.Ordinal));
        var refused = ChildProcess.RunDotnet("Tiltwood.BoardMaker.dll", [Repository.Content, "--pack", other, good, bad]);
        Assert.Equal(1, refused.ExitCode);
        Assert.Equal([$"{bad}: the rim is open at line 13, column 1", "1 problem(s); nothing written."], refused.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The good board came first on the command line, yet not even the folder is made: one bad
        // file stops the whole pack.
        Assert.False(Directory.Exists(other));
    }
}
