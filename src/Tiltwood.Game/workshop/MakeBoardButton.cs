namespace Tiltwood.Game.Workshop;

/// <summary>The main menu's "Make a board" button.</summary>
public sealed class MakeBoardButton : Behaviour
{
    public void OpenEditor() => Platform.Workshop?.Open();
}
