namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The game's main thread: the one that runs the frames. The host that runs them names it as it
/// starts, whichever thread built the runtime and loaded its first scene (the window loads the
/// game on another thread while it opens). Platform calls that must come from the main thread,
/// such as showing an ad, are checked against it.
/// </summary>
public sealed class FrameThread
{
    private int _id = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frames; until a host names one, the thread that made the runtime.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _id;

    /// <summary>Names the calling thread as the one that runs the frames from now on.</summary>
    public void Claim() => _id = Environment.CurrentManagedThreadId;
}
