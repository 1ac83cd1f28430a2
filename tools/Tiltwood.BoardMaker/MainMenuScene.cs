/*
 * Builds the main menu as a list of JSON objects, one per scene object, made afresh on each call
 * to Build. Backdrop, frame and loose board pieces go in first, then the texts and panel, then the
 * buttons, and last the objects that only carry a component. Shared pieces, sizes and layers come
 * from BoardParts, while Sprite and Text wrap the plain shapes and captions. Positions are centres
 * in board units with y up, set by hand, so moving one item means checking its neighbours.
 */
using System.Text.Json.Nodes;

namespace Tiltwood.BoardMaker;

/// <summary>
/// The main menu, build index 0: the title over a dressed board, a column of big buttons with
/// a row of small ones for the player's own screens, the two web links underneath, and the ad buttons tucked into the bottom-right corner.
/// Every button calls a component on its own object. The Quit button's Exit component also
/// quits when the back key is held as the menu starts. AdsManager survives every later load.
/// </summary>
internal static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// Width and height. The column, panel and rows below are spaced for these sizes, so a larger
    /// button can close a gap or spill over the panel.
    /// </summary>
    private static readonly Vec BigButton = new(4.4, 0.85);
    private static readonly Vec LinkButton = new(2.9, 0.55);
    private static readonly Vec AdButton = new(2.1, 0.5);
    private static readonly Vec SmallButton = new(1.5, 0.6);

    public static List<JsonObject> Build()
    {
        var objects = new List<JsonObject> { BoardParts.Backdrop("#c8955f") };
        objects.AddRange(BoardParts.Frame());
        objects.AddRange(Dressing());

        objects.Add(Text("Title", new Vec(0, 3.15), "Tiltwood", 1.5, "#fff4d8"));
        objects.Add(Text("Tagline", new Vec(0, 2.2), "Tilt the board. Mind the holes.", 0.42, "#f3e2c0"));
        // Centred at y -0.5 and 4.7 tall, the panel spans y -2.85 to 1.85 and x -2.8 to 2.8, which
        // holds the three big buttons and the small row.
        objects.Add(new JsonObject
        {
            ["name"] = "ButtonPanel",
            ["position"] = Json.Array(0, -0.5),
            ["layer"] = BoardParts.PanelLayer,
            ["sprite"] = new JsonObject { ["shape"] = "box", ["size"] = Json.Array(5.6, 4.7), ["look"] = "panel" },
        });

        // The last two strings name a component and its method. They are plain text that the
        // compiler cannot check, so they must match the game's spelling exactly. Centres 1.15
        // apart with a height of 0.85 leave 0.3 between big buttons.
        objects.Add(BoardParts.Button("StartButton", new Vec(0, 1.05), BigButton, "Start", "Start", "sstartthegame"));
        objects.Add(BoardParts.Button("ContinueButton", new Vec(0, -0.1), BigButton, "Continue", "ContinueButton", "ContinueGame"));
        objects.Add(BoardParts.Button("QuitButton", new Vec(0, -1.25), BigButton, "Quit", "Exit", "Quit"));
        // At x 1.85 and 1.5 wide, the outer buttons end at 2.6, 0.2 inside the panel's edge.
        objects.Add(BoardParts.Button("BoardsButton", new Vec(-1.85, -2.3), SmallButton, "Boards", "BoardSelectButton", "OpenBoards"));
        objects.Add(BoardParts.Button("OptionsButton", new Vec(0, -2.3), SmallButton, "Options", "OptionsButton", "OpenOptions"));
        objects.Add(BoardParts.Button("HowToPlayButton", new Vec(1.85, -2.3), SmallButton, "How to play", "HowToPlayButton", "OpenHowToPlay"));

        // The links' top edge is -3.4 + 0.275 = -3.125, just below the panel's bottom at -2.85.
        objects.Add(BoardParts.Button("WebsiteLink", new Vec(-1.7, -3.4), LinkButton, "Our website", "LinkClick2", "linkFunc"));
        objects.Add(BoardParts.Button("MoreGamesLink", new Vec(1.7, -3.4), LinkButton, "More games", "LinkClick3", "linkFunc"));

        // Both ad buttons call the same component and differ only in the method; 0.6 between
        // centres leaves a gap of 0.1.
        objects.Add(BoardParts.Button("RewardedAdButton", new Vec(7.45, -3.75), AdButton, "Watch a video", "AdCall", "Rewarded"));
        objects.Add(BoardParts.Button("InterstitialAdButton", new Vec(7.45, -4.35), AdButton, "Sponsor", "AdCall", "Interstitial"));

        // No position or sprite: this object exists only to carry its component.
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
        // Each piece gets its own new shape object, because a JSON node can have only one parent
        // and Sprite attaches the shape to its result.
        yield return Sprite("DecoWallLeft", new Vec(-5.6, 0.6), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(0.5, 4.0) }, BoardParts.WallLayer);
        yield return Sprite("DecoWallRight", new Vec(5.6, -0.6), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(0.5, 4.0) }, BoardParts.WallLayer);
        yield return Sprite("DecoWallBottom", new Vec(-6.6, -3.2), "wall", new JsonObject { ["shape"] = "box", ["size"] = Json.Array(3.0, 0.5) }, BoardParts.WallLayer);
        yield return Sprite("DecoHoleA", new Vec(-7.3, 2.6), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoHoleB", new Vec(7.2, 1.4), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoHoleC", new Vec(-3.9, -3.4), "hole", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.HoleRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoExit", new Vec(7.3, 3.4), "exit", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.ExitRadius }, BoardParts.HoleLayer);
        yield return Sprite("DecoBall", new Vec(-7.2, -1.3), "ball", new JsonObject { ["shape"] = "circle", ["radius"] = BoardParts.BallRadius }, BoardParts.BallLayer);
    }

    private static JsonObject Sprite(string name, Vec at, string look, JsonObject shape, int layer)
    {
        // Writes into the caller's object, so a shape must not be reused for a second sprite.
        shape["look"] = look;
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Json.Of(at),
            ["layer"] = layer,
            ["sprite"] = shape,
        };
    }

    private static JsonObject Text(string name, Vec at, string value, double size, string color) => new()
    {
        ["name"] = name,
        ["position"] = Json.Of(at),
        ["layer"] = BoardParts.InterfaceLayer,
        ["text"] = new JsonObject { ["value"] = value, ["size"] = size, ["color"] = color },
    };
}
