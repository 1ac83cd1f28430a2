using System.Globalization;
using Tiltwood.Game.Accessibility;

namespace Tiltwood.Game.Options;

/// <summary>
/// The options screen: volumes and mute, tilt sensitivity for keys and mouse, the stick's dead
/// zone, a motion-sensing gamepad's tilt and its strength, inverted axes, fullscreen, the
/// board timer and the ghost, and the ways to the accessibility options and the host's key bindings. Every change is stored and applies at once.
/// </summary>
internal sealed class OptionsPanel : Panel
{
    private const float RowHeight = 0.7f;
    private const float LabelX = -6.6f;
    private const float ValueX = 2.2f;
    private const float BottomY = -4.1f;
    private static readonly Vector2 StepSize = new(0.9f, 0.62f);
    private static readonly Vector2 ToggleSize = new(3f, 0.62f);

    private readonly IOptions _options;
    private readonly List<(PanelItem Item, Func<PlayerOptions, string> Show)> _values = [];
    private float _y = 3.2f;

    public OptionsPanel(IOptions options, IPanels panels)
    {
        _options = options;
        Level("MasterVolume", "Master volume", o => o.MasterVolume, (o, v) => o with { MasterVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("EffectsVolume", "Effects volume", o => o.EffectsVolume, (o, v) => o with { EffectsVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("MusicVolume", "Music volume", o => o.MusicVolume, (o, v) => o with { MusicVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("KeySensitivity", "Key tilt", o => o.KeySensitivity, (o, v) => o with { KeySensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Level("MouseSensitivity", "Mouse tilt", o => o.MouseSensitivity, (o, v) => o with { MouseSensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Level("StickDeadZone", "Stick dead zone", o => o.StickDeadZone, (o, v) => o with { StickDeadZone = v }, 0f, 0.5f, 0.05f, Percent);
        // The switch stands where a label would; the pad's own North button calibrates the level.
        var motion = AddButton("MotionTilt", new Vector2(LabelX + 1.8f, _y), new Vector2(3.6f, StepSize.Y), "", () => Change(o => o with { MotionTilt = !o.MotionTilt }));
        _values.Add((motion, o => o.MotionTilt ? "Motion tilt: on" : "Motion tilt: off"));
        Steps("MotionSensitivity", o => o.MotionSensitivity, (o, v) => o with { MotionSensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Toggles(
            ("Mute", "Sound", o => o.Mute ? "Sound: off" : "Sound: on", o => o with { Mute = !o.Mute }),
            ("Fullscreen", "Fullscreen", o => o.Fullscreen ? "Fullscreen: on" : "Fullscreen: off", o => o with { Fullscreen = !o.Fullscreen }));
        Toggles(
            ("InvertX", "Invert X", o => o.InvertX ? "Invert X: on" : "Invert X: off", o => o with { InvertX = !o.InvertX }),
            ("InvertY", "Invert Y", o => o.InvertY ? "Invert Y: on" : "Invert Y: off", o => o with { InvertY = !o.InvertY }));
        Toggles(
            ("ShowTimer", "Board timer", o => o.ShowTimer ? "Board timer: on" : "Board timer: off", o => o with { ShowTimer = !o.ShowTimer }),
            ("Ghost", "Ghost", o => o.Ghost ? "Ghost: on" : "Ghost: off", o => o with { Ghost = !o.Ghost }));
        var size = new Vector2(3.3f, 0.8f);
        float x = panels.HasKeys ? -5.4f : -3.6f;
        AddButton("Accessibility", new Vector2(x, BottomY), size, "Accessibility", () => panels.Open(new AccessibilityPanel(options)));
        x += 3.6f;
        if (panels.HasKeys)
        {
            AddButton("Keys", new Vector2(x, BottomY), size, "Keys", panels.OpenKeys);
            x += 3.6f;
        }
        AddButton("Defaults", new Vector2(x, BottomY), size, "Reset to defaults", () => Change(o => PlayerOptions.Defaults with { HowToPlaySeen = o.HowToPlaySeen }));
        AddButton("Back", new Vector2(x + 3.6f, BottomY), size, "Back", Close);
        Refresh();
    }

    public override string Title => "Options";

    public override Vector2 CardSize => new(15f, 9.4f);

    private void Level(string id, string label, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, float min, float max, float step, Func<float, string> show)
    {
        AddText(id + "Label", new Vector2(LabelX, _y), 0.42f, label, TextAlign.Left);
        Steps(id, get, set, min, max, step, show);
    }

    private void Steps(string id, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, float min, float max, float step, Func<float, string> show)
    {
        AddButton(id + "Down", new Vector2(ValueX - 1.8f, _y), StepSize, "-", () => Change(o => set(o, Snap(get(o) - step, min, max, step))));
        var value = AddText(id, new Vector2(ValueX, _y), 0.42f, "");
        _values.Add((value, o => show(get(o))));
        AddButton(id + "Up", new Vector2(ValueX + 1.8f, _y), StepSize, "+", () => Change(o => set(o, Snap(get(o) + step, min, max, step))));
        _y -= RowHeight;
    }

    private void Toggles(params (string Id, string Label, Func<PlayerOptions, string> Show, Func<PlayerOptions, PlayerOptions> Flip)[] toggles)
    {
        // In line with the bottom row's middle buttons, so the d-pad walks straight down to them and across it.
        float x = -1.8f;
        foreach (var (id, _, show, flip) in toggles)
        {
            var item = AddButton(id, new Vector2(x, _y), ToggleSize, "", () => Change(flip));
            _values.Add((item, show));
            x += 3.6f;
        }
        _y -= RowHeight;
    }

    private void Change(Func<PlayerOptions, PlayerOptions> change)
    {
        _options.Set(change(_options.Current));
        Refresh();
    }

    private void Refresh()
    {
        var current = _options.Current;
        foreach (var (item, show) in _values)
        {
            item.Label = show(current);
        }
    }

    /// <summary>The value moved onto the step's grid and into its range, so repeated steps never drift.</summary>
    private static float Snap(float value, float min, float max, float step) =>
        Math.Clamp(MathF.Round(value / step) * step, min, max);

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0} %");

    private static string Times(float v) => string.Create(CultureInfo.InvariantCulture, $"× {v:0.00}");
}
