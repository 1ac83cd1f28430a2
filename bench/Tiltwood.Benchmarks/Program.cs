using BenchmarkDotNet.Running;
using Tiltwood.Benchmarks;

// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- --filter '*'    headless frame loop
// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- --filter '*' --job dry --inProcess
//                                                  every benchmark's set-up and one operation, in seconds: does each still start?
// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- window [SceneNN] [frames]
// bench/count-instructions.sh [frames]      headless frames by instruction count (bench/Tiltwood.CountedFrames)
// xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tiltwood.Benchmarks -- peers [--baseline SRC]
if (args is ["peers"] or ["peers", "--baseline", _])
{
    return await PeerFigures.Run(args.Length == 3 ? args[2] : null);
}
if (args.Length > 0 && args[0] == "window")
{
    return WindowFigures.Run(args.Length > 1 ? args[1] : "Scene12", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600);
}
BenchmarkSwitcher.FromAssembly(typeof(BenchGame).Assembly).Run(args);
return 0;
