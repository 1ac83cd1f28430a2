using System.Numerics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.UI;

/// <summary>What a panel item is drawn as.</summary>
public enum PanelItemKind
{
    /// <summary>A line of text; never pressed.</summary>
    Text,

    /// <summary>A button with a caption.</summary>
    Button,

    /// <summary>A picture of a board with a caption and a detail line under it, pressed like a button.</summary>
    Tile,

    /// <summary>A square of colour (a cell of a drawn board), outlined when marked, pressed like a button.</summary>
    Cell,

    /// <summary>A bar filled from the left to its fraction, such as a progress bar; never pressed.</summary>
    Bar,
}

/// <summary>One thing on a panel: a text, a button or a board tile, placed in board units from the board's centre.</summary>
public sealed class PanelItem(string id, PanelItemKind kind, Vector2 centre, Vector2 size, string label) : IPressable
{
    /// <summary>The item's name, unique on its panel; recordings press items by it.</summary>
    public string Id { get; } = id;

    /// <summary>What the item is drawn as.</summary>
    public PanelItemKind Kind { get; } = kind;

    private readonly TextAlign _align = TextAlign.Center;

    /// <summary>The centre, in board units; mirrored about the card's middle in a right-to-left language.</summary>
    public Vector2 Centre => MirroredAbout is { } x ? new Vector2((2f * x) - centre.X, centre.Y) : centre;

    /// <summary>
    /// The line across which the panel mirrors the item (the card's middle) while the language in
    /// use is written right to left, or null; set by the panel.
    /// </summary>
    public float? MirroredAbout { get; internal set; }

    /// <summary>The size, in board units; for a text, its height is the text's.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>The key of the caption or text in the language tables; null or "" for one the panel sets itself.</summary>
    public string? Key { get; init; }

    /// <summary>The caption or text in the language in use; may change while the panel is open.</summary>
    public string Label { get; set; } = label;

    /// <summary>A tile's second line (a best time), or null.</summary>
    public string? Detail { get; set; }

    /// <summary>The colour of a disc on a tile's picture, top right (a medal), or null for none.</summary>
    public Visuals.Rgba? Badge { get; set; }

    /// <summary>The scene whose board a tile shows.</summary>
    public string? Picture { get; init; }

    /// <summary>The widest a text may be drawn, in board units, before it is drawn smaller; null for as far as the card's edge.</summary>
    public float? MaxWidth { get; set; }

    /// <summary>How a text lines up with its centre; left and right change places while the item is mirrored.</summary>
    public TextAlign Align
    {
        get => MirroredAbout is null ? _align : _align switch
        {
            TextAlign.Left => TextAlign.Right,
            TextAlign.Right => TextAlign.Left,
            _ => _align,
        };
        init => _align = value;
    }

    /// <summary>False while the item is drawn greyed and cannot be pressed.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A cell's colour.</summary>
    public Rgba Fill { get; set; } = Rgba.White;

    /// <summary>Whether a cell is outlined, as one a rule concerns.</summary>
    public bool Marked { get; set; }

    /// <summary>How much of a bar is filled, from 0 to 1.</summary>
    public float Fraction { get; set; }

    /// <summary>
    /// Whether a held press dragged onto this item from another such item presses it too (the
    /// first one as the drag leaves it), as a brush paints the cells of a board it is dragged across.
    /// </summary>
    public bool PressesOnDrag { get; set; }

    /// <summary>What a press does; runs in the frame after the press, paused or not.</summary>
    public Action? Pressed { get; set; }

    /// <summary>True for items the pointer and the focus can press.</summary>
    public bool IsPressable => Kind is not (PanelItemKind.Text or PanelItemKind.Bar) && Enabled && Pressed is not null;

    /// <summary>True when a board position lies on the item.</summary>
    public bool Contains(Vector2 board) =>
        MathF.Abs(board.X - Centre.X) <= Size.X / 2f && MathF.Abs(board.Y - Centre.Y) <= Size.Y / 2f;

    bool IPressable.CanPress => IsPressable;

    bool IPressable.PressesOnDrag => PressesOnDrag && IsPressable;
}
