using System.Diagnostics;
using Tiltwood.Engine.Hosting.Window;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The window's figures, which a micro-benchmark cannot take, over a real board at 1280x720: time
/// from process start to the first frame shown, the frame's own work (update and draw calls, not
/// the present), the whole frame up to the buffer swap's return, and the process's CPU time per
/// frame (all threads: software GL draws on several). Run it in a fresh process:
/// <c>-- window [SceneNN] [frames]</c>. The start-up figure is this process's; <c>-- peers</c>
/// measures the published game from exec instead.
/// </summary>
internal static class WindowFigures
{
    public static int Run(string scene, int frames)
    {
        string content = BenchGame.RepositoryContent;
        string data = Directory.CreateTempSubdirectory("tiltwood-window-bench-").FullName;
        using var session = BenchGame.Start(content, data, scene);
        var host = new WindowHost(session.Runtime, new WindowOptions { Frames = frames, FontPath = Path.Combine(content, "fonts", "DejaVuSans.ttf") });
        var work = new List<double>(frames);
        var whole = new List<double>(frames);
        long allocated = 0;
        using var process = Process.GetCurrentProcess();
        TimeSpan cpuFrom = default;
        long wallFrom = 0;
        host.FrameDone += report =>
        {
            // The first second settles caches and textures; the steady state is what counts.
            if (report.Frame == 60)
            {
                process.Refresh();
                cpuFrom = process.TotalProcessorTime;
                wallFrom = Stopwatch.GetTimestamp();
            }
            if (report.Frame > 60)
            {
                work.Add(report.WorkSeconds);
                whole.Add(report.FrameSeconds);
                allocated += report.HostAllocatedBytes;
            }
        };
        int code = host.Run();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuFrom).TotalSeconds;
        double wall = Stopwatch.GetElapsedTime(wallFrom).TotalSeconds;
        Directory.Delete(data, recursive: true);
        if (work.Count == 0)
        {
            Console.Error.WriteLine("no frames were measured");
            return 1;
        }
        work.Sort();
        whole.Sort();
        Console.WriteLine($"scene {scene}, {work.Count} frames measured, {work.Count / wall:0.0} frames/s");
        Console.WriteLine($"startup to first frame (this process): {host.StartupSeconds:0.000} s");
        Console.WriteLine($"frame work (to the last draw call): median {work[work.Count / 2] * 1000:0.000} ms, 95th percentile {work[work.Count * 95 / 100] * 1000:0.000} ms");
        Console.WriteLine($"whole frame (present included): median {whole[whole.Count / 2] * 1000:0.000} ms, 95th percentile {whole[whole.Count * 95 / 100] * 1000:0.000} ms");
        Console.WriteLine($"process CPU: {cpu / work.Count * 1000:0.000} ms per frame, {cpu / wall * 100:0}% of one core");
        Console.WriteLine($"host allocations after warm-up: {allocated} bytes");
        return code;
    }
}
