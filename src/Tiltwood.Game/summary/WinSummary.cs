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
    private object? _language;

    public override void Update()
    {
        var run = Platform.Tracker.LastRun;
        var texts = Platform.Texts;
        if (run is not { Won: true } || (ReferenceEquals(run, _shown) && ReferenceEquals(texts.Language, _language)) || GameObject.GetComponent<TextLabel>() is not { } text)
        {
            return;
        }
        _shown = run;
        _language = texts.Language;
        text.Value = SummaryTexts.Of(texts, run, Platform.Tracker.Facts?.Par);
    }
}

/// <summary>The summary's words, in one place.</summary>
internal static class SummaryTexts
{
    public static string Of(Texts texts, RunResult run, Par? par)
    {
        string time = BoardSelectPanel.Seconds(texts, run.Seconds);
        string first = run.BestBefore is not { } before ? texts.Format("summary.firstWin", time)
            : run.NewBest ? texts.Format("summary.newBest", time, BoardSelectPanel.Seconds(texts, before))
            : texts.Format("summary.time", time, BoardSelectPanel.Seconds(texts, before));
        if (par is not { } p)
        {
            return first;
        }
        var next = Par.Above(run.Medal);
        string medal = MedalTexts.Won(texts, run.Medal);
        if (run.Medal != Medal.None && run.Medal > run.MedalBefore)
        {
            medal = texts.Format("summary.newMedal", medal);
        }
        string hint = next == Medal.None ? "" : "    " + texts.Format("summary.next", MedalTexts.Name(texts, next), BoardSelectPanel.Seconds(texts, p.TimeOf(next)));
        return $"{first}\n{medal}{hint}";
    }
}
