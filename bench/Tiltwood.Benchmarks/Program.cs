using BenchmarkDotNet.Running;
using Tiltwood.Benchmarks;

// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- --filter '*'    headless frame loop
// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- --filter '*' --job dry --inProcess
//                                                  every benchmark's set-up and one operation, in seconds: does each still start?
// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- window [SceneNN] [frames]
// bench/count-instructions.sh [frames]      headless frames by instruction count (bench/Tiltwood.CountedFrames)
// xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tiltwood.Benchmarks -- peers [--baseline SRC] [--only starts|steady|panels] [--start-rounds N]
// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- verify [--baseline SRC] [--rounds N]
//                                                  verify of every board published ahead of time, wall, CPU and peak memory
if (args.Length > 0 && args[0] == "peers")
{
    string? baseline = null;
    string? only = null;
    int startRounds = PeerFigures.StartRounds;
    for (int i = 1; i < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--baseline" when i + 1 < args.Length:
                baseline = args[i + 1];
                break;
            case "--only" when i + 1 < args.Length:
                only = args[i + 1];
                break;
            case "--start-rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out startRounds) && startRounds is >= 1 and <= 100:
                break;
            default:
                Console.Error.WriteLine($"peers: {args[i]}: expected --baseline SRC, --only starts|steady|panels or --start-rounds N (1 to 100)");
                return 2;
        }
    }
    return await PeerFigures.Run(baseline, only, startRounds);
}
if (args.Length > 0 && args[0] == "verify")
{
    string? baseline = null;
    int rounds = 9;
    for (int i = 1; i < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--baseline" when i + 1 < args.Length:
                baseline = args[i + 1];
                break;
            case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out rounds) && rounds > 0:
                break;
            default:
                Console.Error.WriteLine($"verify: {args[i]}: expected --baseline SRC or --rounds N (a whole number above 0)");
                return 2;
        }
    }
    return await VerifyFigures.Run(baseline, rounds);
}
if (args.Length > 0 && args[0] == "window")
{
    return WindowFigures.Run(args.Length > 1 ? args[1] : "Scene12", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600);
}
BenchmarkSwitcher.FromAssembly(typeof(BenchGame).Assembly).Run(args);
return 0;
