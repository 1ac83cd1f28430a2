using System.Globalization;
using System.Text.Json.Nodes;
using Tiltwood.BoardMaker;

// Builds the main menu and the 32 boards, proves every board winnable, and only then writes
// content/build.json and content/scenes/*.json. With --check it proves and writes nothing.

var check = args.Contains("--check");
var rest = args.Where(a => a != "--check").ToArray();
if (rest.Length > 1 || rest is ["-h" or "--help"])
{
    Console.WriteLine("usage: Tiltwood.BoardMaker [--check] [content-folder]   (default: content)");
    return rest.Length > 1 ? 2 : 0;
}
var content = rest.Length == 1 ? rest[0] : "content";
if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"{content}: no such folder (run from the repository root, or name the content folder)");
    return 2;
}

var errors = new List<string>();
var scenes = new List<(string Name, List<JsonObject> Objects)>();
var rows = new List<string>();

try
{
    var menu = MainMenuScene.Build();
    SceneCheck.Check(menu, content);
    scenes.Add((MainMenuScene.Name, menu));
}
catch (BoardException e)
{
    errors.Add($"{MainMenuScene.Name}: {e.Message}");
}

var designs = Levels.All;
for (var i = 0; i < designs.Count; i++)
{
    if (designs[i].Number != i + 1)
    {
        errors.Add($"level list: entry {i + 1} is level {designs[i].Number}");
    }
}
foreach (var group in designs.GroupBy(d => d.Map.Trim()).Where(g => g.Count() > 1))
{
    errors.Add($"levels {string.Join(" and ", group.Select(d => d.Number))} are the same board");
}

foreach (var design in designs)
{
    var scene = LevelTable.SceneName(design.Number);
    try
    {
        var map = BoardMap.Parse(design.Map, design.Spin);
        var route = PathCheck.Check(design, map);
        var objects = LevelScene.Build(design, map);
        SceneCheck.Check(objects, content);
        SceneCheck.CheckLevelTypes(design, objects);
        scenes.Add((scene, objects));
        rows.Add(string.Create(CultureInfo.InvariantCulture,
            $"{scene}  {LevelTable.Controller(design.Number),-20} holes {map.Holes.Count,2}  walls {map.Walls.Count,2}  obstacles {Describe(map.Obstacles),-14} speed {design.Speed:0.00}  route {route.RouteLength,5:0.0}{(route.AvoidsSpinners ? "" : "  (through a spinner)")}  {design.Title}"));
    }
    catch (BoardException e)
    {
        errors.Add($"{scene} (level {design.Number}, \"{design.Title}\"): {e.Message}");
    }
}

if (errors.Count > 0)
{
    foreach (var e in errors)
    {
        Console.Error.WriteLine(e);
    }
    Console.Error.WriteLine($"{errors.Count} problem(s); nothing written.");
    return 1;
}

foreach (var row in rows)
{
    Console.WriteLine(row);
}
if (check)
{
    Console.WriteLine($"all {scenes.Count} scenes check out; nothing written (--check).");
    return 0;
}

var folder = Path.Combine(content, "scenes");
Directory.CreateDirectory(folder);
foreach (var (name, objects) in scenes)
{
    SceneWriter.WriteFile(Path.Combine(folder, name + ".json"), SceneWriter.Scene(objects));
}
var build = new JsonObject
{
    ["format"] = 1,
    ["scenes"] = new JsonArray(scenes.Select(s => (JsonNode)JsonValue.Create(s.Name)).ToArray()),
};
SceneWriter.WriteFile(Path.Combine(content, "build.json"), build);
Console.WriteLine($"wrote {scenes.Count} scenes to {folder} and the build list to {Path.Combine(content, "build.json")}");
return 0;

static string Describe(IReadOnlyList<Obstacle> obstacles)
{
    if (obstacles.Count == 0)
    {
        return "0";
    }
    var parts = obstacles.GroupBy(o => o.Kind).OrderBy(g => g.Key).Select(g => g.Key switch
    {
        ObstacleKind.LeftRight => $"{g.Count()}x",
        ObstacleKind.UpDown => $"{g.Count()}y",
        ObstacleKind.Spinner => $"{g.Count()}r",
        _ => $"{g.Count()}s",
    });
    return $"{obstacles.Count} ({string.Join(" ", parts)})";
}
