/*
 * Builds a fixed column of controls once, in the constructor, and from then on only rewrites their
 * labels. Each row helper places its controls at the shared cursor _y and then lowers it, so the
 * order of the constructor's calls is the order on screen. A press goes through Change, which
 * derives new options from the current ones, stores them and calls Refresh to recompute the
 * registered labels. The game's own choices live in a second record, which Choose stores on the
 * way through the same path.
 */
using Tiltwood.Game.Accessibility;

namespace Tiltwood.Game.Options;

/// <summary>
/// The options screen: volumes and mute, tilt sensitivity for keys and mouse, the stick's dead
/// zone, a motion-sensing gamepad's tilt and its strength, inverted axes, fullscreen, the
/// board timer and the ghost, the language, and the ways to the accessibility options and the host's key bindings. Every change is stored and applies at once.
/// </summary>
internal sealed class OptionsPanel : Panel
{
    /// <summary>
    /// Eleven rows start at y = 3.2, so the last, the language, sits at 3.2 - 10 * 0.64 = -3.2.
    /// Another row would land at -3.84 and run into the buttons at BottomY.
    /// </summary>
    private const float RowHeight = 0.64f;
    private const float LabelX = -6.6f;
    private const float ValueX = 2.2f;
    private const float BottomY = -4.1f;
    private static readonly Vector2 StepSize = new(0.9f, 0.58f);
    private static readonly Vector2 ToggleSize = new(3f, 0.58f);

    private readonly IOptions _options;
    /// <summary>
    /// Pairs each item whose text depends on the options with the function that computes it. An
    /// item left out of this list keeps its first label after a change.
    /// </summary>
    private readonly List<(PanelItem Item, Func<PlayerOptions, string> Show)> _values = [];
    private float _y = 3.2f;

    public OptionsPanel(IOptions options, IPanels panels)
    {
        _options = options;
        Level("MasterVolume", "options.masterVolume", o => o.MasterVolume, (o, v) => o with { MasterVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("EffectsVolume", "options.effectsVolume", o => o.EffectsVolume, (o, v) => o with { EffectsVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("MusicVolume", "options.musicVolume", o => o.MusicVolume, (o, v) => o with { MusicVolume = v }, 0f, 1f, 0.1f, Percent);
        Level("KeySensitivity", "options.keyTilt", o => o.KeySensitivity, (o, v) => o with { KeySensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Level("MouseSensitivity", "options.mouseTilt", o => o.MouseSensitivity, (o, v) => o with { MouseSensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Level("StickDeadZone", "options.stickDeadZone", o => o.StickDeadZone, (o, v) => o with { StickDeadZone = v }, 0f, 0.5f, 0.05f, Percent);
        // The switch stands where a label would; the pad's own North button calibrates the level.
        var motion = AddButton("MotionTilt", new Vector2(LabelX + 1.8f, _y), new Vector2(3.6f, StepSize.Y), "", () => Change(o => o with { MotionTilt = !o.MotionTilt }));
        _values.Add((motion, o => Texts[o.MotionTilt ? "options.motionTiltOn" : "options.motionTiltOff"]));
        Steps("MotionSensitivity", o => o.MotionSensitivity, (o, v) => o with { MotionSensitivity = v }, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity, 0.25f, Times);
        Toggles(
            ("Mute", o => Texts[o.Mute ? "options.soundOff" : "options.soundOn"], o => o with { Mute = !o.Mute }),
            ("Fullscreen", o => Texts[o.Fullscreen ? "options.fullscreenOn" : "options.fullscreenOff"], o => o with { Fullscreen = !o.Fullscreen }));
        Toggles(
            ("InvertX", o => Texts[o.InvertX ? "options.invertXOn" : "options.invertXOff"], o => o with { InvertX = !o.InvertX }),
            ("InvertY", o => Texts[o.InvertY ? "options.invertYOn" : "options.invertYOff"], o => o with { InvertY = !o.InvertY }));
        // These two labels ignore the options they are handed and read Choices afresh. Their flips
        // return the platform options unchanged, so Change stores the same values again and its
        // refresh picks up the new choice.
        Toggles(
            ("ShowTimer", _ => Texts[_options.Choices.ShowTimer ? "options.timerOn" : "options.timerOff"], o => Choose(c => c with { ShowTimer = !c.ShowTimer }, o)),
            ("Ghost", _ => Texts[_options.Choices.Ghost ? "options.ghostOn" : "options.ghostOff"], o => Choose(c => c with { Ghost = !c.Ghost }, o)));
        // The language in its own name; each press takes the next one, applied at once.
        var language = AddButton("Language", new Vector2(0f, _y), new Vector2(7.6f, StepSize.Y), "", () => Change(NextLanguage));
        _values.Add((language, _ => Texts.Format("options.language", Texts.Language.Name)));
        _y -= RowHeight;
        var size = new Vector2(3.3f, 0.8f);
        // Buttons stand 3.6 apart, centred on zero: four at -5.4, -1.8, 1.8 and 5.4, or three at
        // -3.6, 0 and 3.6 when there is no Keys button.
        float x = panels.HasKeys ? -5.4f : -3.6f;
        AddButton("Accessibility", new Vector2(x, BottomY), size, "options.accessibility", () => panels.Open(new AccessibilityPanel(options)));
        x += 3.6f;
        if (panels.HasKeys)
        {
            AddButton("Keys", new Vector2(x, BottomY), size, "options.keys", panels.OpenKeys);
            x += 3.6f;
        }
        // Resets both records but carries over the language and HowToPlaySeen, so a reset neither
        // switches the language nor marks the how-to-play panel as unseen.
        AddButton("Defaults", new Vector2(x, BottomY), size, "options.defaults", () => Change(o => Choose(c => GameChoices.Defaults with { HowToPlaySeen = c.HowToPlaySeen }, PlayerOptions.Defaults with { Language = o.Language })));
        AddButton("Back", new Vector2(x + 3.6f, BottomY), size, "options.back", Close);
    }

    protected override string TitleKey => "options.title";

    public override Vector2 CardSize => new(15f, 9.4f);

    private void Level(string id, string key, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, float min, float max, float step, Func<float, string> show)
    {
        // The width limit is 2.2 - 2.4 + 6.6 = 6.4, which ends a long translated label at x =
        // -0.2, short of the Down button.
        AddText(id + "Label", new Vector2(LabelX, _y), 0.42f, key, TextAlign.Left).MaxWidth = ValueX - 2.4f - LabelX;
        Steps(id, get, set, min, max, step, show);
    }

    private void Steps(string id, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, float min, float max, float step, Func<float, string> show)
    {
        // The value is read when the button is pressed, not when it is built, so each press steps
        // from what is stored then.
        AddButton(id + "Down", new Vector2(ValueX - 1.8f, _y), StepSize, "options.less", () => Change(o => set(o, Snap(get(o) - step, min, max, step))));
        var value = AddText(id, new Vector2(ValueX, _y), 0.42f, "");
        _values.Add((value, o => show(get(o))));
        AddButton(id + "Up", new Vector2(ValueX + 1.8f, _y), StepSize, "options.more", () => Change(o => set(o, Snap(get(o) + step, min, max, step))));
        _y -= RowHeight;
    }

    private void Toggles(params (string Id, Func<PlayerOptions, string> Show, Func<PlayerOptions, PlayerOptions> Flip)[] toggles)
    {
        // In line with the bottom row's middle buttons, so the d-pad walks straight down to them and across it.
        float x = -1.8f;
        foreach (var (id, show, flip) in toggles)
        {
            var item = AddButton(id, new Vector2(x, _y), ToggleSize, "", () => Change(flip));
            _values.Add((item, show));
            x += 3.6f;
        }
        _y -= RowHeight;
    }

    private PlayerOptions NextLanguage(PlayerOptions o)
    {
        var languages = Texts.Library.Codes;
        // An empty list would make the remainder below divide by zero.
        if (languages.Count == 0)
        {
            return o;
        }
        int at = -1;
        for (int i = 0; i < languages.Count; i++)
        {
            if (languages[i] == Texts.Language.Code)
            {
                at = i;
            }
        }
        // The last language wraps to the first: with three codes, index 2 gives 3 % 3 = 0. A
        // current language missing from the list leaves at = -1, which also gives index 0.
        return o with { Language = languages[(at + 1) % languages.Count] };
    }

    /// <summary>Changes the game's own choices beside the platform's <paramref name="options"/>, which it returns.</summary>
    private PlayerOptions Choose(Func<GameChoices, GameChoices> change, PlayerOptions options)
    {
        // Stored before Change stores the platform's options and refreshes, so the labels already
        // see the new choice.
        _options.Set(change(_options.Choices));
        return options;
    }

    private void Change(Func<PlayerOptions, PlayerOptions> change)
    {
        _options.Set(change(_options.Current));
        Refresh();
    }

    protected override void Refresh()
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

    private string Percent(float v) => Texts.Format("options.percent", Texts.Number(MathF.Round(v * 100f), 0));

    private string Times(float v) => Texts.Format("options.times", Texts.Number(v, 2));
}
