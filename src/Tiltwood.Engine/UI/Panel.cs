using System.Numerics;

namespace Tiltwood.Engine.UI;

/// <summary>
/// A card of the player's interface drawn above the board and its overlays: a heading and items.
/// While a panel that pauses is open the simulation stands still (see <see cref="GameRuntime"/>);
/// the panel itself keeps working. Panels close when the scene changes.
/// </summary>
public abstract class Panel
{
    private readonly List<PanelItem> _items = [];

    /// <summary>The heading.</summary>
    public abstract string Title { get; }

    /// <summary>The card's size in board units.</summary>
    public virtual Vector2 CardSize => new(12.4f, 8.4f);

    /// <summary>The card's centre in board units; items are placed from the board's centre all the same.</summary>
    public virtual Vector2 CardCentre => Vector2.Zero;

    /// <summary>Whether the screen behind the card is dimmed.</summary>
    public virtual bool DimsScreen => true;

    /// <summary>Whether the board stands still while this panel is open.</summary>
    public virtual bool PausesGame => true;

    /// <summary>The items, in focus order.</summary>
    public IReadOnlyList<PanelItem> Items => _items;

    /// <summary>True once the panel has closed; the stack then drops it.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Closes the panel.</summary>
    public void Close() => IsClosed = true;

    /// <summary>The back key (Escape) was pressed on this panel; by default it closes.</summary>
    public virtual void Back() => Close();

    /// <summary>The item with the given name, or null.</summary>
    public PanelItem? Find(string id)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Id == id)
            {
                return _items[i];
            }
        }
        return null;
    }

    /// <summary>Adds an item after the others.</summary>
    protected PanelItem Add(PanelItem item)
    {
        _items.Add(item);
        return item;
    }

    /// <summary>Adds a button that runs <paramref name="pressed"/>.</summary>
    protected PanelItem AddButton(string id, Vector2 centre, Vector2 size, string label, Action pressed) =>
        Add(new PanelItem(id, PanelItemKind.Button, centre, size, label) { Pressed = pressed });

    /// <summary>Adds a line of text <paramref name="height"/> board units tall.</summary>
    protected PanelItem AddText(string id, Vector2 centre, float height, string text, Scenes.TextAlign align = Scenes.TextAlign.Center) =>
        Add(new PanelItem(id, PanelItemKind.Text, centre, new Vector2(0f, height), text) { Align = align });
}
