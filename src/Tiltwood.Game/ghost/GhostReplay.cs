namespace Tiltwood.Game.Ghost;

/// <summary>
/// A kept run replayed in a runtime of its own, one frame for each running frame of the player's
/// board and with the same frame time: each frame gets the tilt the run had at the same time
/// after the board's load, whatever frame time the run was written down at. It ends
/// <paramref name="tailFrames"/> after the run does, or when its board would load another scene.
/// Only its tilts are played; nothing it does is heard, stored or shown but its ball.
/// </summary>
internal sealed class GhostReplay(GameRuntime runtime, InputScript run, GhostScenes scenes, long tailFrames = 0) : IDisposable
{
    private int _next;
    private Vector2 _tilt;

    /// <summary>The runtime the run is replayed in.</summary>
    public GameRuntime Runtime => runtime;

    /// <summary>Whether the replay has ended; it then stays still and is no longer stepped.</summary>
    public bool Ended { get; private set; }

    /// <summary>Runs the next frame of the replay, <paramref name="deltaTime"/> seconds long.</summary>
    public void Step(float deltaTime)
    {
        if (Ended)
        {
            return;
        }
        long frame = GhostRecorder.FrameAt(runtime.Time.Now + deltaTime, run.FrameTime);
        var events = run.Events;
        while (_next < events.Length && events[_next].Frame <= frame)
        {
            if (events[_next++].Tilt is { } tilt)
            {
                _tilt = tilt;
            }
        }
        runtime.Input.Acceleration = new Vector3(_tilt, -1f);
        runtime.RunFrame(deltaTime);
        Ended = frame >= run.LastFrame + tailFrames || scenes.WouldLeave;
    }

    public void Dispose() => runtime.Dispose();
}
