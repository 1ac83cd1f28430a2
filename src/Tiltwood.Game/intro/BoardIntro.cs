using Tiltwood.Game.BoardSelect;
using Tiltwood.Game.Facts;

namespace Tiltwood.Game.Intro;

/// <summary>
/// As a board loads, a banner across its top names it ("Board 3: Turnstile") over its one-line
/// note. It stays <see cref="HeldSeconds"/> and fades over <see cref="FadeSeconds"/>, or starts
/// fading at the first tilt or when the run ends; it is only drawn, so it never holds play.
/// </summary>
internal sealed class BoardIntro(GameServices services)
{
    /// <summary>Seconds the banner stays fully shown when nothing tilts.</summary>
    public const double HeldSeconds = 3.5;

    /// <summary>Seconds the banner takes to fade.</summary>
    public const double FadeSeconds = 0.6;

    /// <summary>A tilt this far from level, in g, counts as the player's first.</summary>
    private const float FirstTilt = 0.05f;

    private long _loads;
    private double _shown;
    private double? _fadingSince;

    public void FrameStarting()
    {
        var runtime = services.Runtime;
        var banner = services.Hud.Banner;
        if (runtime.ScenesLoaded != _loads)
        {
            _loads = runtime.ScenesLoaded;
            _shown = 0;
            _fadingSince = null;
            string scene = services.Scenes.ActiveSceneName;
            int number = IndexOf(scene) + 1;
            if (number == 0 || services.Find<BoardFacts>() is not { } facts)
            {
                banner.Heading = null;
                return;
            }
            var note = new BoardNote(facts.Title, facts.About, null) { Scene = scene };
            banner.Heading = IntroTexts.Heading(services.Texts, number, note.TitleIn(services.Texts));
            banner.Line = note.AboutIn(services.Texts);
            banner.Opacity = 1f;
            return;
        }
        if (banner.Heading is null)
        {
            return;
        }
        _shown += runtime.Time.DeltaTime;
        var tilt = runtime.Input.Acceleration;
        if (_fadingSince is null && (_shown >= HeldSeconds || MathF.Abs(tilt.X) > FirstTilt || MathF.Abs(tilt.Y) > FirstTilt || services.Tracker.LastRun is not null))
        {
            _fadingSince = _shown;
        }
        if (_fadingSince is { } since)
        {
            banner.Opacity = (float)Math.Max(0, 1 - ((_shown - since) / FadeSeconds));
            if (banner.Opacity <= 0f)
            {
                banner.Heading = null;
            }
        }
    }

    /// <summary>The board's number in play order, or 0 for a scene that is no board.</summary>
    public static int NumberOf(string scene) => IndexOf(scene) + 1;

    private static int IndexOf(string scene)
    {
        var boards = BoardSelectPanel.Boards;
        for (int i = 0; i < boards.Count; i++)
        {
            if (boards[i] == scene)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>The banner's words, from the language tables.</summary>
internal static class IntroTexts
{
    public static string Heading(Texts texts, int number, string title) =>
        title.Length == 0 ? BoardSelectTexts.Board(texts, number) : texts.Format("boards.heading", BoardSelectTexts.Board(texts, number), title);
}
