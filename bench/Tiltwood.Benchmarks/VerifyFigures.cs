using System.Globalization;
using CliWrap;

namespace Tiltwood.Benchmarks;

/// <summary>
/// <c>tiltwood verify</c> of every board, timed from outside: the game published the way the Linux
/// release is (compiled ahead of time) and run without recording, under GNU time for its wall
/// time, processor time (user and system, over all its threads) and peak resident memory. With
/// <c>--baseline SRC</c> an older game published from the source tree SRC (a clone at another
/// commit, outside the repository) takes its turn beside it, round after round (new, old, new,
/// old ...), so that a change in the machine's load falls on both alike; each figure is the
/// min/median/max over the rounds (the first round only warms the caches), with the ratio new / old
/// of each round, and the machine's load average at the start and the end. Every run's report
/// must be the same, row for row, as the first's, and the old game's as the new one's: a faster
/// verify that proves something else is no faster verify.
/// <c>dotnet run -c Release --project bench/Tiltwood.Benchmarks -- verify [--baseline SRC] [--rounds N]</c>
/// </summary>
internal static class VerifyFigures
{
    private const string Time = "/usr/bin/time";

    /// <summary>One run's figures: seconds of wall time and of processor time, and the peak resident memory in megabytes.</summary>
    private sealed record Figures(double Wall, double Cpu, double PeakMegabytes);

    public static async Task<int> Run(string? baseline, int rounds)
    {
        if (baseline is not null && !Directory.Exists(Path.Combine(baseline, "src", "Tiltwood")))
        {
            Console.Error.WriteLine($"verify: --baseline {baseline}: not a source tree of the game (no src/Tiltwood)");
            return 2;
        }
        if (!File.Exists(Time))
        {
            Console.Error.WriteLine($"verify: {Time} is missing (GNU time; apt-get install time)");
            return 1;
        }
        string repo = Path.GetDirectoryName(BenchGame.RepositoryContent)!;
        string work = Directory.CreateTempSubdirectory("tiltwood-verify-figures-").FullName;
        try
        {
            Console.WriteLine("publishing the game" + (baseline is null ? "" : " and the baseline") + " ...");
            var games = new List<(string Name, string Program)> { ("game", Path.Combine(await PeerFigures.Publish(repo, "src/Tiltwood", Path.Combine(work, "game")), "tiltwood")) };
            if (baseline is not null)
            {
                games.Add(("old game", Path.Combine(await PeerFigures.Publish(Path.GetFullPath(baseline), "src/Tiltwood", Path.Combine(work, "old")), "tiltwood")));
            }
            string loadAtStart = PeerFigures.LoadAverage();
            var figures = games.ToDictionary(g => g.Name, _ => new List<Figures>());
            var reports = new Dictionary<string, string>();
            for (int round = 0; round <= rounds; round++)
            {
                foreach (var (name, program) in games)
                {
                    var (run, report) = await Verify(program, work);
                    if (reports.TryGetValue(name, out string? first) && first != report)
                    {
                        Console.Error.WriteLine($"verify: round {round} of the {name} reported otherwise than its first round");
                        return 1;
                    }
                    reports[name] = report;
                    if (round > 0)
                    {
                        figures[name].Add(run);
                    }
                }
            }
            string loadAtEnd = PeerFigures.LoadAverage();

            Console.WriteLine();
            Console.WriteLine($"load average (1, 5, 15 min) at the start: {loadAtStart}, at the end: {loadAtEnd}");
            Console.WriteLine($"verify of every board, min/median/max over {rounds} interleaved rounds ({Environment.ProcessorCount} cores)");
            Console.WriteLine($"{"",-12}{"wall, s",-20}{"CPU, s",-20}peak RSS, MB");
            foreach (var (name, _) in games)
            {
                var f = figures[name];
                Console.WriteLine($"{name,-12}{PeerFigures.Spread(f.Select(static x => x.Wall)),-20}{PeerFigures.Spread(f.Select(static x => x.Cpu)),-20}{PeerFigures.Spread(f.Select(static x => x.PeakMegabytes))}");
            }
            if (baseline is not null)
            {
                var (now, old) = (figures["game"], figures["old game"]);
                Console.WriteLine($"{"new / old",-12}{PeerFigures.Spread(now.Zip(old, static (a, b) => a.Wall / b.Wall)),-20}{PeerFigures.Spread(now.Zip(old, static (a, b) => a.Cpu / b.Cpu)),-20}{PeerFigures.Spread(now.Zip(old, static (a, b) => a.PeakMegabytes / b.PeakMegabytes))}");
                Console.WriteLine(reports["game"] == reports["old game"] ? "the reports are the same, row for row" : "the reports differ:\n" + reports["game"] + "\nagainst the old game's:\n" + reports["old game"]);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>One verify of every board, recording nothing: its figures and its report.</summary>
    private static async Task<(Figures Figures, string Report)> Verify(string program, string work)
    {
        string measured = Path.Combine(work, "time.txt");
        var report = new System.Text.StringBuilder();
        var result = await Cli.Wrap(Time)
            .WithArguments(["-o", measured, "-f", "%e %U %S %M", program, "verify"])
            .WithStandardOutputPipe(PipeTarget.ToStringBuilder(report))
            .WithValidation(CommandResultValidation.None)
            .ExecuteAsync();
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} verify failed with exit code {result.ExitCode}:\n{report}");
        }
        // GNU time's last line holds the figures (a line before it says when the program was killed).
        var f = File.ReadAllLines(measured)[^1].Split(' ').Select(static x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return (new Figures(f[0], f[1] + f[2], f[3] / 1024), report.ToString());
    }
}
