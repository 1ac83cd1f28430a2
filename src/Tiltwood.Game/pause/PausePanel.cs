using Tiltwood.Game.HowToPlay;
using Tiltwood.Game.Navigation;
using Tiltwood.Game.Options;

namespace Tiltwood.Game.Pause;

/// <summary>The panel a paused board shows: resume, restart the board, the options, or the main menu as the board's Menu button does.</summary>
internal sealed class PausePanel : Panel
{
    private static readonly Vector2 ButtonSize = new(5.2f, 1f);

    private readonly GameServices _services;

    public PausePanel(GameServices services)
    {
        _services = services;
        var at = new Vector2(0f, 2.25f);
        AddButton("Resume", at, ButtonSize, "pause.resume", Close);
        AddButton("RestartBoard", at - new Vector2(0f, 1.3f), ButtonSize, "pause.restartBoard", Restart);
        AddButton("Options", at - new Vector2(0f, 2.6f), ButtonSize, "pause.options", () => services.Panels.Open(new OptionsPanel(services.Options, services.Panels)));
        AddButton("HowToPlay", at - new Vector2(0f, 3.9f), ButtonSize, "pause.howToPlay", () => services.Panels.Open(new HowToPlayPanel()));
        AddButton("MainMenu", at - new Vector2(0f, 5.2f), ButtonSize, "pause.mainMenu", MainMenu);
    }

    protected override string TitleKey => "pause.title";

    public override Vector2 CardSize => new(8f, 9f);

    private void Restart() => _services.Scenes.LoadSceneByIndex(_services.Scenes.ActiveSceneBuildIndex);

    private void MainMenu()
    {
        // The board's own Menu button saves the board first; without one the menu simply opens.
        if (_services.Find<Menu>() is { } menu)
        {
            menu.LoadMainMenu();
        }
        else
        {
            _services.Scenes.LoadSceneByIndex(SceneCatalogue.MainMenuIndex);
        }
    }
}
