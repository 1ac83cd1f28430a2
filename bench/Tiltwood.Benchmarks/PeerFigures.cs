using System.Diagnostics;
using System.Globalization;
using CliWrap;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The game beside its peers in one run, each a process of its own measured from outside: an
/// empty Raylib-cs window that only clears (the floor of any window of this kind) and, where it is
/// installed, Neverball in a level at the game's size, 1280x720 (a game of the same kind). Both
/// Raylib-cs programs are published the way the Linux release is (compiled ahead of time, as
/// <c>packaging/common.sh</c> does) and held to 60 frames a second. The programs take turns, round
/// after round (A B C, A B C ...), so a change in the machine's load falls on all of them alike;
/// each figure is the min/median/max over the rounds, and the machine's load average is printed at
/// the start and the end. The figures: exec to the first painted pixel (the screen polled for a
/// pixel that is neither black nor there before; the first round warms the caches and is dropped),
/// CPU over a stretch of steady frames, and private memory (RssAnon) at its end, of the main menu,
/// every panel (each opened as a player opens it, by an input script pressing its buttons; Options
/// also with the focus moving every tenth of a second, by xdotool's Tab, where it is installed; the
/// replay bar over a board's kept run, won first by its solution in a headless game) and a board,
/// and on a 1920x1080 screen the board again filling the screen beside the empty window at that
/// size, with where the board's private memory lies (the largest kinds of mapping). The steady
/// figures are taken with a sound device open, where PulseAudio is installed: every program plays
/// into a null sink of a private server (Neverball at its default volumes), as a player's desktop
/// has one; starts are timed without one, as before. <c>--only starts</c> or <c>--only steady</c>
/// measures one of the two halves, and <c>--start-rounds N</c> times N starts of each program instead of 5. <c>--baseline SRC</c>
/// publishes an older game from the source tree SRC (a clone at another commit, outside the
/// repository), whose main menu, panels and board take their turns beside the others (each old
/// panel right after the same panel of the game), so that a change is measured old and new side by
/// side; <c>--only panels</c> measures only the main menus and the panels. Needs a display: under Xvfb run
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tiltwood.Benchmarks -- peers</c>.
/// </summary>
internal static class PeerFigures
{
    private const string Neverball = "/usr/games/neverball";
    private const string LargeSize = "1920x1080";
    /// <summary>How many starts of each program are timed unless told otherwise.</summary>
    public const int StartRounds = 5;
    private const int SteadyRounds = 3;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Stretch = TimeSpan.FromSeconds(5);

    /// <summary>A program as one of the runs starts it; <paramref name="Moves"/> presses Tab through xdotool all the while it is measured.</summary>
    private sealed record Peer(string Name, string Program, string[] Args, string? Home = null, bool Moves = false);

    public static async Task<int> Run(string? baseline, string? only, int startRounds = StartRounds)
    {
        if (only is not (null or "starts" or "steady" or "panels"))
        {
            Console.Error.WriteLine($"peers: --only {only}: say starts, steady or panels");
            return 2;
        }
        if (baseline is not null && !Directory.Exists(Path.Combine(baseline, "src", "Tiltwood")))
        {
            Console.Error.WriteLine($"peers: --baseline {baseline}: not a source tree of the game (no src/Tiltwood)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("peers: no DISPLAY; run under xvfb-run (see the class comment)");
            return 1;
        }
        string repo = Path.GetDirectoryName(BenchGame.RepositoryContent)!;
        string work = Directory.CreateTempSubdirectory("tiltwood-peers-").FullName;
        try
        {
            Console.WriteLine("publishing the game and the empty window ...");
            string game = Path.Combine(await Publish(repo, "src/Tiltwood", Path.Combine(work, "game")), "tiltwood");
            string empty = Path.Combine(await Publish(repo, "bench/Tiltwood.EmptyWindow", Path.Combine(work, "empty")), "empty-window");
            string? old = baseline is null ? null : Path.Combine(await Publish(Path.GetFullPath(baseline), "src/Tiltwood", Path.Combine(work, "old")), "tiltwood");
            string data = Path.Combine(work, "data");
            string won = await WinFirstBoard(game, repo, Path.Combine(work, "won"));
            using var sink = only == "starts" ? null : SoundSink.TryStart(Path.Combine(work, "sound"));
            string[] Play(string scene) => ["play", "--scene", scene, "--no-ads", "--data-dir", data];
            string[] Open(string folder, string scene, params string[] events) => ["play", "--no-ads", "--data-dir", folder, "--input", Script(work, scene, events)];

            var emptyWindow = new Peer("empty Raylib window", empty, []);
            var menu = new Peer("game, main menu", game, Play("MainMenu"));
            var boards = new Peer("game, Boards panel", game, Open(data, "MainMenu", "BoardsButton"));
            var options = new Peer("game, Options", game, Open(data, "MainMenu", "OptionsButton"));
            var board = new Peer("game, Scene32", game, Play("Scene32"));
            // Each panel the way a player comes to it; their figures are set against the main menu's.
            Peer[] panels =
            [
                boards,
                new("game, a board's card", game, Open(data, "MainMenu", "BoardsButton", "Scene01")),
                new("game, Your boards", game, Open(data, "MainMenu", "BoardsButton", "YourBoards")),
                options,
                new("game, Accessibility", game, Open(data, "MainMenu", "OptionsButton", "Accessibility")),
                new("game, Keys", game, Open(data, "MainMenu", "OptionsButton", "Keys")),
                new("game, How to play", game, Open(data, "MainMenu", "HowToPlayButton")),
                new("game, board editor", game, Open(data, "MainMenu", "MakeBoardButton")),
                new("game, typing a title", game, Open(data, "MainMenu", "MakeBoardButton", "Title")),
                new("game, pause", game, Open(data, "Scene01", "pause")),
                // The kept run lasts 5.6 s: started again before it ends, it plays all the while it is measured, never its win.
                new("game, replay bar", game, Open(won, "MainMenu", "BoardsButton", "Scene01", "Watch", "Again@300")),
            ];
            if (XServerTool("xdotool"))
            {
                panels = [.. panels, new("game, Options, focus moving", game, options.Args, Moves: true)];
            }
            // The game fills the screen with --fullscreen; the empty window is opened at the screen's size.
            var emptyLarge = new Peer($"empty window {LargeSize}", empty, [long.MaxValue.ToString(CultureInfo.InvariantCulture), LargeSize]);
            var boardLarge = new Peer($"game, Scene32 {LargeSize}", game, [.. Play("Scene32"), "--fullscreen"]);
            Peer? neverball = File.Exists(Neverball) ? new Peer("Neverball, a level", Neverball, ["--level", "map-easy/easy.sol"], NeverballHome(work, sink is not null)) : null;
            using var screen = new ScreenProbe();
            bool large = $"{screen.Size.Width}x{screen.Size.Height}" == LargeSize;
            Peer? oldMenu = old is null ? null : new Peer("old game, main menu", old, Play("MainMenu"));
            Peer? oldBoard = old is null ? null : new Peer("old game, Scene32", old, Play("Scene32"));
            // Each of the old game's panels takes its turn right after the same panel of this one.
            var oldPanels = old is null ? [] : panels.ToDictionary(p => p, p => p with { Name = "old " + p.Name, Program = old });
            Peer[] panelPeers = [menu, .. Present(oldMenu), .. panels.SelectMany(p => Present(p, oldPanels.GetValueOrDefault(p)))];
            Peer[] allSteady = [emptyWindow, .. panelPeers, board, .. large ? [emptyLarge, boardLarge] : Array.Empty<Peer>(), .. Present(oldBoard, neverball)];
            Peer[] allStarts = [emptyWindow, menu, .. Present(oldMenu, neverball)];
            // The half not measured keeps empty figures, printed as "-".
            Peer[] steadyPeers = only switch { "starts" => [], "panels" => panelPeers, _ => allSteady };
            Peer[] startPeers = only is "steady" or "panels" ? [] : allStarts;

            string loadAtStart = LoadAverage();
            var starts = allStarts.ToDictionary(p => p, _ => new List<double>());
            for (int round = 0; startPeers.Length > 0 && round <= startRounds; round++)
            {
                foreach (var peer in startPeers)
                {
                    double seconds = await FirstPaint(peer, screen, null);
                    if (round > 0)
                    {
                        starts[peer].Add(seconds);
                    }
                }
            }
            var steady = allSteady.ToDictionary(p => p, _ => new List<SteadyFigures>());
            var boardMemory = new List<(string Kind, long Kilobytes)>();
            for (int round = 0; round < SteadyRounds; round++)
            {
                foreach (var peer in steadyPeers)
                {
                    steady[peer].Add(await Steady(peer, screen, sink, peer == board ? boardMemory : null));
                }
            }
            string loadAtEnd = LoadAverage();

            Console.WriteLine();
            Console.WriteLine($"load average (1, 5, 15 min) at the start: {loadAtStart}, at the end: {loadAtEnd}");
            Console.WriteLine(screen.Shared ? "the screen is polled for the first paint through shared memory (about every millisecond)" : "the screen is polled for the first paint through the X socket (no shared memory), so first paints are timed coarser");
            Console.WriteLine($"min/median/max over {SteadyRounds} interleaved rounds ({startRounds} for exec to first paint)");
            Console.WriteLine(sink is not null ? "CPU and RssAnon with a sound device open (a PulseAudio null sink); starts without one"
                : only == "starts" ? "starts without a sound device" : "no sound device (PulseAudio is not installed): CPU and RssAnon without one");
            Console.WriteLine($"{"",-30}{"CPU at 60 Hz, %",-24}{"RssAnon, MB",-24}exec to first paint, ms");
            foreach (var peer in steadyPeers.Union(startPeers))
            {
                string start = starts.TryGetValue(peer, out var s) ? Spread(s.Select(x => x * 1000)) : "";
                var figures = steady.GetValueOrDefault(peer) ?? [];
                Console.WriteLine($"{peer.Name,-30}{Spread(figures.Select(f => f.CpuShare * 100)),-24}{Spread(figures.Select(f => f.RssAnonMegabytes)),-24}{start}");
            }
            if (neverball is null)
            {
                Console.WriteLine($"Neverball is not installed at {Neverball}: no peer game to compare with");
            }
            if (!large)
            {
                Console.WriteLine($"the screen is {screen.Size.Width}x{screen.Size.Height}, not {LargeSize}: the board filling the screen is not measured");
            }
            Console.WriteLine();
            Console.WriteLine("ratios, round by round (min/median/max):");
            Ratio("CPU, Scene32 / empty window", steady[board], steady[emptyWindow], f => f.CpuShare);
            Ratio("CPU, main menu / empty window", steady[menu], steady[emptyWindow], f => f.CpuShare);
            if (large)
            {
                Ratio($"CPU, Scene32 / empty, {LargeSize}", steady[boardLarge], steady[emptyLarge], f => f.CpuShare);
            }
            if (neverball is not null)
            {
                Ratio("RssAnon, Scene32 / Neverball", steady[board], steady[neverball], f => f.RssAnonMegabytes);
            }
            Console.WriteLine($"{"exec to first paint, game / empty",-36}{Spread(starts[menu].Zip(starts[emptyWindow], (a, b) => a / b))}");
            if (oldMenu is not null && oldBoard is not null)
            {
                Console.WriteLine($"{"exec to first paint, old / empty",-36}{Spread(starts[oldMenu].Zip(starts[emptyWindow], (a, b) => a / b))}");
                Console.WriteLine($"{"exec to first paint, game / old",-36}{Spread(starts[menu].Zip(starts[oldMenu], (a, b) => a / b))}");
                Ratio("RssAnon, Scene32 / old game", steady[board], steady[oldBoard], f => f.RssAnonMegabytes);
                if (neverball is not null)
                {
                    Ratio("RssAnon, old Scene32 / Neverball", steady[oldBoard], steady[neverball], f => f.RssAnonMegabytes);
                }
            }
            Console.WriteLine();
            Console.WriteLine($"each panel beside the main menu (the old game's beside its own), round by round (min/median/max):");
            Console.WriteLine($"{"",-30}{"CPU / main menu",-24}{"RssAnon - main menu, MB",-26}{(oldMenu is null ? "" : "old: CPU / main menu    old: RssAnon - main menu, MB")}");
            foreach (var panel in panels)
            {
                string figures = Beside(panel, menu);
                if (oldMenu is not null)
                {
                    figures += Beside(oldPanels[panel], oldMenu);
                }
                Console.WriteLine($"{panel.Name[6..],-30}{figures}");
            }
            Console.WriteLine();
            Console.WriteLine("where the game's RssAnon lies in Scene32, the largest kinds of mapping (median over the rounds, MB):");
            foreach (var kind in boardMemory.GroupBy(m => m.Kind).Select(g => (g.Key, Megabytes: g.Select(m => m.Kilobytes / 1024.0).Order().ElementAt(g.Count() / 2))).OrderByDescending(k => k.Megabytes).Take(8))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kind.Megabytes,6:0.00}  {kind.Key}"));
            }
            return 0;

            string Beside(Peer panel, Peer itsMenu)
            {
                string cpu = Spread(steady[panel].Zip(steady[itsMenu], (a, b) => a.CpuShare / b.CpuShare));
                string memory = Spread(steady[panel].Zip(steady[itsMenu], (a, b) => a.RssAnonMegabytes - b.RssAnonMegabytes));
                return $"{cpu,-24}{memory,-26}";
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static Peer[] Present(params Peer?[] peers) => [.. peers.OfType<Peer>()];

    private static void Ratio(string name, List<SteadyFigures> of, List<SteadyFigures> over, Func<SteadyFigures, double> figure) =>
        Console.WriteLine($"{name,-36}{Spread(of.Zip(over, (a, b) => figure(a) / figure(b)))}");

    internal static string Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{sorted[0]:0.00}/{sorted[sorted.Count / 2]:0.00}/{sorted[^1]:0.00}");
    }

    internal static string LoadAverage() => string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>
    /// An input script that starts on <paramref name="scene"/> and presses each of <paramref name="presses"/>
    /// in turn from its 30th frame, ten frames apart, or at the frame a press names after an @; "pause"
    /// presses the pause key instead.
    /// </summary>
    private static string Script(string work, string scene, string[] presses)
    {
        var events = presses.Select((press, i) => press.Split('@') is [var name, var at] ? (Name: name, Frame: int.Parse(at, CultureInfo.InvariantCulture)) : (Name: press, Frame: 30 + (10 * i)))
            .Select(p => p.Name == "pause"
                ? $$"""{ "frame": {{p.Frame}}, "key": "pause", "held": true }, { "frame": {{p.Frame + 1}}, "key": "pause", "held": false }"""
                : $$"""{ "frame": {{p.Frame}}, "press": "{{p.Name}}" }""");
        string path = Path.Combine(work, string.Join('-', presses.Prepend(scene)).Replace('@', '_') + ".json");
        File.WriteAllText(path, $$"""{ "format": 1, "scene": "{{scene}}", "events": [ {{string.Join(", ", events)}} ] }""");
        return path;
    }

    /// <summary>A data folder in which board 1 is won, by its kept solution in a headless game, so its card can play the run as a replay.</summary>
    private static async Task<string> WinFirstBoard(string game, string repo, string folder)
    {
        string solution = Path.Combine(repo, "content", "solutions", "Scene01.json");
        var result = await Cli.Wrap(game)
            .WithArguments(["play", "--headless", "--no-ads", "--data-dir", folder, "--input", solution, "--frames", "3000"])
            .WithValidation(CommandResultValidation.None)
            .ExecuteAsync();
        if (result.ExitCode != 0 || !Directory.Exists(Path.Combine(folder, "ghosts")))
        {
            throw new InvalidOperationException($"the headless game did not win board 1 by its solution (exit code {result.ExitCode})");
        }
        return folder;
    }

    private static bool XServerTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>A fresh HOME for Neverball, its settings asking for a 1280x720 window; with a sound device at its default volumes, else silent.</summary>
    private static string NeverballHome(string work, bool sound)
    {
        string home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        string config = Directory.CreateDirectory(Path.Combine(home, ".neverball")).FullName;
        File.WriteAllText(Path.Combine(config, "neverballrc"), "fullscreen 0\nwidth 1280\nheight 720\n" + (sound ? "" : "audio_buff 2048\nsound_volume 0\nmusic_volume 0\n"));
        return home;
    }

    internal static async Task<string> Publish(string repo, string project, string output)
    {
        var result = await Cli.Wrap("dotnet")
            .WithArguments(["publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output])
            .WithWorkingDirectory(repo)
            .WithValidation(CommandResultValidation.None)
            .ExecuteAsync();
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} failed with exit code {result.ExitCode}");
        }
        return output;
    }

    /// <summary>Starts a peer, playing into <paramref name="sink"/> when given, else with no sound device of the run's.</summary>
    private static Process Launch(Peer peer, SoundSink? sink)
    {
        var info = new ProcessStartInfo(peer.Program, peer.Args) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (peer.Home is not null)
        {
            info.Environment["HOME"] = peer.Home;
            if (sink is null)
            {
                info.Environment["SDL_AUDIODRIVER"] = "dummy";
            }
        }
        foreach (var (name, value) in sink?.Environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{peer.Program} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Seconds from exec to the first painted pixel, polling the screen.</summary>
    private static async Task<double> WaitForPaint(Peer peer, Process process, ScreenProbe screen, Stopwatch clock)
    {
        while (!screen.Painted())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException($"{peer.Name} painted nothing");
            }
            await Task.Yield();
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static async Task Stop(Process process)
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        // Let the X server take the window down before the next program's screen is remembered.
        await Task.Delay(300);
    }

    private static async Task<double> FirstPaint(Peer peer, ScreenProbe screen, SoundSink? sink)
    {
        screen.Remember();
        var clock = Stopwatch.StartNew();
        using var process = Launch(peer, sink);
        try
        {
            return await WaitForPaint(peer, process, screen, clock);
        }
        finally
        {
            await Stop(process);
        }
    }

    /// <summary>A running program's CPU share and private memory over a stretch of steady frames.</summary>
    private readonly record struct SteadyFigures(double CpuShare, double RssAnonMegabytes);

    private static async Task<SteadyFigures> Steady(Peer peer, ScreenProbe screen, SoundSink? sink, List<(string Kind, long Kilobytes)>? memory)
    {
        screen.Remember();
        var clock = Stopwatch.StartNew();
        using var process = Launch(peer, sink);
        try
        {
            await WaitForPaint(peer, process, screen, clock);
            await Task.Delay(WarmUp);
            using var moves = new CancellationTokenSource();
            var moving = peer.Moves ? MoveFocus(moves.Token) : Task.CompletedTask;
            process.Refresh();
            var cpuFrom = process.TotalProcessorTime;
            var stretch = Stopwatch.StartNew();
            await Task.Delay(Stretch);
            process.Refresh();
            await moves.CancelAsync();
            await moving;
            double cpu = (process.TotalProcessorTime - cpuFrom).TotalSeconds / stretch.Elapsed.TotalSeconds;
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{peer.Name} ended before its figures were taken");
            }
            memory?.AddRange(AnonymousByKind(process.Id));
            return new SteadyFigures(cpu, RssAnonKilobytes(process.Id) / 1024.0);
        }
        finally
        {
            await Stop(process);
        }
    }

    /// <summary>Presses Tab every tenth of a second until cancelled: the focus walks the panel's items as a player's keyboard walks them.</summary>
    private static async Task MoveFocus(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await Cli.Wrap("xdotool").WithArguments(["key", "Tab"]).WithValidation(CommandResultValidation.None).ExecuteAsync(CancellationToken.None);
            try
            {
                await Task.Delay(100, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>
    /// A process's private memory by kind of mapping (smaps' Anonymous): the C heap, what a file's
    /// mapping holds privately (a library's relocated data; the zero-filled data after it, for the
    /// executable the runtime's type data), and the other anonymous mappings, parted by whether they
    /// start on a 4 MB boundary (the managed heap's regions and other threads' C heaps) or not (the
    /// C heap's large blocks, software GL's pictures and surfaces among them, and stacks).
    /// </summary>
    private static IEnumerable<(string Kind, long Kilobytes)> AnonymousByKind(int pid)
    {
        var kinds = new Dictionary<string, long>();
        string kind = "";
        string file = "";
        long end = -1;
        foreach (string line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var range, _, _, _, _, .. var name] && range.IndexOf('-', StringComparison.Ordinal) is > 0 and var dash)
            {
                long start = long.Parse(range[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                kind = name.Length > 0 ? Path.GetFileName(name[0])
                    : start == end && file.Length > 0 ? $"{file}, zero-filled data"
                    : start % (4 << 20) == 0 ? "anonymous, on a 4 MB boundary"
                    : "anonymous, other";
                file = name.Length > 0 && name[0].StartsWith('/') ? Path.GetFileName(name[0]) : "";
                end = long.Parse(range[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                kinds[kind] = kinds.GetValueOrDefault(kind) + long.Parse(line["Anonymous:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return kinds.Select(k => (k.Key, k.Value));
    }

    private static long RssAnonKilobytes(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }
}
