using System.Globalization;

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
    private readonly List<(PanelItem Item, Func<PlayerOptions, string> Show)> _values = [];

    public AccessibilityPanel(IOptions options)
    {
        _options = options;
        Choice("TextSize", "Text size", 2.2f, o => o.TextSize, (o, v) => o with { TextSize = v }, PlayerOptions.TextSizes);
        Choice("GameSpeed", "Game speed", 1.2f, o => o.GameSpeed, (o, v) => o with { GameSpeed = v }, PlayerOptions.GameSpeeds);
        AddText("GameSpeedNote", new Vector2(0f, 0.45f), 0.36f, "Slower is an assist: wins are marked, set no best time or ghost.");
        Toggle("HighContrast", new Vector2(-2.5f, -0.6f), o => o.HighContrast ? "High contrast: on" : "High contrast: off", o => o with { HighContrast = !o.HighContrast });
        Toggle("ReducedMotion", new Vector2(2.5f, -0.6f), o => o.ReducedMotion ? "Reduced motion: on" : "Reduced motion: off", o => o with { ReducedMotion = !o.ReducedMotion });
        AddButton("Back", new Vector2(0f, -2.4f), new Vector2(3.6f, 0.8f), "Back", Close);
        Refresh();
    }

    public override string Title => "Accessibility";

    public override Vector2 CardSize => new(15f, 7.4f);

    private void Choice(string id, string label, float y, Func<PlayerOptions, float> get, Func<PlayerOptions, float, PlayerOptions> set, IReadOnlyList<float> choices)
    {
        AddText(id + "Label", new Vector2(LabelX, y), 0.45f, label, TextAlign.Left);
        AddButton(id + "Down", new Vector2(ValueX - 2f, y), StepSize, "-", () => Change(o => set(o, Next(choices, get(o), -1))));
        var value = AddText(id, new Vector2(ValueX, y), 0.45f, "");
        _values.Add((value, o => Percent(get(o))));
        AddButton(id + "Up", new Vector2(ValueX + 2f, y), StepSize, "+", () => Change(o => set(o, Next(choices, get(o), 1))));
    }

    private void Toggle(string id, Vector2 at, Func<PlayerOptions, string> show, Func<PlayerOptions, PlayerOptions> flip) =>
        _values.Add((AddButton(id, at, ToggleSize, "", () => Change(flip)), show));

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

    /// <summary>The choice one step from <paramref name="value"/>, staying at the ends.</summary>
    private static float Next(IReadOnlyList<float> choices, float value, int step)
    {
        int at = 0;
        for (int i = 0; i < choices.Count; i++)
        {
            if (MathF.Abs(choices[i] - value) < MathF.Abs(choices[at] - value))
            {
                at = i;
            }
        }
        return choices[Math.Clamp(at + step, 0, choices.Count - 1)];
    }

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0} %");
}
