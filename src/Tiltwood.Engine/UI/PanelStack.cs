namespace Tiltwood.Engine.UI;

/// <summary>The open panels, the last one on top; only the top one takes input.</summary>
public sealed class PanelStack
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

    /// <summary>Opens a panel on top of the others.</summary>
    public void Push(Panel panel) => _open.Add(panel);

    /// <summary>Drops the closed panels.</summary>
    internal void DropClosed() => _open.RemoveAll(static p => p.IsClosed);

    /// <summary>Closes every panel.</summary>
    internal void CloseAll() => _open.Clear();
}
