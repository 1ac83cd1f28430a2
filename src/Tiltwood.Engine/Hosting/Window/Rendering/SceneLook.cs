using System.Numerics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// How the scene under the panels looked on the frame before, value for value: the runtime shown,
/// its clock and point between physics steps, the drawing style, each object's placement, showing,
/// text and caption, the game's lines of text and cards over it (each line as written), the
/// overlays open and the scene's button the player is on. While it looks the same from frame to frame, it stands still and can be painted
/// once under the panels (<see cref="PanelPainting"/>).
/// </summary>
internal sealed class SceneLook
{
    // The game's lines are written here, at most this long, as the window's painter does.
    private const int LineLength = 128;

    private readonly List<ObjectLook> _objects = [];
    private readonly List<TextLook> _texts = [];
    private readonly List<CardLook> _cards = [];
    private readonly char[] _line = new char[LineLength];
    private char[] _lines = [];
    private Frame _frame;

    /// <summary>Takes how the scene looks now; true when it looks as it did when last taken.</summary>
    public bool Take(GameRuntime shown, DrawStyle style, FocusRouter input)
    {
        // The scene's own buttons are drawn as the player is on them; a panel's items are not the scene's.
        var frame = new Frame(
            shown, shown.Time.Now, shown.InterpolationAlpha, style, shown.Overlays.Open.Count,
            input.Hovered as Button, input.Pushed as Button, input.Focused as Button);
        bool same = frame == _frame;
        _frame = frame;
        same &= TakeScreen(shown.Screen);
        var objects = shown.Objects;
        same &= objects.Count == _objects.Count;
        for (int i = 0; i < objects.Count; i++)
        {
            var now = Look(objects[i]);
            if (i == _objects.Count)
            {
                _objects.Add(now);
            }
            else if (now != _objects[i])
            {
                _objects[i] = now;
                same = false;
            }
        }
        Trim(_objects, objects.Count);
        return same;
    }

    private bool TakeScreen(ScreenLayer screen)
    {
        var texts = screen.Texts;
        bool same = texts.Count == _texts.Count && screen.Cards.Count == _cards.Count;
        if (_lines.Length < texts.Count * LineLength)
        {
            // Only when the game adds a line.
            Array.Resize(ref _lines, texts.Count * LineLength);
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            int n = text.Shown ? Math.Clamp(text.Write(_line), 0, LineLength) : 0;
            var now = new TextLook(text, text.Shown, text.At, n);
            var kept = _lines.AsSpan(i * LineLength, LineLength);
            if (i < _texts.Count && now == _texts[i] && _line.AsSpan(0, n).SequenceEqual(kept[..n]))
            {
                continue;
            }
            same = false;
            _line.AsSpan(0, n).CopyTo(kept);
            if (i < _texts.Count)
            {
                _texts[i] = now;
            }
            else
            {
                _texts.Add(now);
            }
        }
        var cards = screen.Cards;
        for (int i = 0; i < cards.Count; i++)
        {
            var now = new CardLook(cards[i], cards[i].Heading, cards[i].Line, cards[i].Opacity);
            if (i < _cards.Count && now == _cards[i])
            {
                continue;
            }
            same = false;
            if (i < _cards.Count)
            {
                _cards[i] = now;
            }
            else
            {
                _cards.Add(now);
            }
        }
        Trim(_texts, texts.Count);
        Trim(_cards, cards.Count);
        return same;
    }

    private static void Trim<T>(List<T> list, int count)
    {
        if (list.Count > count)
        {
            list.RemoveRange(count, list.Count - count);
        }
    }

    private static ObjectLook Look(GameObject go)
    {
        var button = go.GetComponent<Button>();
        return new ObjectLook(go, go.ActiveInHierarchy, go.Transform.Version, go.GetComponent<TextLabel>()?.Value, button?.Label, button?.Dimmed ?? false);
    }

    /// <summary>What of an object shows: whether it does, where, its text and its caption.</summary>
    private readonly record struct ObjectLook(GameObject Object, bool Active, int Placed, string? Text, string? Caption, bool Dimmed);

    /// <summary>What of a line of the game's shows beside its characters: whether it does, where, and how many characters it has.</summary>
    private readonly record struct TextLook(ScreenText Text, bool Shown, Vector2 At, int Length);

    /// <summary>What of a card of the game's shows.</summary>
    private readonly record struct CardLook(ScreenCard Card, string? Heading, string Line, float Opacity);

    /// <summary>What of the scene shows beside its objects and the game's lines and cards.</summary>
    private readonly record struct Frame(
        GameRuntime? Shown, double Now, float Alpha, DrawStyle Style, int Overlays, Button? Hovered, Button? Pushed, Button? Focused);
}
