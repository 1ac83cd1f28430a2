namespace Tiltwood.Engine.UI;

/// <summary>The open panels, the last one on top; only the top one takes input.</summary>
/// <param name="texts">The texts a panel takes as it opens.</param>
public sealed class PanelStack(Text.Texts texts)
{
    private readonly List<Panel> _open = [];

    /// <summary>The open panels, bottom first.</summary>
    public IReadOnlyList<Panel> Open => _open;

    /// <summary>Makes the host's key-binding panel, on hosts that have keys; null elsewhere.</summary>
    public Func<Panel>? KeysPanel { get; set; }

    /// <summary>The panel on top, or null.</summary>
    public Panel? Top => _open.Count > 0 ? _open[^1] : null;

    /// <summary>True while an open panel stops the board.</summary>
    public bool PausesGame
    {
        get
        {
            for (int i = 0; i < _open.Count; i++)
            {
                if (_open[i].PausesGame)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Opens a panel on top of the others, in the language in use.</summary>
    public void Push(Panel panel)
    {
        panel.Relabel(texts);
        _open.Add(panel);
    }

    /// <summary>Drops the closed panels.</summary>
    internal void DropClosed() => _open.RemoveAll(static p => p.IsClosed);

    /// <summary>Closes every panel.</summary>
    internal void CloseAll() => _open.Clear();
}
