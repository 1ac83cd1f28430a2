using Tiltwood.Game.Navigation;

namespace Tiltwood.Game.Pause;

/// <summary>
/// Opens the pause panel and routes the back key to the open panel. It runs at the start of
/// every frame, paused or not: the pause key (P, the gamepad's Start, the window losing the
/// focus) and Escape pause a board; on a panel, Escape goes back and P resumes. An Escape press a panel took is kept
/// from the game until the key is released, so leaving through a panel never reads as the back
/// key held when the main menu opens.
/// </summary>
internal sealed class PauseControl(GameServices services)
{
    public const string PauseKey = "pause";
    public const string BackKey = "escape";

    private bool _pauseWas;
    private bool _backWas;

    /// <summary>True from a back-key press a panel took until the key is released.</summary>
    public bool BackKeySwallowed { get; private set; }

    public void FrameStarting()
    {
        var input = services.Runtime.Input;
        bool pause = input.IsKeyHeld(PauseKey);
        bool back = input.IsKeyHeld(BackKey);
        bool pauseDown = pause && !_pauseWas;
        bool backDown = back && !_backWas;
        _pauseWas = pause;
        _backWas = back;
        if (!back)
        {
            BackKeySwallowed = false;
        }

        if (services.Panels.Top is { } top)
        {
            if (backDown)
            {
                BackKeySwallowed = true;
                top.Back();
            }
            else if (pauseDown && top is PausePanel)
            {
                top.Close();
            }
            return;
        }
        if ((pauseDown || backDown) && InBoard)
        {
            BackKeySwallowed |= backDown;
            services.Panels.Open(new PausePanel(services));
        }
    }

    private bool InBoard => services.Scenes.ActiveSceneName is { Length: > 0 } scene && scene != SceneCatalogue.MainMenu;
}
