using System.Globalization;
using Tiltwood.Game.LevelPlay;

namespace Tiltwood.Game.BoardSelect;

/// <summary>
/// Every board as a tile with its picture and best time. Board 1 is always open, each next one
/// once the one before it is won. Choosing one loads it by name; the saved board is not touched.
/// </summary>
internal sealed class BoardSelectPanel : Panel
{
    private const int Columns = 8;
    private static readonly Vector2 TileSize = new(1.85f, 1.62f);
    private static readonly Vector2 Spacing = new(1.98f, 1.76f);

    public BoardSelectPanel(GameServices services)
    {
        var boards = Boards;
        bool open = true;
        for (int i = 0; i < boards.Count; i++)
        {
            string scene = boards[i];
            var record = services.Progress.Of(scene);
            var at = new Vector2(((i % Columns) - ((Columns - 1) / 2f)) * Spacing.X, 2.7f - (i / Columns * Spacing.Y));
            var tile = Add(new PanelItem(scene, PanelItemKind.Tile, at, TileSize, $"Board {i + 1}") { Picture = scene });
            tile.Enabled = open;
            tile.Detail = !open ? "locked" : record.BestSeconds is { } best ? Seconds(best) : "not won yet";
            tile.Pressed = () => services.Scenes.LoadSceneByName(scene);
            open = record.Won;
        }
        AddButton("Back", new Vector2(0f, -4.05f), new Vector2(3.6f, 0.7f), "Back", Close);
    }

    /// <summary>The boards in play order, from the level table.</summary>
    public static IReadOnlyList<string> Boards { get; } = [.. LevelTable.Rows.Select(static r => r.record.restartScene).Distinct()];

    public override string Title => "Boards";

    public override Vector2 CardSize => new(17f, 9.7f);

    /// <summary>A time as the board's timer shows it: seconds with tenths, minutes once past one.</summary>
    public static string Seconds(double seconds) =>
        seconds < 60
            ? string.Create(CultureInfo.InvariantCulture, $"{seconds:0.0} s")
            : string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");
}
