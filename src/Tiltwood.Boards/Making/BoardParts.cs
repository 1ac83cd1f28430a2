using System.Numerics;
using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>
/// The pieces every board is made of, with the names, layers and sizes that the game code and
/// the autopilot rely on.
/// </summary>
public static class BoardParts
{
    // Drawing order.
    public const int BackdropLayer = 0;
    public const int HoleLayer = 2;
    public const int WallLayer = 5;
    public const int ObstacleLayer = 10;
    public const int BallLayer = 20;
    public const int PanelLayer = 40;
    public const int InterfaceLayer = 50;

    // The ball: a 0.6 ball that sinks when its centre comes within 0.42 of a hole.
    public const string BallName = "Ball";
    public const double BallRadius = 0.3;
    public const double BallDamping = 2.2;
    public const double BallFriction = 0.1;
    public const double BallBounciness = 0.4;

    public const double HoleRadius = 0.42;
    public const double HoleTriggerRadius = 0.12;
    public const double ExitRadius = 0.45;
    public const double ExitTriggerRadius = 0.15;

    /// <summary>Where "Well done!" stands, at the top of its card; the summary of the run goes under it.</summary>
    public static readonly Vector2 WinTextPosition = new(0, 1.15f);
    public static readonly Vector2 MenuButtonPosition = new(7.9f, 4.75f);
    public static readonly Vector2 MenuButtonSize = new(1.5f, 0.44f);
    public static readonly Vector2 LevelLabelPosition = new(-8.55f, 4.75f);

    /// <summary>Where the window draws its tilt indicator, a disc of radius <see cref="TiltIndicatorRadius"/>.</summary>
    public static readonly Vector2 TiltIndicatorPosition = new(-6.2f, 4.75f);

    /// <summary>Small enough to sit on the top rim with the board's other interface, over no floor.</summary>
    public const double TiltIndicatorRadius = 0.2;

    /// <summary>Where the board's clock starts, right of the tilt indicator; it runs to the right.</summary>
    public static readonly Vector2 ClockPosition = new(-5.8f, 4.73f);

    /// <summary>The wooden backdrop under everything, the object the scene names "Board".</summary>
    public static JsonObject Backdrop(string color) => new()
    {
        ["name"] = "Board",
        ["layer"] = BackdropLayer,
        ["sprite"] = new JsonObject
        {
            ["shape"] = "box",
            ["size"] = Json.Array(2 * Board.HalfWidth, 2 * Board.HalfHeight),
            ["look"] = "board",
            ["color"] = color,
        },
    };

    /// <summary>A static box: the rim or an inner wall.</summary>
    public static JsonObject StaticBox(string name, Solid box, string look) => new()
    {
        ["name"] = name,
        ["position"] = Json.Of(BoardDrawing.CenterOf(box)),
        ["layer"] = WallLayer,
        ["sprite"] = new JsonObject { ["shape"] = "box", ["size"] = Json.Size(box), ["look"] = look },
        ["colliders"] = new JsonArray(new JsonObject { ["shape"] = "box", ["size"] = Json.Size(box) }),
    };

    public static IEnumerable<JsonObject> Frame() =>
        BoardDrawing.Frame.Select(f => StaticBox(f.Name, f.Box, "frame"));

    /// <summary>What every board is made of: its backdrop, frame, inner walls, holes, exit and moving obstacles.</summary>
    public static List<JsonObject> Playfield(LevelDesign design, DrawnBoard drawn)
    {
        var level = design.Level;
        var board = drawn.Board;
        var objects = new List<JsonObject> { Backdrop(design.BoardColor) };
        objects.AddRange(Frame());
        objects.AddRange(drawn.InnerWalls.Select((w, i) => Wall(i + 1, w)));
        objects.AddRange(board.Holes.Select(h => DeathHole(level, h)));
        objects.Add(ExitHole(level, board.Exit));
        objects.AddRange(board.Movers.Select((m, i) => Obstacle(m, drawn.Motions[i])));
        return objects;
    }

    public static JsonObject Wall(int index, Solid box) => StaticBox($"Wall{index:00}", box, "wall");

    /// <summary>A hole: a sunk sprite and a small trigger, so the ball falls when its centre is over the hole.</summary>
    public static JsonObject Hole(string name, Vector2 at, double radius, double triggerRadius, string look, string component) => new()
    {
        ["name"] = name,
        ["position"] = Json.Of(at),
        ["layer"] = HoleLayer,
        ["sprite"] = new JsonObject { ["shape"] = "circle", ["radius"] = radius, ["look"] = look },
        ["colliders"] = new JsonArray(new JsonObject { ["shape"] = "circle", ["radius"] = triggerRadius, ["trigger"] = true }),
        ["components"] = new JsonArray(Json.Component(component)),
    };

    public static JsonObject DeathHole(GameLevel level, Hole hole) =>
        Hole(hole.Name, hole.Center, HoleRadius, HoleTriggerRadius, "hole", level.DeathHole.Name);

    public static JsonObject ExitHole(GameLevel level, Vector2 at) =>
        Hole("Exit", at, ExitRadius, ExitTriggerRadius, "exit", level.ExitHole.Name);

    /// <summary>A moving obstacle: a kinematic metal bar that the game code slides or spins.</summary>
    public static JsonObject Obstacle(Mover mover, Motion motion)
    {
        var components = new JsonArray();
        if (motion.Spins)
        {
            components.Add((JsonNode)Json.Component("Rotate", new JsonObject { ["degreesPerSec"] = motion.DegreesPerSec }));
        }
        if (motion.Kind is ObstacleKind.LeftRight or ObstacleKind.PatrolSpinner)
        {
            components.Add((JsonNode)Json.Component("MoveLeftRight"));
        }
        if (motion.Kind is ObstacleKind.UpDown)
        {
            components.Add((JsonNode)Json.Component("MoveUpDown"));
        }
        var size = Json.Size(mover.Shapes[0]);
        return new JsonObject
        {
            ["name"] = mover.Name,
            ["position"] = Json.Of(mover.Position),
            ["layer"] = ObstacleLayer,
            ["sprite"] = new JsonObject { ["shape"] = "box", ["size"] = size, ["look"] = "obstacle" },
            ["body"] = new JsonObject { ["type"] = "kinematic" },
            ["colliders"] = new JsonArray(new JsonObject { ["shape"] = "box", ["size"] = size.DeepClone(), ["friction"] = 0.1 }),
            ["components"] = components,
        };
    }

    /// <summary>The ball with its controller and the "BallDead" animator the controller drives.</summary>
    public static JsonObject Ball(Vector2 at, JsonObject controller) => new()
    {
        ["name"] = BallName,
        ["position"] = Json.Of(at),
        ["layer"] = BallLayer,
        ["sprite"] = new JsonObject { ["shape"] = "circle", ["radius"] = BallRadius, ["look"] = "ball" },
        ["body"] = new JsonObject
        {
            ["type"] = "dynamic",
            ["linearDamping"] = BallDamping,
            ["bullet"] = true,
            ["fixedRotation"] = true,
        },
        ["colliders"] = new JsonArray(new JsonObject
        {
            ["shape"] = "circle",
            ["radius"] = BallRadius,
            ["friction"] = BallFriction,
            ["bounciness"] = BallBounciness,
        }),
        ["animator"] = BallAnimator(),
        ["components"] = new JsonArray(controller),
    };

    /// <summary>Rolling until "BallDead", then the ball shrinks and fades into the hole in 0.6 s.</summary>
    public static JsonObject BallAnimator() => new()
    {
        ["parameters"] = new JsonObject { ["BallDead"] = false },
        ["initial"] = "Rolling",
        ["states"] = new JsonObject
        {
            ["Rolling"] = new JsonObject
            {
                ["duration"] = 1.0,
                ["loop"] = true,
                ["keys"] = new JsonArray(new JsonObject { ["t"] = 0.0, ["scale"] = 1.0, ["alpha"] = 1.0 }),
            },
            ["Sinking"] = new JsonObject
            {
                ["duration"] = 0.6,
                ["loop"] = false,
                ["keys"] = new JsonArray(
                    new JsonObject { ["t"] = 0.0, ["scale"] = 1.0, ["alpha"] = 1.0 },
                    new JsonObject { ["t"] = 0.6, ["scale"] = 0.35, ["alpha"] = 0.0 }),
            },
        },
        ["transitions"] = new JsonArray(
            new JsonObject { ["from"] = "Rolling", ["to"] = "Sinking", ["when"] = new JsonObject { ["BallDead"] = true } },
            new JsonObject { ["from"] = "Sinking", ["to"] = "Rolling", ["when"] = new JsonObject { ["BallDead"] = false } }),
    };

    /// <summary>A sound source without a sprite; the controller plays it. Clips are named, content/sounds/&lt;clip&gt;.wav.</summary>
    public static JsonObject Sound(string name, string clip, double volume = 1.0) => new()
    {
        ["name"] = name,
        ["sound"] = new JsonObject
        {
            ["clip"] = clip,
            ["volume"] = volume,
            ["loop"] = false,
            ["playOnAwake"] = false,
        },
    };

    /// <summary>
    /// The win message; active in the file, the controller hides it when the level starts. Its
    /// card and the summary of the run (time, best time, medal; the game writes it) are its
    /// children, so they show and hide with it.
    /// </summary>
    public static IEnumerable<JsonObject> WinText(string key, string message) =>
    [
        new()
        {
            ["name"] = "WinText",
            ["active"] = true,
            ["position"] = Json.Of(WinTextPosition),
            ["layer"] = PanelLayer + 1,
            ["text"] = new JsonObject { ["key"] = key, ["value"] = message, ["size"] = 0.9, ["color"] = "#fff4d8" },
        },
        new()
        {
            ["name"] = "WinCard",
            ["parent"] = "WinText",
            ["position"] = Json.Array(0, -0.85),
            ["layer"] = PanelLayer,
            ["sprite"] = new JsonObject { ["shape"] = "box", ["size"] = Json.Array(7.6, 3.5), ["look"] = "panel" },
        },
        new()
        {
            ["name"] = "WinSummary",
            ["parent"] = "WinText",
            ["position"] = Json.Array(0, -1.3),
            ["layer"] = PanelLayer + 1,
            ["text"] = new JsonObject { ["value"] = "", ["size"] = 0.4, ["color"] = "#fff4d8" },
            ["components"] = new JsonArray(Json.Component("WinSummary")),
        },
    ];

    public static JsonObject LevelLabel(int level) => new()
    {
        ["name"] = "LevelLabel",
        ["position"] = Json.Of(LevelLabelPosition),
        ["layer"] = InterfaceLayer,
        ["text"] = new JsonObject { ["key"] = "level.number", ["args"] = new JsonArray(level.ToString(System.Globalization.CultureInfo.InvariantCulture)), ["value"] = $"Board {level}", ["size"] = 0.36, ["color"] = "#fff4d8", ["align"] = "left" },
    };

    /// <summary>What the game shows the player about the board: its title, its note and its par (0 for none).</summary>
    public static JsonObject Facts(LevelDesign design) => new()
    {
        ["name"] = "BoardFacts",
        ["components"] = new JsonArray(Json.Component("BoardFacts", new JsonObject
        {
            ["Title"] = design.Title,
            ["About"] = design.About,
            ["Gold"] = design.Par?.Gold ?? 0,
            ["Silver"] = design.Par?.Silver ?? 0,
            ["Bronze"] = design.Par?.Bronze ?? 0,
        })),
    };

    /// <summary>A button whose method is on a component of the button's own object; its caption is the text of <paramref name="labelKey"/>, <paramref name="label"/> in English.</summary>
    public static JsonObject Button(string name, Vector2 at, Vector2 size, string labelKey, string label, string component, string method, int layer = InterfaceLayer) => new()
    {
        ["name"] = name,
        ["position"] = Json.Of(at),
        ["layer"] = layer,
        ["button"] = new JsonObject
        {
            ["size"] = Json.Of(size),
            ["labelKey"] = labelKey,
            ["label"] = label,
            ["component"] = component,
            ["method"] = method,
        },
        ["components"] = new JsonArray(Json.Component(component)),
    };

    /// <summary>The in-level menu button: saves the level and goes back to the main menu.</summary>
    public static JsonObject MenuButton() =>
        Button("MenuButton", MenuButtonPosition, MenuButtonSize, "level.menu", "Menu", "Menu", "LoadMainMenu");
}
