using Tiltwood.Game.BoardSelect;
using Tiltwood.Game.Facts;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Summary;

/// <summary>
/// The summary of a won run under "Well done!" in the win panel: the time, the best time and
/// whether this run beat it, and the medal won. It sits on a child of the panel, so it shows and
/// hides with the panel; it only writes its own text and holds nothing up.
/// </summary>
public sealed class WinSummary : Behaviour
{
    private RunResult? _shown;

    public override void Update()
    {
        var run = Platform.Tracker.LastRun;
        if (run is not { Won: true } || ReferenceEquals(run, _shown) || GameObject.GetComponent<TextLabel>() is not { } text)
        {
            return;
        }
        _shown = run;
        text.Value = SummaryTexts.Of(run, Platform.Tracker.Facts?.Par);
    }
}

/// <summary>The summary's words, in one place.</summary>
internal static class SummaryTexts
{
    public static string Of(RunResult run, Par? par)
    {
        string time = BoardSelectPanel.Seconds(run.Seconds);
        string first = run.BestBefore is not { } before ? $"Time {time}: your first win"
            : run.NewBest ? $"Time {time}: a new best (was {BoardSelectPanel.Seconds(before)})"
            : $"Time {time}    best {BoardSelectPanel.Seconds(before)}";
        if (par is not { } p)
        {
            return first;
        }
        var next = Par.Above(run.Medal);
        string medal = run.Medal == Medal.None ? "No medal" : $"{Capital(MedalTexts.Name(run.Medal))} medal{(run.Medal > run.MedalBefore ? "!" : "")}";
        string hint = next == Medal.None ? "" : $"    {MedalTexts.Name(next)} within {BoardSelectPanel.Seconds(p.TimeOf(next))}";
        return $"{first}\n{medal}{hint}";
    }

    private static string Capital(string word) => word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..];
}
