namespace Tiltwood.Engine.Runtime;

/// <summary>The game clock: advanced once per frame by the frame time the host passes in.</summary>
public sealed class GameTime
{
    /// <summary>Seconds since the previous frame, as the host measured or scripted it.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds per fixed physics step of the running scene.</summary>
    public float FixedDeltaTime { get; internal set; } = 0.02f;

    /// <summary>Game time in seconds since the runtime started, at the current frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Number of the current frame, counted from 1.</summary>
    public long Frame { get; internal set; }

    /// <summary>Frames the game ran (neither paused nor held) since the runtime started.</summary>
    public long RunFrames { get; internal set; }

    /// <summary>Fixed steps run since the runtime started.</summary>
    public long FixedSteps { get; internal set; }
}
