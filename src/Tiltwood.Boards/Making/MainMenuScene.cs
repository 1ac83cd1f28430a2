/*
 * Lays out the main menu from fixed coordinates and returns its objects as JSON; no level or board
 * design goes in. Build starts with the backdrop, frame and loose board pieces, then adds the
 * texts, the panel, the buttons and two objects that only carry ad components. Positions are in
 * board units, with the origin mid-board and y pointing up. Nothing here computes the layout, so
 * moving or resizing one piece means checking its neighbours by hand.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>
/// The main menu, build index 0: the title over a dressed board, a column of big buttons with
/// a row of small ones for the player's own screens, the two web links underneath, the board editor's button in the bottom-left corner and the ad buttons in the bottom-right one.
/// Every button calls a component on its own object. The Quit button's Exit component also
/// quits when the back key is held as the menu starts. AdsManager survives every later load.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// Sizes are width, then height. The column's buttons stand 1.15 apart, so a height of 0.85
    /// leaves gaps of 0.3 between them.
    /// </summary>
    private static readonly Vector2 BigButton = new(4.4f, 0.85f);
    private static readonly Vector2 LinkButton = new(2.9f, 0.55f);
    private static readonly Vector2 AdButton = new(2.1f, 0.5f);
    /// <summary>
    /// Three of these stand 1.85 apart, so a width of 1.5 leaves gaps of 0.35.
    /// </summary>
    private static readonly Vector2 SmallButton = new(1.5f, 0.6f);

    public static List<JsonObject> Build()
    {
        // The menu has no LevelDesign to ask for a colour, so the shade is written out; it equals
        // what BoardColor gives boards 9 to 16.
        var objects = new List<JsonObject> { BoardParts.Backdrop("#9b6a3e") };
        objects.AddRange(BoardParts.Frame());
        objects.AddRange(Dressing());

        objects.Add(Text("Title", new Vector2(0, 3.15f), "menu.title", "Tiltwood", 1.5, "#fff4d8"));
        objects.Add(Text("Tagline", new Vector2(0, 2.2f), "menu.tagline", "Tilt the board. Mind the holes.", 0.42, "#fff6e6"));
        // The panel spans x from -2.8 to 2.8 and y from -2.85 to 1.85. That holds the big column,
        // whose top is at 1.475, and the small row, which reaches 2.6 to either side and down to
        // -2.6. A wider row or a fourth big button needs a larger panel.
        objects.Add(new JsonObject
        {
            ["name"] = "ButtonPanel",
            ["position"] = Json.Array(0, -0.5),
            ["layer"] = BoardParts.PanelLayer,
            ["sprite"] = new JsonObject { ["shape"] = "box", ["size"] = Json.Array(5.6, 4.7), ["look"] = "panel" },
        });

        // The last two arguments name the component class and the method the click calls. They are
        // plain strings, so the compiler won't catch a mismatch: renaming the class or method
        // means changing it here too, odd spelling included.
        objects.Add(BoardParts.Button("StartButton", new Vector2(0, 1.05f), BigButton, "menu.start", "Start", "Start", "sstartthegame"));
        objects.Add(BoardParts.Button("ContinueButton", new Vector2(0, -0.1f), BigButton, "menu.continue", "Continue", "ContinueButton", "ContinueGame"));
        objects.Add(BoardParts.Button("QuitButton", new Vector2(0, -1.25f), BigButton, "menu.quit", "Quit", "Exit", "Quit"));
        objects.Add(BoardParts.Button("BoardsButton", new Vector2(-1.85f, -2.3f), SmallButton, "menu.boards", "Boards", "BoardSelectButton", "OpenBoards"));
        objects.Add(BoardParts.Button("OptionsButton", new Vector2(0, -2.3f), SmallButton, "menu.options", "Options", "OptionsButton", "OpenOptions"));
        objects.Add(BoardParts.Button("HowToPlayButton", new Vector2(1.85f, -2.3f), SmallButton, "menu.howToPlay", "How to play", "HowToPlayButton", "OpenHowToPlay"));

        // Its left edge is at -7.3 - 1.2 = -8.5, mirroring the ad buttons' right edge at 7.45 +
        // 1.05 = 8.5.
        objects.Add(BoardParts.Button("MakeBoardButton", new Vector2(-7.3f, -4.2f), new Vector2(2.4f, 0.6f), "menu.makeBoard", "Make a board", "MakeBoardButton", "OpenEditor"));

        // Both links call linkFunc, so it is the component class that tells them apart.
        objects.Add(BoardParts.Button("WebsiteLink", new Vector2(-1.7f, -3.4f), LinkButton, "menu.website", "Our website", "LinkClick2", "linkFunc"));
        objects.Add(BoardParts.Button("MoreGamesLink", new Vector2(1.7f, -3.4f), LinkButton, "menu.moreGames", "More games", "LinkClick3", "linkFunc"));

        // Here the class is shared and the method tells the buttons apart. With centres 0.6 apart
        // and a height of 0.5, the gap between them is only 0.1.
        objects.Add(BoardParts.Button("RewardedAdButton", new Vector2(7.45f, -3.75f), AdButton, "menu.watchVideo", "Watch a video", "AdCall", "Rewarded"));
        objects.Add(BoardParts.Button("InterstitialAdButton", new Vector2(7.45f, -4.35f), AdButton, "menu.sponsor", "Sponsor", "AdCall", "Interstitial"));

        // This object and the next have no position, layer or sprite: they are there just to carry
        // their component.
        objects.Add(new JsonObject
        {
            ["name"] = "AdsManager",
            ["components"] = new JsonArray(Json.Component("AdsManager")),
        });
        objects.Add(new JsonObject
        {
            ["name"] = "SecondaryAdManager",
            ["components"] = new JsonArray(Json.Component("SecondaryAdManager")),
        });
        return objects;
    }

    /// <summary>A few board pieces without behaviour, so the menu looks like the game it opens.</summary>
    private static IEnumerable<JsonObject> Dressing()
    {
        yield return Sprite("DecoWallLeft", new Vector2(-5.6f, 0.6f), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(0.5, 4.0) }, BoardParts.WallLayer);
        yield return Sprite("DecoWallRight", new Vector2(5.6f, -0.6f), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(0.5, 4.0) }, BoardParts.WallLayer);
        yield return Sprite("DecoWallBottom", new Vector2(-6.6f, -3.2f), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(3.0, 0.5) }, BoardParts.WallLayer);
        // Hole, exit and ball radii come from BoardParts, so these pieces follow any change to the
        // real ones; the wall sizes above are literals and do not.
        yield return Sprite("DecoHoleA", new Vector2(-7.3f, 2.6f), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoHoleB", new Vector2(7.2f, 1.4f), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoHoleC", new Vector2(-3.9f, -3.4f), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoExit", new Vector2(7.3f, 3.4f), "exit", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.ExitRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoBall", new Vector2(-7.2f, -1.3f), "ball", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.BallRadius }, BoardParts.BallLayer);
    }

    /// <summary>
    /// Writes the look into the shape it is given and then nests that shape in the result. A JSON
    /// node can have only one parent, so each call needs a shape of its own; sharing one between
    /// two sprites would throw.
    /// </summary>
    private static JsonObject Sprite(string name, Vector2 at, string look, JsonObject shape, int layer)
    {
        shape["look"] = look;
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Json.Of(at),
            ["layer"] = layer,
            ["sprite"] = shape,
        };
    }

    /// <summary>
    /// The key lets the text be translated, while value holds the English wording. PlayerBoardScene
    /// removes the key from its label to keep one wording in every language.
    /// </summary>
    private static JsonObject Text(string name, Vector2 at, string key, string value, double size, string color) => new()
    {
        ["name"] = name,
        ["position"] = Json.Of(at),
        ["layer"] = BoardParts.InterfaceLayer,
        ["text"] = new JsonObject { ["key"] = key, ["value"] = value, ["size"] = size, ["color"] = color },
    };
}
