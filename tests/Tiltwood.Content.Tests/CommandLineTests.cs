/*
 * Runs the game's command line as a child process and checks it as a user or a script sees it:
 * exit codes, the lines printed and the files written. Exit code 0 is success, 1 is a problem
 * found while working and 2 is input refused beforehand. Each test works in its own temporary
 * folder, which is also the process's working directory, so relative names in the arguments
 * resolve there. Tests that need altered content change a copy made by BadContent or
 * CopyOfTheContent and pass it with --content, leaving the shipped content as it is.
 */
using Tiltwood.Boards;
using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, table rows included, since the class is constructed anew
    /// for every one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row is a command line that must be refused. Names without a placeholder are relative to
    /// the test's folder: "folder" and "existing.jsonl" are made below, while "missing.json" and
    /// "no-such-folder" are not. /dev/full opens normally but fails on writing, and /dev/zero never
    /// ends, so those rows reach past a mere check that the path exists. The rows with
    /// existing.jsonl as the trace ask that a file already there survives a run that fails for
    /// another reason.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("play", "--frames", "abc")]
    [InlineData("play", "--headless", "--frames", "0")]
    [InlineData("play", "--headless", "--frames", "9223372036854775807")]
    [InlineData("play", "--headless", "--frames", "1000001")]
    [InlineData("play", "--headless", "--dt", "5")]
    [InlineData("play", "--headless", "--scene", "Scene99")]
    [InlineData("play", "--headless", "--input", "missing.json")]
    [InlineData("play", "--headless", "--input", "bad-input.json")]
    [InlineData("play", "--headless", "--input", "late-input.json")]
    [InlineData("play", "--headless", "--input", "")]
    [InlineData("play", "--headless", "--input", "folder")]
    [InlineData("play", "--headless", "--input", "/dev/zero")]
    [InlineData("play", "--headless", "--input", "{long}")]
    [InlineData("play", "--headless", "--content", "no-such-folder")]
    [InlineData("play", "--headless", "--content", "")]
    [InlineData("play", "--headless", "--trace", "no-such-folder/t.jsonl")]
    [InlineData("play", "--headless", "--trace", "")]
    [InlineData("play", "--headless", "--trace", "folder")]
    [InlineData("play", "--headless", "--trace", "/dev/full")]
    [InlineData("play", "--headless", "--trace", "{long}")]
    [InlineData("play", "--headless", "--trace", "existing.jsonl", "--content", "{bad-config}")]
    [InlineData("play", "--headless", "--trace", "existing.jsonl", "--content", "{bad-menu}")]
    [InlineData("play", "--headless", "--data-dir", "")]
    [InlineData("play", "--headless", "--data-dir", "/dev/null")]
    [InlineData("play", "--headless", "--data-dir", "existing.jsonl")]
    [InlineData("play", "--headless", "--data-dir", "existing.jsonl/data")]
    [InlineData("play", "--headless", "--record", "")]
    [InlineData("play", "--headless", "--record", "no-such-folder/r.json")]
    [InlineData("play", "--headless", "--record", "folder")]
    [InlineData("play", "--record", "no-such-folder/r.json")]
    [InlineData("play", "--headless", "--screenshot", "x.png", "--frames", "2")]
    [InlineData("play", "--screenshot", "x.png")]
    [InlineData("play", "--headless", "--log-level", "loud")]
    [InlineData("play", "--physics-hash")]
    [InlineData("play", "--screenshot", "", "--frames", "2")]
    [InlineData("replay", "missing.json")]
    [InlineData("replay", "")]
    [InlineData("replay", "folder")]
    [InlineData("replay", "bad-input.json", "--trace", "existing.jsonl")]
    [InlineData("replay")]
    [InlineData("render-levels")]
    [InlineData("render-levels", "--out", "")]
    [InlineData("render-levels", "--out", "/proc/x")]
    [InlineData("render-levels", "--out", "existing.jsonl")]
    [InlineData("check", "--content", "")]
    [InlineData("verify", "--scene", "Nowhere")]
    [InlineData("verify", "--scene", "MainMenu")]
    [InlineData("verify", "--record-to", "/proc/x")]
    [InlineData("verify", "--record-to", "existing.jsonl")]
    [InlineData("verify", "--content", "{solutions-file}")]
    [InlineData("verify", "--set-par")]
    public void Bad_input_prints_one_line_exits_two_and_writes_nothing(params string[] args)
    {
        // A tilt of 3 is outside what an input script may hold, so this is well-formed JSON with a
        // bad value.
        File.WriteAllText(Path.Combine(_dir, "bad-input.json"), """{ "format": 1, "events": [ { "frame": 0, "tilt": [3, 0] } ] }""");
        File.WriteAllText(Path.Combine(_dir, "misspelled-key.json"), """{ "format": 1, "events": [ { "frame": 3, "key": "escape" }, { "frame": 5, "key": "escpae" } ] }""");
        // Frame 2147483647 is the largest 32-bit integer: a valid number, but far too late for a
        // run.
        File.WriteAllText(Path.Combine(_dir, "late-input.json"), """{ "format": 1, "events": [ { "frame": 2147483647, "tilt": [0, 0] } ] }""");
        File.WriteAllText(Path.Combine(_dir, "existing.jsonl"), "kept\n");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        // Placeholders are expanded here, which may also copy a whole content folder into the
        // test's folder.
        args = [.. args.Select(Expand)];
        // Play writes a log and saved data. Its folder is placed under the test's own, so the
        // snapshots cover it and no user's data is touched; rows that test --data-dir keep their
        // own value.
        if (args[0] == "play" && !args.Contains("--data-dir"))
        {
            args = [.. args, "--data-dir", Path.Combine(_dir, "data")];
        }
        // Taken after the fixtures and placeholders are in place, so any difference later comes
        // from the command alone.
        var before = Snapshot();

        var result = Cli.Run(_dir, args);

        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tiltwood: ", result.Error, StringComparison.Ordinal);
        // The path made from {long} has over 5000 characters, so this limit holds only if the
        // message shortens such a path.
        Assert.True(result.Error.Length < 400, result.Error);
        // Names and file hashes must both match, so a created folder, an emptied trace and a
        // changed file are all caught.
        Assert.Equal(before, Snapshot());
    }

    // Placeholders of the table: a path too long for any file system, content folders with one bad file.
    private string Expand(string arg) => arg switch
    {
        "{long}" => Path.Combine(_dir, new string('x', 5000)),
        "{bad-config}" => BadContent(GameOptionsConfig, "{ \"format\": 1, \"links\": \"\\ud800\" }"),
        "{bad-menu}" => BadContent(Path.Combine("scenes", "MainMenu.json"), "{ \"format\": 1, \"objects\": [ tru ] }"),
        "{solutions-file}" => BadContent(BoardRun.SolutionsFolder, "not a folder"),
        _ => arg,
    };

    /// <summary>
    /// Ties the {bad-config} row to the name the game itself looks for, so renaming the file cannot
    /// leave the row damaging one that nobody reads.
    /// </summary>
    private const string GameOptionsConfig = Tiltwood.Game.Platform.GameOptions.ConfigFileName;

    /// <summary>
    /// Copies the shipped content without its solutions, replaces one file with the given text and
    /// returns the copy's folder. The target is always "content" under the test's folder and
    /// File.Copy refuses to overwrite, so a test may call this once at most, and not together with
    /// CopyOfTheContent.
    /// </summary>
    private string BadContent(string file, string text)
    {
        string content = Path.Combine(_dir, "content");
        // Leaving the solutions out also keeps their name free, so that {solutions-file} can put a
        // plain file where the folder would be.
        foreach (string source in Directory.GetFiles(Repository.Content, "*", SearchOption.AllDirectories).Where(f => !f.Contains(BoardRun.SolutionsFolder, StringComparison.Ordinal)))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(Repository.Content, source));
            // Does nothing when the folder exists, so it can run for every file without a check.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(source, copy);
        }
        // Written last, over the copied file. The path is relative to the content folder, and its
        // parent must be there already.
        File.WriteAllText(Path.Combine(content, file), text);
        return content;
    }

    // Every entry under the test's folder, with the bytes of every file.
    private List<string> Snapshot() =>
        [.. Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}" : p)];

    [Fact]
    public void A_headless_run_writes_a_trace_and_exits_zero()
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        // The trace and the data folder are given separately, and the log is expected in the data
        // folder.
        var result = Cli.Run(_dir, "play", "--headless", "--scene", "Scene01", "--frames", "600", "--trace", trace, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, result.ExitCode);
        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("\"scene.loaded\"", StringComparison.Ordinal) && l.Contains("\"Scene01\"", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "tiltwood.log")));
    }

    /// <summary>
    /// These commands are expected to succeed with an ordinary output, as a later test shows, so
    /// the failure here comes from the device.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("check")]
    public void Output_to_a_full_device_ends_in_one_line_and_exit_one(string command)
    {
        // The program, the library and the command are handed to the shell as $0, $1 and $2, so no
        // path needs quoting inside the script. Only standard output goes to the full device,
        // leaving standard error readable, and exec replaces the shell, so the exit code is the
        // game's own.
        var result = ChildProcess.Run("sh", ["-c", "exec \"$0\" \"$1\" \"$2\" > /dev/full", ChildProcess.Dotnet, Path.Combine(AppContext.BaseDirectory, "tiltwood.dll"), command], _dir);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal("tiltwood: cannot write to standard output: No space left on device", Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Check_reports_a_font_the_game_cannot_use()
    {
        // An empty text makes the bold font a file of zero bytes, the first of two different
        // faults.
        string content = BadContent(Path.Combine("fonts", "DejaVuSans-Bold.ttf"), "");
        // The first 5000 bytes keep the table directory at the start of the font but cut off
        // tables it points to, so the fault shows only when the offsets are compared with the
        // file's length.
        File.WriteAllBytes(Path.Combine(content, "fonts", "DejaVuSans.ttf"), File.ReadAllBytes(Path.Combine(Repository.Content, "fonts", "DejaVuSans.ttf"))[..5000]);

        var result = Cli.Run(_dir, "check", "--content", content);

        // Problems found in the content give 1; the 2 of the refused command lines is not used
        // here.
        Assert.Equal(1, result.ExitCode);
        string[] lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal($"{Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf")}: the file is empty", lines[0]);
        // The table's name between the two checked ends is left open, since it depends on the font
        // and on which table is looked at first.
        Assert.StartsWith($"{Path.Combine(content, "fonts", "DejaVuSans.ttf")}: table '", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("run past the end of the file (5000 bytes)", lines[1], StringComparison.Ordinal);
        // The texts' own line follows; the content's problems are the first.
        Assert.Equal($"2 problem(s) in the content of {content}", result.Output.Trim().Split('\n')[0]);
    }

    [Fact]
    public void An_input_script_naming_a_key_the_game_does_not_read_is_refused_with_its_place()
    {
        string script = Path.Combine(_dir, "keys.json");
        File.WriteAllText(script, """{ "format": 1, "events": [ { "frame": 3, "key": "escape" }, { "frame": 5, "key": "escpae" } ] }""");
        var result = Cli.Run(_dir, "play", "--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, result.ExitCode);
        // The index counts from zero: "escape" at 0 is accepted, and the misspelled second event
        // is reported as [1].
        Assert.Equal($"tiltwood: {script}, \"events\"[1], \"key\": \"escpae\" is not a key the game reads (escape, pause)", result.Error.TrimEnd());
    }

    [Fact]
    public void On_a_full_disk_the_game_plays_on_and_says_so_once_per_file()
    {
        // The mount point lies in the test's folder but becomes a file system of its own, so
        // filling it leaves the real disk alone.
        string disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(disk);
        // A file system in memory of 64 KB, small enough to fill at once. Mounting needs root, and
        // a refusal shows as an exit code other than zero.
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk) != 0)
        {
            // Not root: nothing to test here (CI runs as root).
            return;
        }
        try
        {
            // Filled to the last block: files can be made, nothing can be written into them.
            Run("dd", "if=/dev/zero", $"of={Path.Combine(disk, "filler")}", "bs=4k");
            // Pressing a button that is not there makes log lines.
            File.WriteAllText(Path.Combine(_dir, "press.json"), """{ "format": 1, "events": [ { "frame": 5, "press": "Nothing" }, { "frame": 9, "press": "Nothing" } ] }""");
            // The input script stays on the normal disk, while the data folder and the trace go to
            // the full one, so the two outputs fail and the input does not.
            var result = Cli.Run(_dir, "play", "--headless", "--scene", "Scene01", "--frames", "120", "--input", "press.json",
                "--data-dir", Path.Combine(disk, "data"), "--trace", Path.Combine(disk, "t.jsonl"));

            // Losing the log and the trace must not end the run, so the exit code is still 0.
            Assert.True(result.ExitCode == 0, result.Error);
            var warnings = result.Error.Split('\n').Where(l => l.Contains("cannot write", StringComparison.Ordinal)).ToList();
            // Two presses of a missing button make at least two log lines, so a warning for each
            // failed write would appear more than once and fail here.
            Assert.Single(warnings, l => l.Contains("the log file", StringComparison.Ordinal));
            Assert.Single(warnings, l => l.Contains("the trace", StringComparison.Ordinal));
        }
        finally
        {
            // Unmounted even when an assertion fails, because Dispose could not delete a folder
            // that is still a mount point.
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Returns the exit code without asserting on it, since the mount may be refused and dd stops
    /// with an error once the disk is full, which is what the test wants.
    /// </summary>
    private static int Run(string program, params string[] arguments) => ChildProcess.Run(program, arguments).ExitCode;

    /// <summary>
    /// A null option leaves --log-level out of the command. The last row sets both and expects the
    /// option to win: "info" over "debug" shows no debug lines.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("debug", null, true)]
    [InlineData(null, "debug", true)]
    [InlineData("info", "debug", false)]
    public void The_log_level_is_the_options_else_the_environments_else_info(string? option, string? variable, bool debugLines)
    {
        var environment = new Dictionary<string, string?> { ["TILTWOOD_LOG_LEVEL"] = variable };
        string[] args = ["play", "--headless", "--scene", "Scene01", "--frames", "30", "--data-dir", Path.Combine(_dir, "data")];
        var result = Cli.RunWith(environment, _dir, option is null ? args : [.. args, "--log-level", option]);
        Assert.Equal(0, result.ExitCode);
        // Scene01 starts the ad networks, which say so at debug level.
        Assert.Equal(debugLines, result.Error.Contains("debug: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("check")]
    public void Informational_commands_succeed(string command)
    {
        // No content or data folder is given, so these have to work on their defaults from any
        // working directory.
        var result = Cli.Run(_dir, command);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.NotEmpty(result.Output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("play", "--help")]
    [InlineData("verify", "--help")]
    [InlineData("replay", "--help")]
    [InlineData("render-levels", "--help")]
    public void Help_names_what_each_option_takes_and_the_game_tells_its_environment(params string[] args)
    {
        var result = Cli.Run(_dir, args);
        Assert.True(result.ExitCode == 0, result.Error);
        // A value's placeholder says what it is (FILE, DIR, N, SECONDS, NAME, LEVEL, CODE), never the option's own name again.
        var placeholders = System.Text.RegularExpressions.Regex.Matches(result.Output, @"^  --([a-z-]+) <([^>]+)>", System.Text.RegularExpressions.RegexOptions.Multiline);
        // Assert.All passes on an empty list, so without this line a change in the help's layout
        // would switch the check off silently.
        Assert.NotEmpty(placeholders);
        Assert.All(placeholders, m => Assert.Contains(m.Groups[2].Value, new[] { "FILE", "DIR", "N", "SECONDS", "NAME", "LEVEL", "CODE" }));
        // The section is expected for the general help and for play, and must be absent from
        // verify, replay and render-levels.
        Assert.Equal(args[0] is "--help" or "play", result.Output.Contains("\nEnvironment:\n  TILTWOOD_DATA_DIR ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Files_go_to_the_systems_folders_by_kind_and_an_earlier_folder_is_moved_with_nothing_lost(bool xdgVariables)
    {
        string home = Path.Combine(_dir, "home");
        // Without the variables the folders are the usual ones under the home folder: .config for
        // settings, .local/share for data and .local/state for logs.
        var (config, data, state) = xdgVariables
            ? (Path.Combine(_dir, "cfg"), Path.Combine(_dir, "share"), Path.Combine(_dir, "st"))
            : (Path.Combine(home, ".config"), Path.Combine(home, ".local", "share"), Path.Combine(home, ".local", "state"));
        // HOME points into the test's folder, so the defaults land there too. In the case without
        // variables, XDG_STATE_HOME holds a relative path, and the log is still expected under
        // .local/state, so such a value must be passed over.
        var environment = new Dictionary<string, string?>
        {
            ["TILTWOOD_DATA_DIR"] = null,
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = xdgVariables ? config : null,
            ["XDG_DATA_HOME"] = xdgVariables ? data : null,
            ["XDG_STATE_HOME"] = xdgVariables ? state : "relative/is/ignored",
        };
        // An earlier version's one folder: everything under the settings place.
        string earlier = Path.Combine(config, "Tiltwood");
        // The earlier folder has the same path as the new settings folder, so moving means taking
        // out what belongs elsewhere and leaving the settings.
        Directory.CreateDirectory(Path.Combine(earlier, "ghosts"));
        string progress = """{ "format": 1, "boards": { "Scene01": { "won": true, "bestSeconds": 9.85, "attempts": 3 } } }""";
        File.WriteAllText(Path.Combine(earlier, "progress.json"), progress);
        File.WriteAllText(Path.Combine(earlier, "ghosts", "Scene01.json"), "a kept run");
        File.WriteAllText(Path.Combine(earlier, "ghosts", "Scene02.json"), "the earlier run of 2");
        File.WriteAllText(Path.Combine(earlier, "tiltwood.log"), "an earlier session\n");
        File.WriteAllText(Path.Combine(earlier, "options.json"), """{ "format": 1, "mute": true }""");
        // A run of board 2 already in the new place is not overwritten.
        Directory.CreateDirectory(Path.Combine(data, "Tiltwood", "ghosts"));
        // Together with the earlier Scene02.json this makes a clash of names, where either file
        // could be lost by a careless move.
        File.WriteAllText(Path.Combine(data, "Tiltwood", "ghosts", "Scene02.json"), "the newer run of 2");

        // No --data-dir is given, since that would decide the place in the environment's stead.
        var result = Cli.RunWith(environment, _dir, "play", "--headless", "--scene", "Scene01", "--frames", "5");

        Assert.True(result.ExitCode == 0, result.Error);
        // The options are settings and are already in the right folder, so they stay where they
        // are, unchanged.
        Assert.Equal("""{ "format": 1, "mute": true }""", File.ReadAllText(Path.Combine(earlier, "options.json")));
        Assert.Equal(progress, File.ReadAllText(Path.Combine(data, "Tiltwood", "progress.json")));
        Assert.Equal("a kept run", File.ReadAllText(Path.Combine(data, "Tiltwood", "ghosts", "Scene01.json")));
        Assert.Equal("the newer run of 2", File.ReadAllText(Path.Combine(data, "Tiltwood", "ghosts", "Scene02.json")));
        // The run that lost the clash is kept in the old folder instead of being deleted, and the
        // log mentions it below.
        Assert.Equal("the earlier run of 2", File.ReadAllText(Path.Combine(earlier, "ghosts", "Scene02.json")));
        // Checks that the file was moved and not copied, so that no second, ageing copy stays
        // behind.
        Assert.False(File.Exists(Path.Combine(earlier, "progress.json")));
        Assert.False(File.Exists(Path.Combine(earlier, "tiltwood.log")));
        string log = File.ReadAllText(Path.Combine(state, "Tiltwood", "tiltwood.log"));
        // The old log comes first in the new place, so it was moved before this session began
        // adding its own lines.
        Assert.StartsWith("an earlier session\n", log, StringComparison.Ordinal);
        Assert.Contains("kept " + Path.Combine(earlier, "ghosts", "Scene02.json") + " where it was", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_saved_level_survives_closing_and_starting_the_game_again()
    {
        // Both runs share this folder, and it is the one thing that carries the level from the
        // first process to the second.
        string data = Path.Combine(_dir, "data");
        File.WriteAllText(Path.Combine(_dir, "menu.json"), """{ "format": 1, "events": [ { "frame": 5, "press": "MenuButton" } ] }""");
        File.WriteAllText(Path.Combine(_dir, "continue.json"), """{ "format": 1, "events": [ { "frame": 5, "press": "ContinueButton" } ] }""");

        // Starts on board 5 and presses the menu button at frame 5; the 30 frames leave time for
        // the press to take effect before the process ends.
        var first = Cli.Run(_dir, "play", "--headless", "--scene", "Scene05", "--input", "menu.json", "--frames", "30", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.Error);

        string trace = Path.Combine(_dir, "second.jsonl");
        var second = Cli.Run(_dir, "play", "--headless", "--scene", "MainMenu", "--input", "continue.json", "--frames", "30", "--data-dir", data, "--trace", trace);
        Assert.True(second.ExitCode == 0, second.Error);
        // The second run starts in the menu and names no board, so a load of Scene05 can only come
        // from the saved level.
        Assert.Contains(File.ReadAllLines(trace), l => l.Contains("\"scene.loaded\"", StringComparison.Ordinal) && l.Contains("\"Scene05\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_reports_the_scenes_it_went_through_restarts_included()
    {
        // A recorded solution wins its board, so the report must show the step on to the next one.
        var won = Cli.Run(_dir, "replay", Path.Combine(Repository.Solutions, "Scene05.json"));
        Assert.True(won.ExitCode == 0, won.Error);
        Assert.Contains("Scene05 -> Scene06", won.Output, StringComparison.Ordinal);

        // Tilted up and to the right from its corner, level 1's ball falls into a hole and the level restarts.
        File.WriteAllText(Path.Combine(_dir, "fall.json"), """{ "format": 1, "scene": "Scene01", "events": [ { "frame": 1, "tilt": [0.6, 0.45] }, { "frame": 400, "tilt": [0, 0] } ] }""");
        // The script names its own scene, so replay needs no --scene. A lost ball is a result to
        // report, not an error, and the exit code stays 0.
        var fell = Cli.Run(_dir, "replay", "fall.json");
        Assert.True(fell.ExitCode == 0, fell.Error);
        Assert.Contains("Scene01 -> Scene01 (restarted)", fell.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_reports_every_board_in_board_order_and_keeps_the_wins_only()
    {
        // Board 4 is won, but its next board is not in the build list: that counts as lost.
        string content = CopyOfTheContent();
        // The list ends at Scene04, so boards 1 to 3 have a next board to move to and board 4 has
        // none.
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "format": 1, "scenes": ["MainMenu", "Scene01", "Scene02", "Scene03", "Scene04"] }""");
        var result = Cli.Run(_dir, "verify", "--content", content);
        Assert.True(result.ExitCode == 1, result.Output + result.Error);
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Drops the heading and the total, splits each row at runs of spaces and keeps its first
        // two words, so column widths and times do not matter.
        Assert.Equal(["Scene01 won", "Scene02 won", "Scene03 won", "Scene04 lost"], lines[1..^1].Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[..2])));
        Assert.Equal("won 3 of 4 boards", lines[^1]);
        // The copy came without solutions, so the files found here were written by this run.
        // Scene04.json is missing because its board counts as lost.
        Assert.Equal(["Scene01.json", "Scene02.json", "Scene03.json"], Directory.GetFiles(Path.Combine(content, BoardRun.SolutionsFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Verify_fails_a_board_whose_gold_the_autopilot_misses_and_set_par_writes_the_board_file_from_its_time()
    {
        // Board 3's gold cut to a second, which the autopilot's several seconds cannot make.
        string content = CopyOfTheContent();
        string scene = Path.Combine(content, "scenes", "Scene03.json");
        // Only the scene is changed, not the board file, since verify takes the gold it compares
        // with from the scene.
        File.WriteAllText(scene, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(scene), "\"Gold\": [0-9.]+", "\"Gold\": 1"));
        var slow = Cli.Run(_dir, "verify", "--content", content, "--scene", "Scene03", "--no-record");
        Assert.True(slow.ExitCode == 1, slow.Output + slow.Error);
        var lines = slow.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The ball reaches the exit, yet the row says "slow" and the board is left out of the
        // total won.
        Assert.StartsWith("Scene03   slow ", lines[1], StringComparison.Ordinal);
        Assert.Contains("(gold is 1 s, which the autopilot does not make: run verify --set-par)", lines[1], StringComparison.Ordinal);
        Assert.Equal("won 0 of 1 boards", lines[^1]);

        // Set afresh from the autopilot's time: gold a tenth above it to the half second, silver 1.6 and bronze 2.5 times, to the second.
        string board = Path.Combine(content, "boards", "Scene03.txt");
        // Removes the whole par line, so the one found later must have been written by --set-par
        // and not left from before.
        File.WriteAllText(board, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(board), "par: .*\n", ""));
        var set = Cli.Run(_dir, "verify", "--content", content, "--scene", "Scene03", "--no-record", "--set-par");
        // The scene still holds the gold of 1 s, but with --set-par the run succeeds, because the
        // times are being set and not judged.
        Assert.True(set.ExitCode == 0, set.Output + set.Error);
        // The row's third word is the time in seconds; the first two are the scene and its result.
        double time = double.Parse(set.Output.Split('\n')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture);
        var par = Tiltwood.Boards.Making.ParTimes.FromProvenTime(time);
        // For a time of 10 s, gold must be at least 11 and below 11.5, silver at least 16 and
        // bronze at least 25. The upper bound on gold catches rounding by more than half a second.
        Assert.True(par.Gold >= time * 1.1 && par.Gold < (time * 1.1) + 0.5 && par.Silver >= time * 1.6 && par.Bronze >= time * 2.5, par.ToString());
        // The empty line after it shows that the par went in as the last heading, directly above
        // the gap before the drawing.
        Assert.Contains($"\npar: {par}\n\n", File.ReadAllText(board), StringComparison.Ordinal);
        Assert.Contains("par set in 1 board file(s); run the board maker to carry it into the scenes", set.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_keeps_winning_runs_only_where_it_is_told()
    {
        string shipped = Path.Combine(Repository.Content, BoardRun.SolutionsFolder, "Scene01.json");
        // The write time is kept beside the bytes, because a rewrite with the same content would
        // not show in the bytes.
        var before = (Convert.ToHexString(File.ReadAllBytes(shipped)), File.GetLastWriteTimeUtc(shipped));

        // The game's own content is never written: without --content or --record-to nothing is kept.
        var quiet = Cli.Run(_dir, "verify", "--scene", "Scene01");
        Assert.True(quiet.ExitCode == 0, quiet.Output + quiet.Error);
        // The test's folder is the working directory, so this also rules out a file dropped where
        // the command was started.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.Equal(before, (Convert.ToHexString(File.ReadAllBytes(shipped)), File.GetLastWriteTimeUtc(shipped)));

        // Neither of the two folders exists yet, so verify has to create the whole path.
        string kept = Path.Combine(_dir, "kept", "runs");
        var told = Cli.Run(_dir, "verify", "--scene", "Scene01", "--record-to", kept);
        Assert.True(told.ExitCode == 0, told.Output + told.Error);
        Assert.Equal(["Scene01.json"], Directory.GetFiles(kept).Select(Path.GetFileName));
        Assert.Equal(before, (Convert.ToHexString(File.ReadAllBytes(shipped)), File.GetLastWriteTimeUtc(shipped)));
    }

    [Fact]
    public void Verify_finds_every_shipped_board_won_fair_and_rising_and_draws_the_chart_the_readme_shows()
    {
        string chart = Path.Combine(_dir, "difficulty.svg");
        // Without --scene the whole set is played. The recordings are not kept, but the chart is
        // still written.
        var result = Cli.Run(_dir, "verify", "--no-record", "--chart", chart);
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var rows = result.Output.Split('\n').Where(static l => l.StartsWith("Scene", StringComparison.Ordinal)).ToList();
        // Counted first, so that a missing row cannot slip through the check of the rows that are
        // there.
        Assert.Equal(32, rows.Count);
        Assert.All(rows, static r => Assert.Contains(" fair ", r, StringComparison.Ordinal));
        Assert.Contains(result.Output.Split('\n'), static l => l.StartsWith("difficulty rises from ", StringComparison.Ordinal));
        // Compares the exact text, so a change to a board or to the drawing of the chart means the
        // picture in docs must be made again.
        Assert.True(File.ReadAllText(Path.Combine(Repository.Root, "docs", "difficulty.svg")) == File.ReadAllText(chart),
            "docs/difficulty.svg is not the boards' chart: run tiltwood verify --chart docs/difficulty.svg");
    }

    [Fact]
    public void Verify_refuses_a_chart_it_could_not_write_before_playing()
    {
        // The "nowhere" folder is not created, and verify is expected to refuse it instead of
        // making it.
        var result = Cli.Run(_dir, "verify", "--no-record", "--chart", Path.Combine(_dir, "nowhere", "chart.svg"));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("the folder does not exist", result.Error, StringComparison.Ordinal);
        // No row for the first board means that the refusal came before any play, not after a long
        // run whose chart would be lost.
        Assert.DoesNotContain("Scene01", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_gives_a_scene_that_does_not_load_a_lost_row_in_its_place()
    {
        string content = CopyOfTheContent();
        // Board 3 does not load: its row says so in its place, and board 2, won into it, is lost.
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "format": 1, "scenes": ["MainMenu", "Scene03", "Scene01", "Scene02"] }""");
        // The bare word "tru" is not valid JSON, so the scene fails while it is being read.
        File.WriteAllText(Path.Combine(content, "scenes", "Scene03.json"), """{ "format": 1, "objects": [ tru ] }""");
        var result = Cli.Run(_dir, "verify", "--content", content, "--no-record");
        Assert.True(result.ExitCode == 1, result.Output + result.Error);
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The five lines are the heading, three rows and the total, so the broken board neither
        // drops its row nor ends the run.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("Scene03   lost ", lines[1], StringComparison.Ordinal);
        Assert.Contains("(the scene does not load: ", lines[1], StringComparison.Ordinal);
        Assert.Contains("Scene03.json", lines[1], StringComparison.Ordinal);
        // Board 1 leads to board 2, which loads, so it is won although the broken board stands
        // before it in the list.
        Assert.StartsWith("Scene01   won ", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("Scene02   lost ", lines[3], StringComparison.Ordinal);
        Assert.Equal("won 1 of 3 boards", lines[^1]);
    }

    [Fact]
    public void Every_trace_line_is_one_object_with_distinct_keys()
    {
        // The menu's ad buttons make both networks load, show and report; the networks answer at once here.
        string content = CopyOfTheContent();
        string config = Path.Combine(content, "config.json");
        // Zero latency and a fill rate of 1 take waiting and chance out of the ad networks, so
        // their events fall within the run.
        string answering = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(config), "\"latencySeconds\": [0-9.]+", "\"latencySeconds\": 0");
        answering = System.Text.RegularExpressions.Regex.Replace(answering, "\"fillRate\": [0-9.]+", "\"fillRate\": 1");
        // Regex.Replace returns the text unchanged when nothing matches, so this catches a changed
        // layout of the configuration that would leave the latency as it was.
        Assert.Contains("\"latencySeconds\": 0,", answering, StringComparison.Ordinal);
        File.WriteAllText(config, answering);
        File.WriteAllText(Path.Combine(_dir, "ads.json"), """{ "format": 1, "events": [ { "frame": 60, "press": "InterstitialAdButton" }, { "frame": 200, "press": "RewardedAdButton" } ] }""");
        string trace = Path.Combine(_dir, "ads.jsonl");
        // The presses come at frames 60 and 200, and 3000 frames leave room for the ads to be
        // shown and reported.
        var result = Cli.Run(_dir, "play", "--headless", "--content", content, "--input", "ads.json", "--frames", "3000", "--trace", trace, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, result.Error);
        var lines = File.ReadAllLines(trace);
        // Makes sure that the ad events are in the trace; without them the loop below would pass
        // without having checked the lines it is meant for.
        Assert.Contains(lines, l => l.Contains("\"ads.", StringComparison.Ordinal) && l.Contains(".event\"", StringComparison.Ordinal));
        foreach (string line in lines)
        {
            using var document = System.Text.Json.JsonDocument.Parse(line);
            // EnumerateObject returns a repeated key each time it occurs, so the count differs
            // from the distinct count when a key is written twice.
            var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.True(keys.Count == keys.Distinct().Count(), line);
            // The first three keys have a fixed order, which the pattern that strips frame and
            // time in BoardIndependenceTests relies on.
            Assert.Equal(["frame", "time", "event"], keys.Take(3));
        }
    }

    /// <summary>The game's content in a folder of the test's own, without the recorded wins.</summary>
    private string CopyOfTheContent()
    {
        // The same folder name as in BadContent, and File.Copy does not overwrite, so a test can
        // use one of the two methods, once.
        string content = Path.Combine(_dir, "content");
        foreach (string file in Directory.GetFiles(Repository.Content, "*", SearchOption.AllDirectories).Where(f => !f.Contains(BoardRun.SolutionsFolder, StringComparison.Ordinal)))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(Repository.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return content;
    }
}
