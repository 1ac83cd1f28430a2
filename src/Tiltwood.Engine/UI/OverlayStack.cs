namespace Tiltwood.Engine.UI;

/// <summary>The open overlays, the last one on top.</summary>
public sealed class OverlayStack
{
    private readonly List<Overlay> _open = [];

    /// <summary>The open overlays, bottom first.</summary>
    public IReadOnlyList<Overlay> Open => _open;

    /// <summary>The overlay on top, or null.</summary>
    public Overlay? Top => _open.Count > 0 ? _open[^1] : null;

    /// <summary>
    /// True while an open overlay covers the board. On a phone an ad is a screen of its own and the
    /// system holds the game under it; drawn in our own window, the runtime holds the board itself.
    /// </summary>
    public bool HoldsBoard => _open.Count > 0 && !_open[^1].IsClosed;

    /// <summary>Opens an overlay on top of the others.</summary>
    public void Push(Overlay overlay) => _open.Add(overlay);

    /// <summary>Updates every overlay and drops the closed ones.</summary>
    internal void Update(float deltaTime)
    {
        for (int i = 0; i < _open.Count; i++)
        {
            _open[i].Update(deltaTime);
        }
        _open.RemoveAll(static o => o.IsClosed);
    }
}
