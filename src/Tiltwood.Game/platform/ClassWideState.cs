namespace Tiltwood.Game.Platform;

/// <summary>
/// What the game's classes keep class-wide (a controller type's level flags, the ad service's
/// object), one holder per class for one runtime. It lives as long as the runtime, across every
/// scene load; another runtime in the process has its own. A runtime runs on one thread at a
/// time, so no lock.
/// </summary>
internal sealed class ClassWideState
{
    private readonly Dictionary<Type, object> _holders = [];

    /// <summary>This runtime's holder of class <typeparamref name="T"/>, made fresh on first use.</summary>
    public T Of<T>() where T : class, new()
    {
        if (!_holders.TryGetValue(typeof(T), out var holder))
        {
            holder = new T();
            _holders.Add(typeof(T), holder);
        }
        return (T)holder;
    }
}
