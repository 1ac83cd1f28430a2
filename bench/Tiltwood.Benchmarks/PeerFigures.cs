using System.Diagnostics;
using System.Globalization;
using CliWrap;
using CliWrap.EventStream;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The game beside its peers in one run, each a process of its own measured from outside: an
/// empty Raylib-cs window that only clears (the floor of any window of this kind) and, where it is
/// installed, Neverball in a level (a game of the same kind, for memory only). Both Raylib-cs
/// programs are published the way the Linux release is (compiled ahead of time, as
/// <c>packaging/common.sh</c> does) and held to 60 frames a second; the figures are
/// CPU over a stretch of steady frames, private memory (RssAnon) at its end, and exec to the first
/// frame presented (median of several starts). Needs a display: under Xvfb run
/// <c>xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tiltwood.Benchmarks -- peers</c>.
/// </summary>
internal static class PeerFigures
{
    private const string Neverball = "/usr/games/neverball";
    private const int Starts = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Stretch = TimeSpan.FromSeconds(5);

    public static async Task<int> Run()
    {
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
            string data = Path.Combine(work, "data");
            string[] Play(string scene) => ["play", "--scene", scene, "--no-ads", "--data-dir", data, "--log-level", "debug"];

            var emptyStart = await Startup(empty, []);
            var gameStart = await Startup(game, ["play", "--no-ads", "--data-dir", data, "--log-level", "debug", "--frames", "1"]);
            var emptySteady = await Steady(empty, [], firstFrameLine: true);
            var menu = await Steady(game, Play("MainMenu"), firstFrameLine: true);
            var board = await Steady(game, Play("Scene32"), firstFrameLine: true);
            // Neverball keeps its settings in its own folder under HOME; it gets a fresh one and no sound.
            SteadyFigures? neverball = File.Exists(Neverball)
                ? await Steady(Neverball, ["--level", "map-easy/easy.sol"], firstFrameLine: false, home: Directory.CreateDirectory(Path.Combine(work, "home")).FullName)
                : null;

            Console.WriteLine();
            Console.WriteLine("                      CPU at 60 Hz   RssAnon    exec to first frame");
            Row("empty Raylib window", emptySteady, emptyStart);
            Row("game, main menu", menu, gameStart);
            Row("game, Scene32", board, null);
            if (neverball is { } n)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"Neverball, a level",-22}{"-",12}   {n.RssAnonMegabytes,5:0} MB"));
            }
            else
            {
                Console.WriteLine($"Neverball is not installed at {Neverball}: no memory figure to compare with");
            }
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU in Scene32 / empty window:              {board.CpuShare / emptySteady.CpuShare:0.00}x (target 2x)"));
            if (neverball is { } peer)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RssAnon in Scene32 / Neverball in a level:  {board.RssAnonMegabytes / peer.RssAnonMegabytes:0.00}x (target 1x)"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exec to first frame, game / empty window:   {gameStart / emptyStart:0.00}x (target 1.5x)"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Row(string name, SteadyFigures steady, double? start) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22}{steady.CpuShare * 100,10:0}%   {steady.RssAnonMegabytes,5:0} MB   {(start is { } s ? $"{s * 1000,8:0} ms" : "")}"));

    private static async Task<string> Publish(string repo, string project, string output)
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

    /// <summary>Median seconds from exec to the program's "first frame shown" line, after one start that fills the caches.</summary>
    private static async Task<double> Startup(string program, string[] args)
    {
        var seconds = new List<double>();
        for (int i = 0; i <= Starts; i++)
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var clock = Stopwatch.StartNew();
            double? shown = null;
            try
            {
                await foreach (var e in Cli.Wrap(program).WithArguments(args).WithValidation(CommandResultValidation.None).ListenAsync(cancel.Token))
                {
                    if (e is StandardErrorCommandEvent line && shown is null && line.Text.Contains("first frame shown", StringComparison.Ordinal))
                    {
                        shown = clock.Elapsed.TotalSeconds;
                        await cancel.CancelAsync();
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            if (shown is null)
            {
                throw new InvalidOperationException($"{program} showed no first frame");
            }
            if (i > 0)
            {
                seconds.Add(shown.Value);
            }
        }
        seconds.Sort();
        return seconds[seconds.Count / 2];
    }

    /// <summary>A running program's CPU share and private memory over a stretch of steady frames.</summary>
    private readonly record struct SteadyFigures(double CpuShare, double RssAnonMegabytes);

    private static async Task<SteadyFigures> Steady(string program, string[] args, bool firstFrameLine, string? home = null)
    {
        using var cancel = new CancellationTokenSource();
        var command = Cli.Wrap(program).WithArguments(args).WithValidation(CommandResultValidation.None);
        if (home is not null)
        {
            command = command.WithEnvironmentVariables(e => e.Set("HOME", home).Set("SDL_AUDIODRIVER", "dummy"));
        }
        var shown = new TaskCompletionSource<int>();
        var listening = Task.Run(async () =>
        {
            int started = 0;
            try
            {
                await foreach (var e in command.ListenAsync(cancel.Token))
                {
                    if (e is StartedCommandEvent s)
                    {
                        started = s.ProcessId;
                        if (!firstFrameLine)
                        {
                            shown.TrySetResult(started);
                        }
                    }
                    if (e is StandardErrorCommandEvent line && line.Text.Contains("first frame shown", StringComparison.Ordinal))
                    {
                        shown.TrySetResult(started);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            shown.TrySetException(new InvalidOperationException($"{program} ended before its first frame"));
        });
        int pid = await shown.Task.WaitAsync(TimeSpan.FromSeconds(60));
        using var process = Process.GetProcessById(pid);
        await Task.Delay(WarmUp);
        process.Refresh();
        var cpuFrom = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.Delay(Stretch);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuFrom).TotalSeconds / clock.Elapsed.TotalSeconds;
        double rssAnon = RssAnonKilobytes(pid) / 1024.0;
        await cancel.CancelAsync();
        await listening;
        return new SteadyFigures(cpu, rssAnon);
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
