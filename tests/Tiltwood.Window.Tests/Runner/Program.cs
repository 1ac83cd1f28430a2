using System.CommandLine;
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
/// [--data DIR] [--pad PLAY] [--input FILE] [--no-copy] [--no-compress] [--batch-quads N]</c> (the data folder defaults to <c>DIR/data</c>; a pad play plugs in a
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
        // Started by the test platform, it is the test assembly; started by a test, the game runner.
        if (args.Length == 0 || args[0] is not ("run" or "hear" or "fixture"))
        {
            return Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args).GetAwaiter().GetResult();
        }
        // One --content for the commands that play.
        var content = new Option<string>("--content") { Description = "The fixture content folder.", Required = true };
        var data = new Option<string?>("--data") { Description = "The data folder (default: DIR/data for run)." };
        var trace = new Option<string?>("--trace") { Description = "Write the trace to FILE." };

        var scene = new Option<string>("--scene") { Required = true };
        var frames = new Option<long?>("--frames");
        var screenshot = new Option<string?>("--screenshot");
        var title = new Option<string?>("--title");
        var size = new Option<string?>("--size") { Description = "WxH" };
        var bindings = new Option<string?>("--bindings");
        var record = new Option<string?>("--record");
        var fixedStep = new Option<float?>("--fixed-step");
        var report = new Option<string?>("--report");
        var pad = new Option<string?>("--pad") { Description = "A pad play: plugs in a virtual gamepad and plays it frame by frame." };
        var font = new Option<string?>("--font");
        var script = new Option<string?>("--input") { Description = "An input script to play frame for frame." };
        var noCopy = new Option<bool>("--no-copy") { Description = "Draw the bottom painting onto the window, never copy it." };
        var noCompress = new Option<bool>("--no-compress") { Description = "Keep the wood grain as plain colour, never compressed." };
        var batchQuads = new Option<int?>("--batch-quads") { Description = "Gather drawing in batches of N quads (0: raylib's own)." };
        var panels = new Option<string?>("--panels") { Description = "Write each panel that comes on top, with its items, as a JSON line to FILE ({} for none)." };
        var run = new Command("run", "The game in a window on fixture content.") { content, scene, frames, screenshot, trace, title, size, bindings, record, fixedStep, report, data, pad, font, noCopy, noCompress, batchQuads, script, panels };
        run.SetAction(r => Run(r.GetValue(content)!, r.GetValue(scene)!, r.GetValue(data), r.GetValue(trace), new WindowOptions
        {
            Width = Size(r.GetValue(size)).Width,
            Height = Size(r.GetValue(size)).Height,
            Title = r.GetValue(title) ?? "Tiltwood",
            FontPath = r.GetValue(font) ?? Path.Combine("content", "fonts", "DejaVuSans.ttf"),
            Frames = r.GetValue(frames),
            ScreenshotPath = r.GetValue(screenshot),
            KeyBindingsPath = r.GetValue(bindings),
            RecordPath = r.GetValue(record),
            FixedFrameTime = r.GetValue(fixedStep),
            CopyBottomPainting = !r.GetValue(noCopy),
            DrawBatchQuads = r.GetValue(batchQuads) ?? new WindowOptions().DrawBatchQuads,
            CompressPictures = !r.GetValue(noCompress),
        }, r.GetValue(pad), r.GetValue(report), r.GetValue(script), r.GetValue(panels)));

        var input = new Option<string>("--input") { Required = true };
        var clock = new Option<string>("--clock") { Description = "Write when each frame was played to FILE.", Required = true };
        var tail = new Option<long?>("--tail") { Description = "Frames played after the script's last event (default 60)." };
        var hear = new Command("hear", "Plays an input script at its own pace on the sound device, with nothing drawn.") { content, data, input, trace, clock, tail };
        hear.SetAction(r => Hear(r.GetValue(content)!, r.GetValue(data)!, r.GetValue(input)!, r.GetValue(trace), r.GetValue(clock)!, r.GetValue(tail) ?? 60));

        var fixture = new Command("fixture", "Writes the fixture content to a new folder and prints its path, for a look by hand.");
        fixture.SetAction(_ =>
        {
            Console.WriteLine(new Support.FixtureContent().Root);
            return 0;
        });

        var root = new RootCommand("The window tests' game runner.") { run, hear, fixture };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"runner: {parsed.Errors[0].Message}");
            return 2;
        }
        return parsed.Invoke();
    }

    private static (int Width, int Height) Size(string? size)
    {
        if (size is null)
        {
            return (1280, 720);
        }
        string[] parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Run(string contentRoot, string scene, string? data, string? tracePath, WindowOptions window, string? padPlay, string? reportPath, string? scriptPath, string? panelsPath)
    {
        // Debug lines include "first frame shown", which tells the tests that input is being read.
        // Readable while written: the key test follows the ball through it.
        using var trace = Session.OpenTrace(tracePath);
        using var session = Session.Start(
            Session.OpenLibrary(contentRoot, typeof(Program).Assembly),
            scene,
            data ?? Path.Combine(contentRoot, "data"),
            new RecordingApplicationServices(),
            RaylibAudio.TryCreate,
            trace,
            tracePositions: trace is not null,
            logLevel: LogLevel.Debug);
        var runtime = session.Runtime;

        var host = new WindowHost(runtime, window, scriptPath is null ? null : InputScript.Load(scriptPath));

        // Frames after the first second show the steady state: caches filled, code compiled.
        long worstAllocation = 0;
        long frames = 0;
        var work = new List<double>();
        var update = new List<double>();
        // Seconds from the first frame shown to the last, on this process's own clock.
        var shown = new Stopwatch();
        host.FrameDone += report =>
        {
            if (report.Frame == 1)
            {
                shown.Start();
            }
            frames = report.Frame;
            work.Add(report.WorkSeconds);
            update.Add(report.UpdateSeconds);
            if (report.Frame > 60)
            {
                worstAllocation = Math.Max(worstAllocation, report.HostAllocatedBytes);
            }
        };
        if (panelsPath is not null)
        {
            // Written after the frame that shows it, so a test that reads it sees what the window drew.
            object? onTop = runtime;
            host.FrameDone += _ =>
            {
                var top = runtime.Panels.Top;
                if (!ReferenceEquals(top, onTop))
                {
                    onTop = top;
                    File.AppendAllText(panelsPath, (top is null ? "{}" : Support.PanelLayout.Line(top)) + "\n");
                }
            };
        }
        // The pad acts just before each frame reads it; one plugged in on frame 1 is in before the window opens.
        var play = padPlay is not null ? Support.PadPlay.Parse(padPlay) : null;
        using var pad = play?.Pad();
        if (play is not null && pad is not null)
        {
            play.Before(1, pad);
            host.FrameDone += report => play.Before(report.Frame + 1, pad);
        }
        int code = host.Run();
        if (reportPath is not null)
        {
            File.WriteAllText(reportPath, string.Create(CultureInfo.InvariantCulture, $"frames {frames}\nshown-seconds {shown.Elapsed.TotalSeconds:0.000}\nworst-host-allocation {worstAllocation}\nstartup {host.StartupSeconds}\nmedian-work-ms {Median(work) * 1000:0.000}\nmedian-update-ms {Median(update) * 1000:0.000}\n"));
        }
        return code;
    }

    /// <summary>
    /// The script played headless but in real time, one frame every frame time, through the real
    /// sound device: what a player would hear, for a recorder on the sound server to check.
    /// </summary>
    private static int Hear(string contentRoot, string data, string input, string? tracePath, string clockPath, long tail)
    {
        var script = InputScript.Load(input);
        using var trace = Session.OpenTrace(tracePath);
        using var session = Session.Start(
            Session.OpenLibrary(contentRoot, typeof(Program).Assembly),
            script.Scene!,
            data,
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
        long frames = script.LastFrame + tail;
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
        File.WriteAllLines(clockPath, heardAt.Select(static s => s.ToString("R", CultureInfo.InvariantCulture)));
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
