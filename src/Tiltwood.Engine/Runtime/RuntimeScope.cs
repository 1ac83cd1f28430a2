namespace Tiltwood.Engine.Runtime;

/// <summary>
/// Makes a runtime the current one on this thread (its game's context is then
/// <see cref="GameRuntime.CurrentGameContext"/>) until it is disposed, then puts back the one that was
/// current before, so scopes nest and runtimes on other threads, or taking turns on this one, each
/// see only themselves.
/// </summary>
public readonly struct RuntimeScope : IDisposable
{
    [ThreadStatic]
    private static GameRuntime? _current;

    private readonly GameRuntime? _previous;

    internal RuntimeScope(GameRuntime runtime)
    {
        _previous = _current;
        _current = runtime;
    }

    internal static GameRuntime? Current => _current;

    /// <summary>Puts back the runtime that was current when the scope began.</summary>
    public void Dispose() => _current = _previous;
}
