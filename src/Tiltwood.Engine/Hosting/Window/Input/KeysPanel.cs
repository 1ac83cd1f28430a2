using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The key bindings, changed in the game: Change, then the new key (with its modifiers) binds the
/// action to it alone; Escape while waiting keeps the old keys. A key that another action also
/// has is named under the list. Every change is kept in keys.json and applies at once.
/// </summary>
internal sealed class KeysPanel : Panel
{
    private const float RowHeight = 0.6f;

    private readonly Func<KeyBindings> _current;
    private readonly Action<KeyBindings> _apply;
    private readonly List<(KeyAction Action, PanelItem Keys, PanelItem Change)> _rows = [];
    private readonly PanelItem _note;

    public KeysPanel(Func<KeyBindings> current, Action<KeyBindings> apply)
    {
        _current = current;
        _apply = apply;
        float y = 3.25f;
        foreach (var action in KeyBindings.AllActions)
        {
            AddText(KeyBindings.FileName(action) + "Label", new Vector2(-6.6f, y), 0.36f, Describe(action), TextAlign.Left).MaxWidth = 5f;
            var keys = AddText(KeyBindings.FileName(action) + "Keys", new Vector2(-1.4f, y), 0.36f, "", TextAlign.Left);
            keys.MaxWidth = 5.4f;
            var change = AddButton(KeyBindings.FileName(action), new Vector2(5.4f, y), new Vector2(2.2f, 0.5f), "keys.change", () => Capturing = action);
            _rows.Add((action, keys, change));
            y -= RowHeight;
        }
        _note = AddText("Note", new Vector2(0f, y - 0.05f), 0.34f, "");
        AddButton("Defaults", new Vector2(-2.2f, -3.95f), new Vector2(3.6f, 0.7f), "keys.defaults", () => Apply(KeyBindings.Defaults));
        AddButton("Back", new Vector2(2.2f, -3.95f), new Vector2(3.6f, 0.7f), "keys.back", Close);
    }

    protected override string TitleKey => "keys.title";

    public override Vector2 CardSize => new(15f, 9.6f);

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Capturing
    {
        get;
        private set
        {
            field = value;
            Refresh();
        }
    }

    /// <summary>Escape while waiting for a key keeps the old keys; otherwise it closes the panel.</summary>
    public override void Back()
    {
        if (Capturing is null)
        {
            Close();
        }
    }

    /// <summary>The key the player pressed while the panel waited for one.</summary>
    public void Take(KeyboardKey key, KeyModifiers mods)
    {
        if (Capturing is not { } action)
        {
            return;
        }
        Capturing = null;
        if (key != KeyboardKey.Escape)
        {
            Apply(_current().With(action, new KeyChord(key, mods)));
        }
    }

    private void Apply(KeyBindings bindings)
    {
        _apply(bindings);
        Refresh();
    }

    protected override void Refresh()
    {
        var bindings = _current();
        string? clash = null;
        foreach (var (action, keys, change) in _rows)
        {
            keys.Label = Capturing == action ? Texts["keys.waiting"] : string.Join(", ", bindings[action].Select(c => c.Name(Texts)));
            change.Enabled = Capturing is null;
            foreach (var chord in bindings[action])
            {
                foreach (var other in KeyBindings.AllActions)
                {
                    if (other > action && bindings[other].Contains(chord))
                    {
                        clash ??= Texts.Format("keys.clash", chord.Name(Texts), Texts[Describe(action)], Texts[Describe(other)]);
                    }
                }
            }
        }
        _note.Label = clash ?? "";
    }

    /// <summary>The key of an action's name: keys.tiltLeft, as the bindings file names it.</summary>
    private static string Describe(KeyAction action) => "keys." + KeyBindings.FileName(action);
}
