using Tiltwood.Engine;
using Tiltwood.Engine.Hosting.Window;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The window's figures, which a micro-benchmark cannot take: time from process start to the first
/// frame shown, and the median frame's own work (update and draw, not the wait for vertical sync)
/// over a real board at 1280x720. Run it in a fresh process: <c>-- window [SceneNN] [frames]</c>.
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
        long allocated = 0;
        host.FrameDone += report =>
        {
            // The first second settles caches and textures; the steady state is what counts.
            if (report.Frame > 60)
            {
                work.Add(report.WorkSeconds);
                allocated += report.HostAllocatedBytes;
            }
        };
        int code = host.Run();
        Directory.Delete(data, recursive: true);
        if (work.Count == 0)
        {
            Console.Error.WriteLine("no frames were measured");
            return 1;
        }
        work.Sort();
        Console.WriteLine($"scene {scene}, {work.Count} frames measured");
        Console.WriteLine($"startup to first frame: {host.StartupSeconds:0.000} s");
        Console.WriteLine($"frame work: median {work[work.Count / 2] * 1000:0.000} ms, 95th percentile {work[work.Count * 95 / 100] * 1000:0.000} ms");
        Console.WriteLine($"host allocations after warm-up: {allocated} bytes");
        return code;
    }
}
