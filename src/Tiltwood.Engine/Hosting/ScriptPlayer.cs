using Tiltwood.Engine.Input;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// Plays an input script into a host, frame by frame, the same in every host: tilts, the back and
/// pause keys, other named keys, and presses of panel items and buttons by name.
/// </summary>
internal sealed class ScriptPlayer(InputScript script, Host host)
{
    private int _next;

    public InputScript Script => script;

    /// <summary>
    /// Applies the events of input frame <paramref name="frame"/> to <paramref name="current"/>
    /// and makes their presses. While the board is held nothing is applied: the events wait.
    /// </summary>
    public FrameInput Play(long frame, bool held, FrameInput current)
    {
        if (held)
        {
            return current;
        }
        var runtime = host.Runtime;
        var (tilt, escape, pause) = current;
        var events = script.Events;
        while (_next < events.Length && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            if (e.Tilt is { } t)
            {
                tilt = t;
            }
            switch (e.Key)
            {
                case null:
                    break;
                case Host.EscapeKey:
                    escape = e.Held;
                    break;
                case InputState.PauseKey:
                    pause = e.Held;
                    break;
                default:
                    runtime.Input.SetKey(e.Key, e.Held);
                    break;
            }
            if (e.Press is { } name)
            {
                if (runtime.Panels.Top?.Find(name) is { } item)
                {
                    host.Press(item);
                }
                else if (runtime.FindButton(name) is { } button)
                {
                    host.Press(button);
                }
                else
                {
                    runtime.Log.Warning($"input script, frame {e.Frame}: no active button named \"{name}\".");
                }
            }
        }
        return new FrameInput(tilt, escape, pause);
    }
}
