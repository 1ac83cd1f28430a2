namespace Tiltwood.Game.Platform;

/// <summary>
/// What the game's classes keep class-wide (a controller type's level flags, the ad service's
/// object), one holder per class for one runtime. It lives as long as the runtime, across every
/// scene load; another runtime in the process has its own. A runtime runs on one thread at a
/// time, so no lock.
/// </summary>
internal sealed class ClassWideState
{
    // Each class's holder at the class's own number: a controller asks for its flags every frame.
    private object?[] _holders = [];

    private static int _classes;

    /// <summary>This runtime's holder of class <typeparamref name="T"/>, made fresh on first use.</summary>
    public T Of<T>() where T : class, new()
    {
        int at = Numbered<T>.Number;
        if (at >= _holders.Length)
        {
            Array.Resize(ref _holders, Math.Max(at + 1, 2 * _holders.Length));
        }
        return (T)(_holders[at] ??= new T());
    }

    // Numbered once per process, from whichever runtime's thread asks first.
    private static class Numbered<T>
    {
        public static readonly int Number = Interlocked.Increment(ref _classes) - 1;
    }
}
