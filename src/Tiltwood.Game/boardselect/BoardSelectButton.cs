namespace Tiltwood.Game.BoardSelect;

/// <summary>The main menu's Boards button.</summary>
public sealed class BoardSelectButton : Behaviour
{
    public void OpenBoards() => Platform.Panels.Open(new BoardSelectPanel(Platform));
}
