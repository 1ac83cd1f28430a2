using System.Numerics;
using Tiltwood.Engine.Text;

namespace Tiltwood.Engine.UI;

/// <summary>
/// A card of the player's interface drawn above the board and its overlays: a heading and items.
/// While a panel that pauses is open the simulation stands still (see <see cref="GameRuntime"/>);
/// the panel itself keeps working. Panels close when the scene changes.
/// Its texts are keys of the language tables: the heading's is <see cref="TitleKey"/>, an item's
/// is the label it was added with. They are looked up when the panel opens and again whenever the
/// language changes while it is open (<see cref="Relabel"/>); a panel whose labels change with
/// what it shows sets them in <see cref="Refresh"/>, from <see cref="Texts"/>.
/// </summary>
public abstract class Panel
{
    private readonly List<PanelItem> _items = [];
    private Texts? _texts;

    /// <summary>The key of the heading in the language tables.</summary>
    protected abstract string TitleKey { get; }

    /// <summary>The heading, in the language in use once the panel is open.</summary>
    public string Title { get; private set; } = "";

    /// <summary>The texts of the language in use; there once the panel is open.</summary>
    protected Texts Texts => _texts ?? throw new InvalidOperationException("a panel's texts are there once it is open");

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

    /// <summary>Takes every text from the language in use: when the panel opens, and when the language changes.</summary>
    public void Relabel(Texts texts)
    {
        _texts = texts;
        Title = Heading(texts);
        foreach (var item in _items)
        {
            Mirror(item);
            if (item.Key is { Length: > 0 } key)
            {
                item.Label = texts[key];
            }
        }
        Refresh();
    }

    /// <summary>
    /// Whether the panel's layout is mirrored in a language written right to left, which reads a
    /// row from its right end; false for one whose layout is a picture (the board editor's drawing).
    /// </summary>
    protected virtual bool MirrorsRightToLeft => true;

    /// <summary>Mirrors an item about the card's middle while the language reads right to left; a board's cells never are.</summary>
    private void Mirror(PanelItem item) =>
        item.MirroredAbout = _texts is { Language.RightToLeft: true } && MirrorsRightToLeft && item.Kind != PanelItemKind.Cell ? CardCentre.X : null;

    /// <summary>The heading in a language: the text of <see cref="TitleKey"/>, unless the panel composes its own.</summary>
    public virtual string Heading(Texts texts) => texts[TitleKey];

    /// <summary>Sets the labels that change with what the panel shows; runs when the panel opens, when the language changes, and whenever the panel asks.</summary>
    protected virtual void Refresh()
    {
    }

    /// <summary>Adds an item after the others.</summary>
    protected PanelItem Add(PanelItem item)
    {
        _items.Add(item);
        Mirror(item);
        return item;
    }

    /// <summary>Adds a button that runs <paramref name="pressed"/>, captioned with the text of <paramref name="key"/> (none for "": <see cref="Refresh"/> sets it).</summary>
    protected PanelItem AddButton(string id, Vector2 centre, Vector2 size, string key, Action pressed) =>
        Add(new PanelItem(id, PanelItemKind.Button, centre, size, "") { Key = key, Pressed = pressed });

    /// <summary>Adds a line of text <paramref name="height"/> board units tall: the text of <paramref name="key"/> (none for "": <see cref="Refresh"/> sets it).</summary>
    protected PanelItem AddText(string id, Vector2 centre, float height, string key, Scenes.TextAlign align = Scenes.TextAlign.Center) =>
        Add(new PanelItem(id, PanelItemKind.Text, centre, new Vector2(0f, height), "") { Key = key, Align = align });
}
