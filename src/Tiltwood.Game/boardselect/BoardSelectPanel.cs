using System.Globalization;
using Tiltwood.Game.Facts;
using Tiltwood.Game.LevelPlay;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.BoardSelect;

/// <summary>
/// Every board as a tile with its picture, medal and best time, and under them the medals won of
/// all there are and the time of the whole set (the sum of the best times). Board 1 is always
/// open, each next one once the one before it is won. Choosing one opens its card, from which it
/// is played or its best run watched; the saved board is not touched.
/// </summary>
internal sealed class BoardSelectPanel : Panel
{
    private const int Columns = 8;
    private static readonly Vector2 TileSize = new(1.85f, 1.62f);
    private static readonly Vector2 Spacing = new(1.98f, 1.76f);

    private readonly List<(PanelItem Tile, int Number, BoardProgress Record)> _tiles = [];
    private readonly PanelItem _medals;
    private readonly PanelItem _setTime;
    private readonly int _won;
    private readonly int _medalsWon;
    private readonly double _setSeconds;

    public BoardSelectPanel(GameServices services)
    {
        var boards = Boards;
        bool open = true;
        int medals = 0;
        int won = 0;
        double setSeconds = 0;
        for (int i = 0; i < boards.Count; i++)
        {
            string scene = boards[i];
            int number = i + 1;
            var record = services.Progress.Of(scene);
            var medal = (Medal)record.Medal;
            medals += record.Medal;
            if (record.BestSeconds is { } best)
            {
                won++;
                setSeconds += best;
            }
            var at = new Vector2(((i % Columns) - ((Columns - 1) / 2f)) * Spacing.X, 2.7f - (i / Columns * Spacing.Y));
            var tile = Add(new PanelItem(scene, PanelItemKind.Tile, at, TileSize, "") { Picture = scene });
            tile.Enabled = open;
            tile.Badge = ColourOf(medal);
            _tiles.Add((tile, number, record));
            tile.Pressed = () => services.Panels.Open(new BoardCard(services, scene, number));
            // A win with the game slowed down opens the next board as any win does.
            open = record.Cleared;
        }
        (_won, _medalsWon, _setSeconds) = (won, medals, setSeconds);
        // The two lines of figures stand on the left, with room for their words at any text size; the buttons on the right.
        _medals = AddText("Medals", new Vector2(-8f, -3.78f), 0.34f, "", TextAlign.Left);
        _setTime = AddText("SetTime", new Vector2(-8f, -4.32f), 0.34f, "", TextAlign.Left);
        AddButton("Back", new Vector2(1.9f, -4.05f), new Vector2(3.2f, 0.7f), "boards.back", Close);
        if (services.Workshop is { } workshop)
        {
            AddButton("YourBoards", new Vector2(5.6f, -4.05f), new Vector2(3.6f, 0.7f), "workshop.yourBoards", () => services.Panels.Open(new Workshop.YourBoardsPanel(workshop)));
        }
    }

    protected override void Refresh()
    {
        foreach (var (tile, number, record) in _tiles)
        {
            tile.Label = BoardSelectTexts.Board(Texts, number);
            tile.Detail = !tile.Enabled ? Texts["boards.locked"] : record.BestSeconds is { } time ? Seconds(Texts, time) : record.AssistedWon ? Texts["boards.assisted"] : Texts["boards.notWon"];
        }
        _medals.Label = BoardSelectTexts.Medals(Texts, _medalsWon, _tiles.Count * 3);
        _setTime.Label = BoardSelectTexts.SetTime(Texts, Seconds(Texts, _setSeconds), _won, _tiles.Count);
    }

    /// <summary>The boards in play order, from the level table.</summary>
    public static IReadOnlyList<string> Boards { get; } = [.. LevelTable.Rows.Select(static r => r.record.restartScene).Distinct()];

    protected override string TitleKey => "boards.title";

    public override Vector2 CardSize => new(17f, 9.7f);

    /// <summary>A time as the board's timer shows it: seconds with tenths, minutes once past one, in the language's way.</summary>
    public static string Seconds(Texts texts, double seconds)
    {
        if (seconds < 60)
        {
            return texts.Format("boards.seconds", texts.Number(seconds, 1));
        }
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}").Replace('.', texts.Language.DecimalSeparator);
    }

    /// <summary>The colour a medal is drawn in, or null for none.</summary>
    public static Rgba? ColourOf(Medal medal) => medal switch
    {
        Medal.Gold => new Rgba(242, 193, 78),
        Medal.Silver => new Rgba(206, 214, 222),
        Medal.Bronze => new Rgba(205, 127, 50),
        _ => null,
    };
}
