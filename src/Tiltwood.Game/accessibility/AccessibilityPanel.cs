/*
 * Builds a panel of stepped choices and on/off buttons that edit one immutable-style options
 * record. The constructor creates the items and pairs each changing label with a function that
 * renders it from the options. A press goes through Change, which stores an altered copy and then
 * calls Refresh, so labels are rewritten from the store and not from state kept here.
 */
namespace Tiltwood.Game.Accessibility;

/// <summary>
/// The options that open the game to more players: the size of every text, the high-contrast
/// looks, reduced motion and the game speed, an assist under which wins are marked as assisted
/// and set no best time. Every change is stored and applies at once.
/// </summary>
internal sealed class AccessibilityPanel : Panel
{
    private const float LabelX = -6.6f;
    private const float ValueX = 2.6f;
    private static readonly Vector2 StepSize = new(0.9f, 0.7f);
    private static readonly Vector2 ToggleSize = new(4.4f, 0.7f);

    private readonly IOptions _options;
    /// <summary>
    /// Items whose text depends on the options; they are created with an empty label, which stays
    /// until Refresh fills it.
    /// </summary>
    private readonly List<(PanelItem Item, Func<PlayerOptions, string> Show)> _values = [];

    public AccessibilityPanel(IOptions options)
    {
        _options = options;
        Choice("TextSize", "accessibility.textSize", 2.2f, o => o.TextSize, (o, v) => o with { TextSize = v }, PlayerOptions.TextSizes);
        Choice("GameSpeed", "accessibility.gameSpeed", 1.2f, o => o.GameSpeed, (o, v) => o with { GameSpeed = v }, PlayerOptions.GameSpeeds);
        AddText("GameSpeedNote", new Vector2(0f, 0.45f), 0.36f, "accessibility.gameSpeedNote");
        Toggle("HighContrast", new Vector2(-2.5f, -0.6f), o => Texts[o.HighContrast ? "accessibility.highContrastOn" : "accessibility.highContrastOff"], o => o with { HighContrast = !o.HighContrast });
        Toggle("ReducedMotion", new Vector2(2.5f, -0.6f), o => Texts[o.ReducedMotion ? "accessibility.reducedMotionOn" : "accessibility.reducedMotionOff"], o => o with { ReducedMotion = !o.ReducedMotion });
        AddButton("Back", new Vector2(0f, -2.4f), new Vector2(3.6f, 0.8f), "accessibility.back", Close);
    }

    protected override string TitleKey => "accessibility.title";

    public override Vector2 CardSize => new(15f, 7.4f);

    /// <summary>
    /// Both buttons read the option through get when pressed, not when built, so repeated presses
    /// step on from the latest stored value.
    /// </summary>
    private void Choice(string id, string key, float y, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, IReadOnlyList<float> choices)
    {
        AddText(id + "Label", new Vector2(LabelX, y), 0.45f, key, TextAlign.Left);
        AddButton(id + "Down", new Vector2(ValueX - 2f, y), StepSize, "options.less", () => Change(o => set(o, Next(choices, get(o), -1))));
        var value = AddText(id, new Vector2(ValueX, y), 0.45f, "");
        _values.Add((value, o => Percent(get(o))));
        AddButton(id + "Up", new Vector2(ValueX + 2f, y), StepSize, "options.more", () => Change(o => set(o, Next(choices, get(o), 1))));
    }

    private void Toggle(string id, Vector2 at, Func<PlayerOptions, string> show, Func<PlayerOptions, PlayerOptions> flip) =>
        _values.Add((AddButton(id, at, ToggleSize, "", () => Change(flip)), show));

    /// <summary>
    /// Set must come before Refresh, which reads Current again to write the labels.
    /// </summary>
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

    /// <summary>The choice one step from <paramref name="value"/>, staying at the ends.</summary>
    private static float Next(IReadOnlyList<float> choices, float value, int step)
    {
        // Starts from the nearest choice, so a stored value missing from the list still steps
        // sensibly: with 1, 1.25 and 1.5, a value of 1.3 counts as 1.25 and a step of 1 gives 1.5.
        // On a tie the earlier choice wins.
        int at = 0;
        for (int i = 0; i < choices.Count; i++)
        {
            if (MathF.Abs(choices[i] - value) < MathF.Abs(choices[at] - value))
            {
                at = i;
            }
        }
        // The list must not be empty, as Clamp throws when its upper bound is -1.
        return choices[Math.Clamp(at + step, 0, choices.Count - 1)];
    }

    /// <summary>
    /// Turns a factor into a whole percentage, so 1.25 shows as 125.
    /// </summary>
    private string Percent(float v) => Texts.Format("options.percent", Texts.Number(MathF.Round(v * 100f), 0));
}
