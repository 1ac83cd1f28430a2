using System.Diagnostics;
using System.Globalization;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Hosting.Window;
using Tiltwood.Engine.Hosting.Window.Audio;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Window.Tests.Runner;

/// <summary>
/// The game in a window on fixture content, started by the window tests as a child process:
/// <c>run --content DIR --scene NAME [--frames N] [--screenshot FILE] [--trace FILE]
/// [--title T] [--size WxH] [--bindings FILE] [--record FILE] [--fixed-step S] [--report FILE]
/// [--data DIR] [--pad PLAY]</c> (the data folder defaults to <c>DIR/data</c>; a pad play plugs in a
/// virtual gamepad and plays it frame by frame);
/// <c>fixture</c> writes the fixture content to a new folder and prints its path;
/// <c>hear --content DIR --data DIR --input FILE --trace FILE --clock FILE [--tail FRAMES]</c>
/// plays an input script at its own pace on the sound device, with nothing drawn (the volumes
/// come from the data folder's options, as the game's do), and writes when each frame was played.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["fixture"])
        {
            // Writes the fixture content to a folder of its own and prints it, for a look by hand.
            var content = new Support.FixtureContent();
            Console.WriteLine(content.Root);
            return 0;
        }
        if (args.Length == 0 || args[0] is not ("run" or "hear"))
        {
            Console.Error.WriteLine("usage: run --content DIR --scene NAME [options] | hear --content DIR --input FILE --trace FILE [options] | fixture");
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = args[i + 1];
        }
        string contentRoot = options["--content"];
        string? Option(string name) => options.TryGetValue(name, out string? v) ? v : null;
        if (args[0] == "hear")
        {
            return Hear(contentRoot, Option);
        }

        // Debug lines include "first frame shown", which tells the tests that input is being read.
        // Readable while written: the key test follows the ball through it.
        using var trace = Session.OpenTrace(Option("--trace"));
        using var session = Session.Start(
            Session.OpenLibrary(contentRoot, typeof(Program).Assembly),
            options["--scene"],
            Option("--data") ?? Path.Combine(contentRoot, "data"),
            new RecordingApplicationServices(),
            RaylibAudio.TryCreate,
            trace,
            tracePositions: trace is not null,
            logLevel: LogLevel.Debug);
        var runtime = session.Runtime;

        int width = 1280;
        int height = 720;
        if (Option("--size") is { } size)
        {
            string[] parts = size.Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        var host = new WindowHost(runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            Title = Option("--title") ?? "Tiltwood",
            FontPath = Option("--font") ?? Path.Combine("content", "fonts", "DejaVuSans.ttf"),
            Frames = Option("--frames") is { } frameLimit ? long.Parse(frameLimit, CultureInfo.InvariantCulture) : null,
            ScreenshotPath = Option("--screenshot"),
            KeyBindingsPath = Option("--bindings"),
            RecordPath = Option("--record"),
            FixedFrameTime = Option("--fixed-step") is { } step ? float.Parse(step, CultureInfo.InvariantCulture) : null,
        });

        // Frames after the first second show the steady state: caches filled, code compiled.
        long worstAllocation = 0;
        long frames = 0;
        var work = new List<double>();
        var update = new List<double>();
        host.FrameDone += report =>
        {
            frames = report.Frame;
            work.Add(report.WorkSeconds);
            update.Add(report.UpdateSeconds);
            if (report.Frame > 60)
            {
                worstAllocation = Math.Max(worstAllocation, report.HostAllocatedBytes);
            }
        };
        // The pad is in before the window opens and acts just before each frame reads it.
        var play = Option("--pad") is { } padPlay ? Support.PadPlay.Parse(padPlay) : null;
        using var pad = play?.PlugIn();
        if (play is not null && pad is not null)
        {
            play.Before(1, pad);
            host.FrameDone += report => play.Before(report.Frame + 1, pad);
        }
        int code = host.Run();
        if (Option("--report") is { } reportPath)
        {
            File.WriteAllText(reportPath, string.Create(CultureInfo.InvariantCulture, $"frames {frames}\nworst-host-allocation {worstAllocation}\nstartup {host.StartupSeconds}\nmedian-work-ms {Median(work) * 1000:0.000}\nmedian-update-ms {Median(update) * 1000:0.000}\n"));
        }
        return code;
    }

    /// <summary>
    /// The script played headless but in real time, one frame every frame time, through the real
    /// sound device: what a player would hear, for a recorder on the sound server to check.
    /// </summary>
    private static int Hear(string contentRoot, Func<string, string?> option)
    {
        var script = InputScript.Load(option("--input")!);
        using var trace = Session.OpenTrace(option("--trace"));
        using var session = Session.Start(
            Session.OpenLibrary(contentRoot, typeof(Program).Assembly),
            script.Scene!,
            option("--data")!,
            new RecordingApplicationServices(),
            RaylibAudio.TryCreate,
            trace);
        if (session.Audio is not RaylibAudio audio)
        {
            Console.Error.WriteLine("no sound device");
            return 3;
        }
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        long frames = script.LastFrame + long.Parse(option("--tail") ?? "60", CultureInfo.InvariantCulture);
        // When each frame was heard, on the runner's clock: a frame that came late (compiling,
        // a busy machine) is written as late, so the listener can line the trace up with the sound.
        var heardAt = new double[frames + 1];
        var clock = Stopwatch.StartNew();
        for (long frame = 1; frame <= frames && runtime.ExitCode is null; frame++)
        {
            host.Step();
            // What the window host does after every frame.
            audio.Update();
            heardAt[frame] = clock.Elapsed.TotalSeconds;
            double due = frame * (double)script.FrameTime;
            if (due > clock.Elapsed.TotalSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(due - clock.Elapsed.TotalSeconds));
            }
        }
        File.WriteAllLines(option("--clock")!, heardAt.Select(static s => s.ToString("R", CultureInfo.InvariantCulture)));
        return 0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        values.Sort();
        return values[values.Count / 2];
    }
}
