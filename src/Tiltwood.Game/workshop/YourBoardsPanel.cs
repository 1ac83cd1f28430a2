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

    private readonly List<(PanelItem Tile, Progress.BoardProgress Record)> _tiles = [];
    private readonly PanelItem _where;
    private readonly int _count;
    private readonly string _folder;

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
            _tiles.Add((tile, record));
            tile.Pressed = () => services.Scenes.LoadSceneByName(board.Scene);
            AddButton("Edit-" + board.Name, at - new Vector2(0f, 1.12f), new Vector2(1.4f, 0.45f), "workshop.edit", () =>
            {
                Close();
                workshop.Edit(board.Name);
            });
        }
        (_count, _folder) = (boards.Count, workshop.PackFolder);
        _where = AddText("Where", new Vector2(0f, -2.75f), 0.3f, "");
        AddButton("MakeBoard", new Vector2(-2.2f, -4.05f), new Vector2(3.6f, 0.7f), "workshop.title", () =>
        {
            Close();
            workshop.Open();
        });
        AddButton("Back", new Vector2(2.2f, -4.05f), new Vector2(3.6f, 0.7f), "workshop.back", Close);
    }

    protected override string TitleKey => "workshop.yourBoards";

    protected override void Refresh()
    {
        foreach (var (tile, record) in _tiles)
        {
            tile.Detail = record.BestSeconds is { } best ? BoardSelectPanel.Seconds(Texts, best) : Texts["boards.notWon"];
        }
        _where.Label = _count == 0 ? WorkshopTexts.NoBoardsYet(Texts, _folder)
            : _count > Shown ? WorkshopTexts.MoreBoards(Texts, _count - Shown, _folder)
            : WorkshopTexts.PackIn(Texts, _folder);
    }

    public override Vector2 CardSize => new(17f, 9.7f);
}
