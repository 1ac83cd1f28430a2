using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Runtime;

/// <summary>Whether an open panel holds the board still. Each change is traced and reaches the sound, whose effects pause with the board.</summary>
internal sealed class PauseState(Trace trace, IAudioBackend? audio)
{
    public bool Paused { get; private set; }

    public void Set(bool paused)
    {
        if (paused == Paused)
        {
            return;
        }
        Paused = paused;
        trace.Write(paused ? "game.paused" : "game.resumed");
        audio?.SetPaused(paused);
    }
}
