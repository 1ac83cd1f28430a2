using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// What the open panels showed when they were last painted, item by item: every value an item is
/// drawn from, its picture's texture and whether the player is on it, each panel's heading and
/// card, the window's mapping and text size. Compared value for value with what the panels show
/// now, so a painting of them (<see cref="PanelPainting"/>, <see cref="PanelOverlay"/>) is painted
/// again exactly when it would look otherwise, and only where the top card's items changed.
/// </summary>
internal sealed class PanelLook(PanelRenderer panels)
{
    private readonly List<Panel> _stack = [];
    private readonly List<CardLook> _cards = [];
    private readonly List<ItemLook> _items = [];
    private readonly List<Rectangle> _boxes = [];
    private ScreenMapping _mapping;
    private float _textScale;
    private bool _taken;

    /// <summary>
    /// Whether the same panels are open as when taken, with the same headings, cards and items,
    /// every panel under the top one looking the same, at the same mapping and text size: what is
    /// left to differ are the values of the top panel's items (<see cref="Changes"/>).
    /// </summary>
    public bool Holds(PanelStack stack, ScreenMapping m, float textScale)
    {
        var open = stack.Open;
        if (!_taken || open.Count != _stack.Count || m != _mapping || textScale != _textScale)
        {
            return false;
        }
        int first = 0;
        for (int i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            var items = panel.Items;
            if (!ReferenceEquals(panel, _stack[i]) || Card(panel, first) != _cards[i])
            {
                return false;
            }
            bool top = i == open.Count - 1;
            if (top ? first + items.Count != _items.Count : !Unchanged(panel, first))
            {
                return false;
            }
            first += items.Count;
        }
        return true;
    }

    /// <summary>
    /// Finds the top panel's items that look otherwise than taken (the player on them or off them
    /// included), takes their looks and puts the places to paint again (each item's old and new box
    /// together) into <paramref name="parts"/>; the count, or more than its length when there are
    /// more or one does not lie on the card's face. Only after <see cref="Holds"/>.
    /// </summary>
    public int Changes(PanelStack stack, ScreenMapping m, FocusRouter input, Span<Rectangle> parts)
    {
        var top = stack.Top!;
        var items = top.Items;
        int first = _items.Count - items.Count;
        int count = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var now = Look(items[i], input);
            if (now == _items[first + i])
            {
                continue;
            }
            var box = panels.Box(top, items[i], m);
            var part = Union(_boxes[i], box);
            _items[first + i] = now;
            _boxes[i] = box;
            if (count >= parts.Length || !PanelRenderer.CardHolds(top, m, part))
            {
                // The rest is not looked at: the whole is taken again when it is painted.
                _taken = false;
                return parts.Length + 1;
            }
            parts[count++] = part;
        }
        return count;
    }

    /// <summary>Takes how the panels look now, the top one's items as the player is on them by <paramref name="input"/>.</summary>
    public void Take(PanelStack stack, ScreenMapping m, float textScale, FocusRouter input)
    {
        var open = stack.Open;
        _stack.Clear();
        _cards.Clear();
        _items.Clear();
        _boxes.Clear();
        for (int i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            _stack.Add(panel);
            _cards.Add(Card(panel, _items.Count));
            bool top = i == open.Count - 1;
            foreach (var item in panel.Items)
            {
                _items.Add(Look(item, top ? input : null));
                if (top)
                {
                    _boxes.Add(panels.Box(panel, item, m));
                }
            }
        }
        _mapping = m;
        _textScale = textScale;
        _taken = true;
    }

    /// <summary>Forgets what was taken: the next painting is a whole one.</summary>
    public void Forget()
    {
        _taken = false;
        _stack.Clear();
    }

    private bool Unchanged(Panel panel, int first)
    {
        var items = panel.Items;
        if (first + items.Count > _items.Count)
        {
            return false;
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (Look(items[i], null) != _items[first + i])
            {
                return false;
            }
        }
        return true;
    }

    private static CardLook Card(Panel panel, int first) => new(panel.Title, panel.CardCentre, panel.CardSize, panel.DimsScreen, panel.Items.Count, first);

    private ItemLook Look(PanelItem item, FocusRouter? input)
    {
        var on = input is null ? Player.Off
            : (input.Hovered == item ? Player.Hovers : Player.Off) | (input.Pushed == item ? Player.Pushes : Player.Off) | (input.Focused == item ? Player.Focuses : Player.Off);
        return new ItemLook(item, item.Centre, item.Label, item.Detail, item.Badge, item.MaxWidth, item.Align, item.Enabled, item.Fill, item.Marked, item.Fraction, panels.PictureOf(item), on);
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X);
        float y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>Where the player is on an item.</summary>
    [Flags]
    private enum Player : byte
    {
        Off = 0,
        Hovers = 1,
        Pushes = 2,
        Focuses = 4,
    }

    /// <summary>What of a panel's card shows: its heading, place, size, dim, and where its items' looks start.</summary>
    private readonly record struct CardLook(string Title, Vector2 Centre, Vector2 Size, bool Dims, int Items, int First);

    /// <summary>What of an item shows: the item, its values, its picture's texture and whether the player is on it.</summary>
    private readonly record struct ItemLook(
        PanelItem Item, Vector2 Centre, string Label, string? Detail, Rgba? Badge, float? MaxWidth, TextAlign Align, bool Enabled, Rgba Fill, bool Marked, float Fraction, uint Picture, Player On);
}
