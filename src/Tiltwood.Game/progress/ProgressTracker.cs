using Tiltwood.Game.Facts;
using Tiltwood.Game.HowToPlay;
using Tiltwood.Game.Navigation;

namespace Tiltwood.Game.Progress;

/// <summary>
/// Times every board from its load and notes how each run ends in the player's record: the
/// first hole or exit a run meets counts, later ones of the same run (the ball keeps rolling
/// through triggers while the board waits to reload) do not. A win within the board's par wins
/// its medal, unless the game was slowed down at any time of the run: such a win is an assisted
/// one. It keeps the board's clock with the time of the next medal to win, the first Start
/// shows how to play and Continue is dimmed while nothing is saved.
/// </summary>
internal sealed class ProgressTracker(GameServices services)
{
    private long _loads;
    private long _endedLoad;
    private double _loadedAt;
    private double _endedAfter;
    private string _scene = "";
    private Par? _par;
    private bool _assisted;

    /// <summary>The board's facts, or null in a scene without them.</summary>
    public BoardFacts? Facts { get; private set; }

    /// <summary>How the last run that ended on this board's load went, or null while it runs.</summary>
    public RunResult? LastRun { get; private set; }

    /// <summary>Game seconds since the board was loaded.</summary>
    public double BoardSeconds => services.Runtime.Time.Now - _loadedAt;

    public void FrameStarting()
    {
        var runtime = services.Runtime;
        if (runtime.ScenesLoaded != _loads)
        {
            _loads = runtime.ScenesLoaded;
            _loadedAt = runtime.Time.Now;
            _assisted = false;
            string scene = services.Scenes.ActiveSceneName;
            // The first Start from the main menu shows how to play, once.
            if (_scene == SceneCatalogue.MainMenu && scene == SceneCatalogue.FirstLevel && !services.Options.Choices.HowToPlaySeen)
            {
                services.Options.Set(services.Options.Choices with { HowToPlaySeen = true });
                services.Panels.Open(new HowToPlayPanel());
            }
            _scene = scene;
            Facts = services.Find<BoardFacts>();
            _par = Facts?.Par;
            LastRun = null;
            // Continue is drawn faint while no board is saved; what it does stays as it is.
            if (scene == SceneCatalogue.MainMenu && services.Find<ContinueButton>() is { } resume && resume.GetComponent<Button>() is { } button)
            {
                button.Dimmed = services.Store.GetStoredInt(SceneCatalogue.SavedSceneKey) == SceneCatalogue.MainMenuIndex;
            }
        }
        // A run slowed down at any time is an assisted one, however it ends.
        _assisted |= services.Options.Current.Assisted;
        // The clock runs from the board's load and stops where its run ended.
        var clock = services.Hud.Clock;
        clock.Visible = _scene.Length > 0 && _scene != SceneCatalogue.MainMenu && services.Options.Choices.ShowTimer;
        clock.Seconds = _endedLoad == _loads ? _endedAfter : BoardSeconds;
        var record = services.Progress.Of(_scene);
        clock.BestSeconds = record.BestSeconds;
        // The next medal above the one held, while this run can still win it.
        var next = _par is { } par ? Par.Above((Medal)record.Medal) : Medal.None;
        if (next != Medal.None && clock.Seconds <= _par!.Value.TimeOf(next))
        {
            clock.TargetLabel = MedalTexts.Name(services.Texts, next);
            clock.TargetSeconds = _par.Value.TimeOf(next);
        }
        else
        {
            clock.TargetLabel = null;
        }
    }

    /// <summary>The ball met a hole (<paramref name="won"/> false) or the exit.</summary>
    public void RunEnded(bool won)
    {
        if (_endedLoad == _loads)
        {
            return;
        }
        _endedLoad = _loads;
        _endedAfter = BoardSeconds;
        string scene = services.Scenes.ActiveSceneName;
        // A board tried while it is drawn is not one of the player's boards yet.
        if (scene == Workshop.WorkshopControl.TryScene)
        {
            return;
        }
        var before = services.Progress.Of(scene);
        var medal = won && !_assisted && _par is { } par ? par.MedalFor(_endedAfter) : Medal.None;
        services.Progress.Record(scene, won, _endedAfter, medal, _assisted);
        LastRun = new RunResult(won, _endedAfter, before.BestSeconds, medal, (Medal)before.Medal);
        if (won && Intro.BoardIntro.NumberOf(scene) is > 0 and var number)
        {
            services.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Board {number} won in {_endedAfter:0.00} s{(LastRun.NewBest ? ", a new best" : "")}{(medal == Medal.None ? "" : $", {medal.ToString().ToLowerInvariant()}")}"));
        }
        // An assisted run is not kept as the board's best run, whose ghost plays at the normal speed.
        services.Ghosts?.RunEnded(won && !_assisted);
    }
}

/// <summary>How a run of a board ended: won or not, its time, the best time before it and the medal it won.</summary>
internal sealed record RunResult(bool Won, double Seconds, double? BestBefore, Medal Medal, Medal MedalBefore)
{
    /// <summary>True when the run beat the best time, or was the board's first win.</summary>
    public bool NewBest => Won && (BestBefore is not { } best || Seconds < best);
}
