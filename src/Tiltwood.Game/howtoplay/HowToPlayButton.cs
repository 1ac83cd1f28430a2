namespace Tiltwood.Game.HowToPlay;

/// <summary>The main menu's How to play button.</summary>
public sealed class HowToPlayButton : Behaviour
{
    public void OpenHowToPlay() => Platform.Panels.Open(new HowToPlayPanel());
}
