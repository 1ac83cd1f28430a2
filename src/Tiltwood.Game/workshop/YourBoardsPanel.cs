using Tiltwood.Game.BoardSelect;

namespace Tiltwood.Game.Workshop;

/// <summary>
/// The boards of the player's own pack, from board select: a tile each with its picture and best
/// time, which plays it (with its ghost, as the shipped boards have), and an Edit button under
/// it that opens it in the board editor.
/// </summary>
internal sealed class YourBoardsPanel : Panel
{
    /// <summary>The most boards shown; a fuller pack says how many more it holds.</summary>
    public const int Shown = 16;

    private const int Columns = 8;
    private static readonly Vector2 TileSize = new(1.85f, 1.62f);
    private static readonly Vector2 Spacing = new(1.98f, 2.45f);

    public YourBoardsPanel(WorkshopControl workshop)
    {
        var boards = workshop.Boards();
        var services = workshop.Services;
        for (int i = 0; i < Math.Min(boards.Count, Shown); i++)
        {
            var board = boards[i];
            var record = services.Progress.Of(board.Scene);
            var at = new Vector2(((i % Columns) - ((Columns - 1) / 2f)) * Spacing.X, 2.5f - (i / Columns * Spacing.Y));
            bool playable = workshop.Ready(board);
            var tile = Add(new PanelItem(board.Scene, PanelItemKind.Tile, at, TileSize, board.Title) { Picture = playable ? board.Scene : null });
            tile.Enabled = playable;
            tile.Detail = record.BestSeconds is { } best ? BoardSelectPanel.Seconds(best) : WorkshopTexts.NotWonYet;
            tile.Pressed = () => services.Scenes.LoadSceneByName(board.Scene);
            AddButton("Edit-" + board.Name, at - new Vector2(0f, 1.12f), new Vector2(1.4f, 0.45f), WorkshopTexts.Edit, () =>
            {
                Close();
                workshop.Edit(board.Name);
            });
        }
        string line = boards.Count == 0 ? WorkshopTexts.NoBoardsYet(workshop.PackFolder)
            : boards.Count > Shown ? WorkshopTexts.MoreBoards(boards.Count - Shown, workshop.PackFolder)
            : WorkshopTexts.PackIn(workshop.PackFolder);
        AddText("Where", new Vector2(0f, -2.75f), 0.3f, line);
        AddButton("MakeBoard", new Vector2(-2.2f, -4.05f), new Vector2(3.6f, 0.7f), WorkshopTexts.EditorTitle, () =>
        {
            Close();
            workshop.Open();
        });
        AddButton("Back", new Vector2(2.2f, -4.05f), new Vector2(3.6f, 0.7f), WorkshopTexts.Back, Close);
    }

    public override string Title => WorkshopTexts.YourBoards;

    public override Vector2 CardSize => new(17f, 9.7f);
}
