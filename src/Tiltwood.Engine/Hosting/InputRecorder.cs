using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Hosting;

/// <summary>Writes down the input a host gives the game, frame by frame, as an input script.</summary>
internal sealed class InputRecorder(string? scene, float frameTime)
{
    private readonly List<InputEvent> _events = [];
    private Vector2 _tilt;
    private bool _escape;
    private bool _pause;

    /// <summary>Notes the tilt of a frame when it differs from the last one written (at the script's precision).</summary>
    public void Tilt(long frame, Vector2 tilt)
    {
        var rounded = new Vector2(MathF.Round(tilt.X, 4), MathF.Round(tilt.Y, 4));
        if (rounded != _tilt)
        {
            _tilt = rounded;
            _events.Add(new InputEvent(frame, rounded, null, null, false));
        }
    }

    /// <summary>Notes the back and pause keys when they change.</summary>
    public void Keys(long frame, bool escape, bool pause)
    {
        if (escape != _escape)
        {
            _escape = escape;
            _events.Add(new InputEvent(frame, null, null, Host.EscapeKey, escape));
        }
        if (pause != _pause)
        {
            _pause = pause;
            _events.Add(new InputEvent(frame, null, null, InputState.PauseKey, pause));
        }
    }

    /// <summary>Notes a press by the name of the button's object or of the panel item.</summary>
    public void Press(long frame, string objectName) => _events.Add(new InputEvent(frame, null, objectName, null, false));

    /// <summary>Writes the script; a failure is logged, as the session itself went well.</summary>
    public void Save(string path, Log log)
    {
        try
        {
            new InputScript(_events, scene, frameTime).Save(path);
            log.Info($"recorded {_events.Count} input events to {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot write the recording {path}: {ex.Message}");
        }
    }
}
