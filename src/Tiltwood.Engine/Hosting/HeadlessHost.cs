using Tiltwood.Engine.Input;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, input from a script, nothing drawn
/// or heard. Tests, simulations, replays and benchmarks use it.
/// </summary>
public sealed class HeadlessHost(GameRuntime runtime, InputScript? script = null, float frameTime = 1f / 60f)
{
    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; } = runtime;

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; } = frameTime;

    /// <summary>Runs one frame, applying the script's input for it first.</summary>
    public void Step()
    {
        script?.Apply(Runtime.Time.Frame + 1, Runtime);
        Runtime.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until the application is asked to end or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>The application's exit code, or 0 when the frames ran out.</returns>
    public int Run(long maxFrames)
    {
        for (long i = 0; i < maxFrames && Runtime.ExitCode is null; i++)
        {
            Step();
        }
        return Runtime.ExitCode ?? 0;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<GameRuntime, bool> until, long maxFrames)
    {
        for (long i = 0; i < maxFrames && Runtime.ExitCode is null; i++)
        {
            Step();
            if (until(Runtime))
            {
                return true;
            }
        }
        return false;
    }
}
