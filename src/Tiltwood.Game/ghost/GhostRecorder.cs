namespace Tiltwood.Game.Ghost;

/// <summary>
/// Writes down the tilt of every running frame of one board, by the board's own clock: frame k of
/// the run is the one that ends k / 60 s after the board's load, so a run made at any frame rate
/// replays on the clock of the run that watches it. A tilt is noted only when it changes (at the
/// precision of input scripts); the run's last frame is always noted, so that the script ends
/// where the run ended.
/// </summary>
internal sealed class GhostRecorder
{
    /// <summary>Seconds per frame of a kept run; the same as a window recording, so that `tiltwood replay` plays it.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly List<(long Frame, Vector2 Tilt)> _tilts = [];
    private long _lastFrame;
    private bool _open;

    /// <summary>Starts afresh for a board just loaded.</summary>
    public void Begin()
    {
        _tilts.Clear();
        _lastFrame = 0;
        _open = true;
    }

    /// <summary>Stops writing down: the run ended in a hole, or is too long to keep.</summary>
    public void Drop() => _open = false;

    /// <summary>Notes the tilt of a frame that ran and ended <paramref name="boardSeconds"/> after the board's load.</summary>
    public void Note(double boardSeconds, Vector2 tilt)
    {
        if (!_open)
        {
            return;
        }
        long frame = FrameAt(boardSeconds, FrameTime);
        if (frame > InputScript.MaxFrame)
        {
            Drop();
            return;
        }
        _lastFrame = frame;
        var rounded = new Vector2(MathF.Round(tilt.X, 4), MathF.Round(tilt.Y, 4));
        if (_tilts.Count > 0 && _tilts[^1].Tilt == rounded)
        {
            return;
        }
        if (_tilts.Count > 0 && _tilts[^1].Frame == frame)
        {
            _tilts[^1] = (frame, rounded);
        }
        else
        {
            _tilts.Add((frame, rounded));
        }
    }

    /// <summary>The run so far as an input script of <paramref name="scene"/>, or null when nothing was noted.</summary>
    public InputScript? Finish(string scene)
    {
        if (!_open || _tilts.Count == 0)
        {
            return null;
        }
        _open = false;
        var events = new List<InputEvent>(_tilts.Count + 1);
        foreach (var (frame, tilt) in _tilts)
        {
            events.Add(new InputEvent(frame, tilt, null, null, false));
        }
        if (_tilts[^1].Frame < _lastFrame)
        {
            events.Add(new InputEvent(_lastFrame, _tilts[^1].Tilt, null, null, false));
        }
        return new InputScript(events, scene, FrameTime);
    }

    /// <summary>The frame of a run of <paramref name="frameTime"/> seconds a frame that ends <paramref name="boardSeconds"/> after the board's load; 1 at the least.</summary>
    public static long FrameAt(double boardSeconds, float frameTime) => Math.Max(1, (long)Math.Round(boardSeconds / frameTime));

    /// <summary>How long a kept run took from the board's load to its last frame.</summary>
    public static double Seconds(InputScript run) => run.LastFrame * (double)run.FrameTime;
}
