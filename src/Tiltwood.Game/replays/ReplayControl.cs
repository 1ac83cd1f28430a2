using Tiltwood.Game.BoardSelect;
using Tiltwood.Game.Ghost;

namespace Tiltwood.Game.Replays;

/// <summary>
/// Plays a board's kept best run for the player to watch: the run's input script in a runtime of
/// its own (the ghost's: settings, options and progress in memory, silent ad networks, no sound,
/// a scene loader that never leaves the board), shown in place of the player's scene while the
/// replay's bar is open. It writes nothing, asks for no ad and changes no record; the bar pauses
/// it, plays it again, or leaves it for the boards panel.
/// </summary>
internal sealed class ReplayControl(GameServices services)
{
    /// <summary>Frames the replay runs on past the run's last one, so the win panel is seen.</summary>
    public const long TailFrames = 150;

    private GhostReplay? _replay;
    private long _loads = -1;
    private double _seconds;

    /// <summary>True while the replay stands still.</summary>
    public bool Held { get; private set; }

    /// <summary>The runtime being watched, or null.</summary>
    public GameRuntime? Watched => _replay?.Runtime;

    /// <summary>Starts watching the kept run of board <paramref name="number"/>; false when it has none that plays.</summary>
    public bool Watch(string scene, int number)
    {
        Leave();
        if (services.Ghosts?.Kept(scene) is not { } run || GamePlatform.StartGhost(services, run, TailFrames) is not { } replay)
        {
            return false;
        }
        _replay = replay;
        _seconds = GhostRecorder.Seconds(run);
        _loads = services.Runtime.ScenesLoaded;
        Held = false;
        services.Runtime.Watched = replay.Runtime;
        foreach (var open in services.Runtime.Panels.Open)
        {
            open.Close();
        }
        services.Panels.Open(new ReplayPanel(services, this, scene, number, GhostRecorder.Seconds(run)));
        services.Log.Info($"watching the best run of Board {number} ({scene})");
        return true;
    }

    /// <summary>Holds the replay still, or lets it run on.</summary>
    public void TogglePause() => Held = !Held;

    /// <summary>Stops watching; the player's own scene shows again.</summary>
    public void Leave()
    {
        if (_replay is null)
        {
            return;
        }
        services.Runtime.Watched = null;
        _replay.Dispose();
        _replay = null;
    }

    public void FrameEnded()
    {
        if (_replay is not { } replay)
        {
            return;
        }
        // Another scene of the player's, by whatever way: the replay is over.
        if (services.Runtime.ScenesLoaded != _loads)
        {
            Leave();
            return;
        }
        if (Held || replay.Ended)
        {
            return;
        }
        replay.Step(services.Runtime.Time.DeltaTime);
        var clock = GamePlatform.HudOf(replay.Runtime).Clock;
        clock.Visible = true;
        // The clock stops where the run met the exit, as the player's did.
        clock.Seconds = Math.Min(replay.Runtime.Time.Now, _seconds);
        clock.BestSeconds = null;
        clock.TargetLabel = null;
    }
}
