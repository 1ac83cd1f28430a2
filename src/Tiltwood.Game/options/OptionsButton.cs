namespace Tiltwood.Game.Options;

/// <summary>The main menu's Options button.</summary>
public sealed class OptionsButton : Behaviour
{
    public void OpenOptions() => Platform.Panels.Open(new OptionsPanel(Platform.Options, Platform.Panels));
}
