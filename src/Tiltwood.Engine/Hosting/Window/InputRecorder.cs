using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>Writes down the input the window gives the game, frame by frame, as an input script.</summary>
internal sealed class InputRecorder(string? scene, float frameTime)
{
    private readonly List<InputEvent> _events = [];
    private Vector2 _tilt;
    private bool _escape;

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

    /// <summary>Notes the escape key when it changes.</summary>
    public void Escape(long frame, bool held)
    {
        if (held != _escape)
        {
            _escape = held;
            _events.Add(new InputEvent(frame, null, null, "escape", held));
        }
    }

    /// <summary>Notes a button press by its object's name.</summary>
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
