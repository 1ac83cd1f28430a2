using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// Whether an open panel pauses the board, and whether a full-screen overlay holds it. Each change
/// is traced and reaches the sound, whose effects stand still with the board (the music plays on).
/// </summary>
internal sealed class PauseState(Trace trace, IAudioBackend? audio)
{
    public bool Paused { get; private set; }

    public bool Held { get; private set; }

    public void Set(bool paused, bool held)
    {
        bool before = Paused || Held;
        if (paused != Paused)
        {
            Paused = paused;
            trace.Write(paused ? "game.paused" : "game.resumed");
        }
        if (held != Held)
        {
            Held = held;
            trace.Write(held ? "board.held" : "board.released");
        }
        if (before != (Paused || Held))
        {
            audio?.SetPaused(Paused || Held);
        }
    }
}
