using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Draws the open panels above the board and its overlays: a dimmed screen, a card, its heading and
/// items. The panels are drawn whole every frame (<see cref="Draw"/>), or painted once into a
/// picture (<see cref="PanelPainting"/>, <see cref="PanelOverlay"/>), a part of the top card
/// painted again when one of its items changes (<see cref="PaintPart"/>).
/// </summary>
internal sealed class PanelRenderer(ButtonPainter plates, TextDrawer text, BoardPictures pictures)
{
    // A text keeps this far from the card's edge and from an item beside it, in board units.
    private const float Margin = 0.35f;
    private const float Gap = 0.15f;

    private static readonly Color TextColor = new(255, 240, 214, 255);

    private readonly Vector2[] _px = new Vector2[160];
    private readonly Vector2[] _s1 = new Vector2[160];
    private readonly Vector2[] _s2 = new Vector2[160];
    private readonly TextBuffer _title = new();
    private readonly List<TextBuffer> _labels = [];
    private readonly List<TextBuffer> _details = [];

    /// <summary>Draws every open panel, the top one with its hover, push and focus; panels that dim the screen dim <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(PanelStack panels, ScreenMapping m, FocusRouter input, int width, int height)
    {
        var open = panels.Open;
        for (int i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            if (panel.DimsScreen)
            {
                Dim(width, height);
            }
            DrawCard(panel, m, shadow: true);
            DrawItems(panel, m, i == open.Count - 1 ? input : null, null);
        }
    }

    /// <summary>Dims <paramref name="width"/> x <paramref name="height"/> pixels from the top left, as a panel that dims the screen does.</summary>
    public static void Dim(int width, int height) => Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));

    /// <summary>Whole window pixels the open panels' cards and their shadows cover, within the window.</summary>
    public static Rectangle Reach(PanelStack panels, ScreenMapping m, int width, int height)
    {
        var open = panels.Open;
        float left = float.MaxValue;
        float top = float.MaxValue;
        float right = float.MinValue;
        float bottom = float.MinValue;
        float shadow = 0.45f * m.PixelsPerUnit;
        for (int i = 0; i < open.Count; i++)
        {
            var min = m.ToPixels(open[i].CardCentre + new Vector2(-open[i].CardSize.X / 2f, open[i].CardSize.Y / 2f));
            var max = m.ToPixels(open[i].CardCentre + new Vector2(open[i].CardSize.X / 2f, -open[i].CardSize.Y / 2f));
            left = MathF.Min(left, min.X - shadow);
            top = MathF.Min(top, min.Y - shadow);
            right = MathF.Max(right, max.X + shadow);
            bottom = MathF.Max(bottom, max.Y + shadow);
        }
        float x = Math.Clamp(MathF.Floor(left), 0f, width);
        float y = Math.Clamp(MathF.Floor(top), 0f, height);
        return new Rectangle(x, y, Math.Clamp(MathF.Ceiling(right), 0f, width) - x, Math.Clamp(MathF.Ceiling(bottom), 0f, height) - y);
    }

    /// <summary>
    /// Paints the top card where <paramref name="part"/> lies, its items as the player is on them:
    /// the card's face and every item reaching into the part, in order, so a neighbour's shadow
    /// falls as it does on the whole panel. The part lies on the card (<see cref="CardHolds"/>),
    /// whose opaque face covers whatever was painted there before; the caller clips to it.
    /// </summary>
    public void PaintPart(Panel panel, ScreenMapping m, Rectangle part, FocusRouter input)
    {
        DrawCard(panel, m, shadow: false);
        DrawItems(panel, m, input, part);
    }

    /// <summary>Whole window pixels an item may cover in any of its states and with any caption that fits it: plate, shadow, focus ring, text.</summary>
    public Rectangle Box(Panel panel, PanelItem item, ScreenMapping m)
    {
        float ppu = m.PixelsPerUnit;
        var at = m.ToPixels(item.Centre);
        if (item.Kind == PanelItemKind.Text)
        {
            int lines = 1 + item.Label.AsSpan().Count('\n');
            float room = Room(panel, item) * ppu;
            float high = lines * TextDrawer.LineSpacing * item.Size.Y * ppu * text.Scale;
            float shadow = MathF.Max(1f, ppu * 0.025f);
            float left = item.Align switch { TextAlign.Left => 0f, TextAlign.Right => room, _ => room / 2f };
            return Whole(new Rectangle(at.X - left - 2f, at.Y - (high / 2f) - 2f, room + shadow + 4f, high + shadow + 4f));
        }
        var half = item.Size * ppu / 2f;
        float margin = item.Kind switch
        {
            // The focus ring, and the shadow under a plate pushed in.
            PanelItemKind.Button => (0.18f * ppu) + 2f,
            PanelItemKind.Tile => MathF.Max(2f, 0.05f * ppu) + 2f,
            _ => 2f,
        };
        return Whole(new Rectangle(at.X - half.X - margin, at.Y - half.Y - margin, (2f * half.X) + (2f * margin), (2f * half.Y) + (2f * margin)));
    }

    /// <summary>Whether a part of the window lies on a panel's card, whose face covers it.</summary>
    public static bool CardHolds(Panel panel, ScreenMapping m, Rectangle part)
    {
        var min = m.ToPixels(panel.CardCentre + new Vector2(-panel.CardSize.X / 2f, panel.CardSize.Y / 2f));
        var max = m.ToPixels(panel.CardCentre + new Vector2(panel.CardSize.X / 2f, -panel.CardSize.Y / 2f));
        // The corners are rounded: a part reaching into a corner's square may stand off the face.
        float corner = 0.3f * m.PixelsPerUnit;
        bool inside = part.X >= min.X && part.Y >= min.Y && part.X + part.Width <= max.X && part.Y + part.Height <= max.Y;
        bool offCorner = (part.X >= min.X + corner && part.X + part.Width <= max.X - corner) || (part.Y >= min.Y + corner && part.Y + part.Height <= max.Y - corner);
        return inside && offCorner;
    }

    private static Rectangle Whole(Rectangle r)
    {
        float x = MathF.Floor(r.X);
        float y = MathF.Floor(r.Y);
        return new Rectangle(x, y, MathF.Ceiling(r.X + r.Width) - x, MathF.Ceiling(r.Y + r.Height) - y);
    }

    private void DrawCard(Panel panel, ScreenMapping m, bool shadow)
    {
        float ppu = m.PixelsPerUnit;
        var card = panel.CardSize * ppu;
        var centre = m.ToPixels(panel.CardCentre);
        int n = Painter.RoundedRect(centre, card, 0.3f * ppu, 0f, _px);
        var outline = _px.AsSpan(0, n);
        if (shadow)
        {
            Painter.Shadow(outline, new Vector2(0.06f, 0.1f) * ppu, 0.3f * ppu, 140, _s1, _s2);
        }
        Painter.FillVertical(outline, centre.Y - (card.Y / 2f), centre.Y + (card.Y / 2f), new Color(64, 45, 30, 255), new Color(40, 27, 18, 255));
        Painter.Offset(outline, -0.05f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.25f);
        _title.Set(panel.Title);
        float titleY = panel.CardCentre.Y + (panel.CardSize.Y / 2f) - 0.7f;
        float titleSize = text.Fit(text.Bold, _title, 0.75f * ppu, (panel.CardSize.X - (2f * Margin)) * ppu);
        text.Draw(text.Bold, _title, m.ToPixels(new Vector2(panel.CardCentre.X, titleY)), titleSize, TextAlign.Center, TextColor, MathF.Max(1f, ppu * 0.04f));
    }

    /// <summary>Draws a panel's items in order, or only those reaching into <paramref name="part"/>.</summary>
    private void DrawItems(Panel panel, ScreenMapping m, FocusRouter? input, Rectangle? part)
    {
        var items = panel.Items;
        Labels(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            if (part is { } p && !Meets(Box(panel, items[i], m), p))
            {
                continue;
            }
            DrawItem(panel, items[i], i, m, input);
        }
    }

    private static bool Meets(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void Labels(int count)
    {
        while (_labels.Count < count)
        {
            _labels.Add(new TextBuffer());
            _details.Add(new TextBuffer());
        }
    }

    private void DrawItem(Panel panel, PanelItem item, int index, ScreenMapping m, FocusRouter? input)
    {
        float ppu = m.PixelsPerUnit;
        var label = _labels[index];
        label.Set(item.Label);
        var at = m.ToPixels(item.Centre);
        switch (item.Kind)
        {
            case PanelItemKind.Text:
                float size = text.Fit(text.Regular, label, item.Size.Y * ppu, Room(panel, item) * ppu);
                text.Draw(text.Regular, label, at, size, item.Align, TextColor, MathF.Max(1f, ppu * 0.025f));
                break;
            case PanelItemKind.Button:
                DrawButton(item, label, at, m, input);
                break;
            case PanelItemKind.Tile:
                DrawTile(item, label, _details[index], at, m, input);
                break;
            case PanelItemKind.Cell:
                DrawCell(item, at, m, input);
                break;
            case PanelItemKind.Bar:
                DrawBar(item, at, m);
                break;
        }
    }

    /// <summary>The texture of a tile's picture, 0 while it is not painted (or the item has none).</summary>
    public uint PictureOf(PanelItem item) => item.Picture is { } scene && pictures.Get(scene) is { } texture ? texture.Id : 0;

    /// <summary>
    /// How wide a text may be, in board units: up to the card's edge and to the nearest item beside
    /// it on its row, on the side or sides it grows towards; a larger text size or a longer
    /// translation is made smaller to fit rather than run over them.
    /// </summary>
    private static float Room(Panel panel, PanelItem item)
    {
        float half = (panel.CardSize.X / 2f) - Margin;
        float left = -half;
        float right = half;
        float x = item.Centre.X;
        float h = item.Size.Y / 2f;
        var items = panel.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var other = items[i];
            if (other == item || other.Kind == PanelItemKind.Text || MathF.Abs(other.Centre.Y - item.Centre.Y) > h + (other.Size.Y / 2f))
            {
                continue;
            }
            float near = other.Centre.X - (other.Size.X / 2f) - Gap;
            float far = other.Centre.X + (other.Size.X / 2f) + Gap;
            if (near >= x)
            {
                right = MathF.Min(right, near);
            }
            else if (far <= x)
            {
                left = MathF.Max(left, far);
            }
        }
        return item.Align switch
        {
            TextAlign.Left => right - x,
            TextAlign.Right => x - left,
            _ => 2f * MathF.Min(right - x, x - left),
        };
    }

    private void DrawButton(PanelItem item, TextBuffer label, Vector2 at, ScreenMapping m, FocusRouter? input)
    {
        float ppu = m.PixelsPerUnit;
        var state = StateOf(item, input);
        bool focused = input?.Focused == item;
        plates.DrawPlate(label, at, item.Size * ppu, state, focused, 1f, ppu, shadow: true, dimmed: !item.Enabled);
        plates.DrawPlate(label, at, item.Size * ppu, state, focused, 1f, ppu, shadow: false, dimmed: !item.Enabled);
    }

    private void DrawTile(PanelItem item, TextBuffer label, TextBuffer detail, Vector2 at, ScreenMapping m, FocusRouter? input)
    {
        float ppu = m.PixelsPerUnit;
        var size = item.Size * ppu;
        var state = StateOf(item, input);
        byte shade = state switch { ButtonState.Hovered => 90, ButtonState.Pushed => 30, _ => 60 };
        var frame = new Rectangle(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y);
        Raylib.DrawRectangleRec(frame, new Color(shade, (byte)(shade * 0.8f), (byte)(shade * 0.6f), (byte)255));
        if (input?.Focused == item)
        {
            // Light round the tile, dark inside it: it stands out from the tile and from the card.
            float ring = MathF.Max(2f, 0.05f * ppu);
            Raylib.DrawRectangleLinesEx(new Rectangle(frame.X - ring, frame.Y - ring, frame.Width + (2f * ring), frame.Height + (2f * ring)), ring, new Color(255, 244, 214, 255));
            Raylib.DrawRectangleLinesEx(frame, ring, new Color(28, 18, 10, 255));
        }
        var color = item.Enabled ? new Color(255, 236, 196, 255) : new Color(205, 190, 170, 255);
        // The board's picture above, its name and detail under it; a locked board's picture is dimmed.
        var picture = BoardPictures.Place(frame);
        if (item.Picture is { } scene && pictures.Get(scene) is { } texture)
        {
            // Painted at the size shown (or, just after the window changed size, at the last one).
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), picture, Vector2.Zero, 0f, item.Enabled ? Color.White : new Color(110, 100, 90, 255));
        }
        if (item.Badge is { } badge)
        {
            var spot = new Vector2(picture.X + picture.Width - (0.2f * ppu), picture.Y + (0.2f * ppu));
            Raylib.DrawCircleV(spot + new Vector2(0.025f * ppu), 0.17f * ppu, new Color(0, 0, 0, 120));
            Raylib.DrawCircleV(spot, 0.17f * ppu, new Color((byte)(badge.R * 0.55f), (byte)(badge.G * 0.55f), (byte)(badge.B * 0.55f), badge.A));
            Raylib.DrawCircleV(spot, 0.13f * ppu, Painter.ToColor(badge));
        }
        float below = picture.Y + picture.Height;
        float rest = frame.Y + size.Y - below;
        float room = size.X * 0.94f;
        text.Draw(text.Bold, label, new Vector2(at.X, below + (rest * 0.3f)), text.Fit(text.Bold, label, rest * 0.42f, room), TextAlign.Center, color, 0f);
        if (item.Detail is { } line)
        {
            detail.Set(line);
            text.Draw(text.Regular, detail, new Vector2(at.X, below + (rest * 0.74f)), text.Fit(text.Regular, detail, rest * 0.34f, room), TextAlign.Center, color, 0f);
        }
    }

    private static void DrawCell(PanelItem item, Vector2 at, ScreenMapping m, FocusRouter? input)
    {
        var size = item.Size * m.PixelsPerUnit;
        var box = new Rectangle(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y);
        var fill = item.Fill;
        var state = StateOf(item, input);
        float light = state switch { ButtonState.Hovered => 1.25f, ButtonState.Pushed => 0.8f, _ => 1f };
        Raylib.DrawRectangleRec(box, new Color((byte)MathF.Min(255f, fill.R * light), (byte)MathF.Min(255f, fill.G * light), (byte)MathF.Min(255f, fill.B * light), fill.A));
        Raylib.DrawRectangleLinesEx(box, 1f, new Color(0, 0, 0, 40));
        if (item.Marked)
        {
            Raylib.DrawRectangleLinesEx(box, MathF.Max(2f, size.X * 0.16f), new Color(230, 40, 30, 255));
        }
        if (input?.Focused == item)
        {
            Raylib.DrawRectangleLinesEx(box, MathF.Max(2f, size.X * 0.12f), new Color(255, 241, 193, 235));
        }
    }

    private static void DrawBar(PanelItem item, Vector2 at, ScreenMapping m)
    {
        var size = item.Size * m.PixelsPerUnit;
        var box = new Rectangle(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y);
        Raylib.DrawRectangleRec(box, new Color(30, 20, 12, 255));
        float done = Math.Clamp(item.Fraction, 0f, 1f);
        Raylib.DrawRectangleRec(box with { Width = size.X * done }, new Color(item.Fill.R, item.Fill.G, item.Fill.B, item.Fill.A));
        Raylib.DrawRectangleLinesEx(box, 1f, new Color(255, 236, 196, 160));
    }


    private static ButtonState StateOf(PanelItem item, FocusRouter? input) =>
        input is null || !item.Enabled ? ButtonState.Normal
        : input.Pushed == item ? ButtonState.Pushed
        : input.Hovered == item ? ButtonState.Hovered
        : ButtonState.Normal;
}
