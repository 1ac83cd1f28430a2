using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;

namespace Tiltwood;

/// <summary><c>tiltwood replay FILE</c>: a recorded game played again in the headless host.</summary>
internal static class ReplayCommand
{
    /// <summary>Frames run after the last input, so that what the input set going can finish.</summary>
    public const long SettleFrames = 600;

    public static int Run(string file, string? content, string? tracePath)
    {
        Arguments.InputFile("replay", file);
        if (tracePath is not null)
        {
            Arguments.OutputFile("--trace", tracePath);
        }
        var script = Session.LoadScript(file);
        var library = Session.OpenLibrary(content);
        string first = Session.FirstScene(library, script.Scene);
        Session.CheckStart(library, first);
        using var trace = Session.OpenTrace(tracePath);
        string data = Directory.CreateTempSubdirectory("tiltwood-replay-").FullName;
        try
        {
            using var session = Session.Start(library, first, data, new RecordingApplicationServices(), trace: trace, quiet: true, adFrameTime: script.FrameTime);
            var runtime = session.Runtime;
            var host = new HeadlessHost(runtime, script, script.FrameTime);
            var visited = new List<string> { first };
            long loads = runtime.ScenesLoaded;
            string current = first;
            long frames = script.LastFrame + SettleFrames;
            for (long i = 0; i < frames && runtime.ExitCode is null; i++)
            {
                host.Step();
                if (runtime.ScenesLoaded != loads)
                {
                    // A reload of the same scene is a restart: the ball fell into a hole.
                    loads = runtime.ScenesLoaded;
                    string scene = runtime.Scenes.ActiveSceneName;
                    visited.Add(scene == current ? scene + " (restarted)" : scene);
                    current = scene;
                }
            }
            Console.WriteLine($"replayed {runtime.Time.Frame} frames: {string.Join(" -> ", visited)}");
            return runtime.ExitCode ?? 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
