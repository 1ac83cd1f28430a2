using Tiltwood.Game.HowToPlay;
using Tiltwood.Game.Navigation;

namespace Tiltwood.Game.Progress;

/// <summary>
/// Times every board from its load and notes how each run ends in the player's record: the
/// first hole or exit a run meets counts, later ones of the same run (the ball keeps rolling
/// through triggers while the board waits to reload) do not. It keeps the board's clock, the
/// first Start shows how to play and Continue is dimmed while nothing is saved.
/// </summary>
internal sealed class ProgressTracker(GameServices services)
{
    private long _loads;
    private long _endedLoad;
    private double _loadedAt;
    private double _endedAfter;
    private string _scene = "";

    /// <summary>Game seconds since the board was loaded.</summary>
    public double BoardSeconds => services.Runtime.Time.Now - _loadedAt;

    public void FrameStarting()
    {
        var runtime = services.Runtime;
        if (runtime.ScenesLoaded != _loads)
        {
            _loads = runtime.ScenesLoaded;
            _loadedAt = runtime.Time.Now;
            string scene = services.Scenes.ActiveSceneName;
            // The first Start from the main menu shows how to play, once.
            if (_scene == SceneCatalogue.MainMenu && scene == SceneCatalogue.FirstLevel && !services.Options.Current.HowToPlaySeen)
            {
                services.Options.Set(services.Options.Current with { HowToPlaySeen = true });
                services.Panels.Open(new HowToPlayPanel());
            }
            _scene = scene;
            // Continue is drawn faint while no board is saved; what it does stays as it is.
            if (scene == SceneCatalogue.MainMenu && services.Find<ContinueButton>() is { } resume && resume.GetComponent<Button>() is { } button)
            {
                button.Dimmed = services.Store.GetStoredInt(SceneCatalogue.SavedSceneKey) == SceneCatalogue.MainMenuIndex;
            }
        }
        // The clock runs from the board's load and stops where its run ended.
        var clock = runtime.Clock;
        clock.Visible = _scene.Length > 0 && _scene != SceneCatalogue.MainMenu && services.Options.Current.ShowTimer;
        clock.Seconds = _endedLoad == _loads ? _endedAfter : BoardSeconds;
        clock.BestSeconds = services.Progress.Of(_scene).BestSeconds;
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
        services.Progress.Record(services.Scenes.ActiveSceneName, won, _endedAfter);
        services.Ghosts?.RunEnded(won);
    }
}
