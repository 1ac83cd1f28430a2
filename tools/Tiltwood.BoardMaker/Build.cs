/*
 * Gathers scenes, report rows and problems in memory through a chain of stages, and touches the
 * disk only once the problem list is empty. A board that fails to read or to be made adds a
 * message and the loop goes on, so one run reports the faults of many boards. Scenes collect in a
 * fixed order, the menu and then the levels as GameLevel.All lists them, and the build list keeps
 * that order. A missing folder or an unreadable look book ends the run before any stage starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tiltwood.Boards.Making;

namespace Tiltwood.BoardMaker;

/// <summary>
/// Builds the main menu and a scene for every board file of the content folder, proves every
/// board winnable, and only then writes content/build.json and content/scenes/*.json; with
/// <c>check</c> set it proves and writes nothing.
/// </summary>
internal static class Build
{
    /// <summary>
    /// Returns the exit code: 2 when the content folder is missing, 1 when a problem was found or a
    /// write failed, 0 otherwise, with or without check. BoardException is the only failure the
    /// stages collect; another type thrown while a board is read or made passes through to the
    /// caller.
    /// </summary>
    public static int Run(string content, bool check)
    {
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"{content}: no such folder (run from the repository root, or name the content folder)");
            return 2;
        }

        Tiltwood.Engine.Scenes.LookBook looks;
        try
        {
            looks = Tiltwood.Engine.Scenes.LookBook.Of(content);
        }
        catch (Tiltwood.Engine.Scenes.SceneFormatException e)
        {
            Console.Error.WriteLine(e.Problems[0]);
            return 1;
        }

        var errors = new List<string>();
        var scenes = new List<(string Name, List<JsonObject> Objects)>();
        var rows = new List<string>();

        try
        {
            var menu = MainMenuScene.Build();
            SceneCheck.Check(menu, content, looks);
            scenes.Add((MainMenuScene.Name, menu));
        }
        catch (BoardException e)
        {
            errors.Add($"{MainMenuScene.Name}: {e.Message}");
        }

        var designs = new List<LevelDesign>();
        foreach (var level in GameLevel.All)
        {
            try
            {
                designs.Add(BoardFile.Read(BoardFile.PathOf(content, level), level));
            }
            catch (BoardException e)
            {
                errors.Add(e.Message);
            }
        }
        // Compares the drawings alone, so two levels that differ only in title or speed still
        // count as the same board. Three equal ones give a single message, such as "levels 4 and 9
        // and 12".
        foreach (var group in designs.GroupBy(d => string.Join('\n', d.Drawing)).Where(g => g.Count() > 1))
        {
            errors.Add($"levels {string.Join(" and ", group.Select(d => d.Number))} are the same board");
        }

        foreach (var design in designs)
        {
            var scene = design.Level.Scene;
            var file = BoardFile.PathOf(content, design.Level);
            try
            {
                var (drawn, route, objects) = MadeBoard.Make(design, content, looks);
                scenes.Add((scene, objects));
                // Held back until every stage has passed, so a failed run prints problems and no
                // table. The invariant culture keeps the decimal point in the figures whatever the
                // machine's locale.
                rows.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{scene}  {design.Level.Controller.Name,-20} holes {drawn.Board.Holes.Count,2}  walls {drawn.InnerWalls.Count(),2}  obstacles {Describe(drawn.Motions),-14} speed {design.Speed:0.00}  route {route.RouteLength,5:0.0}{(route.AvoidsSpinners ? "" : "  (through a spinner)")}  {design.Title}"));
            }
            catch (BoardException e)
            {
                errors.Add($"{file} (level {design.Number}, \"{design.Title}\"): {e.Message}");
            }
        }

        // Variety is judged across the full set, so it is skipped when a board could not be read.
        // A board that was read but failed in the making still counts here.
        if (designs.Count == GameLevel.All.Count)
        {
            errors.AddRange(Variety.Problems(designs));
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

        foreach (var row in rows.Concat(Variety.Report(designs)))
        {
            Console.WriteLine(row);
        }
        if (check)
        {
            Console.WriteLine($"all {scenes.Count} scenes check out; nothing written (--check).");
            return 0;
        }

        var folder = Path.Combine(content, "scenes");
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, objects) in scenes)
            {
                SceneWriter.WriteFile(Path.Combine(folder, name + ".json"), SceneWriter.Scene(objects, menu: name == MainMenuScene.Name));
            }
            var build = new JsonObject
            {
                ["format"] = 1,
                ["scenes"] = new JsonArray(scenes.Select(s => (JsonNode)JsonValue.Create(s.Name)).ToArray()),
            };
            SceneWriter.WriteFile(Path.Combine(content, "build.json"), build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Each file is whole, the old one or the new: the build list is written last, so the game
            // goes on loading the scenes it names until a write gets through.
            Console.Error.WriteLine(e is UnauthorizedAccessException ? $"{folder}: cannot be written (permission denied)" : e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        Console.WriteLine($"wrote {scenes.Count} scenes to {folder} and the build list to {Path.Combine(content, "build.json")}");
        return 0;
    }

    /// <summary>
    /// Sums up the moving obstacles by kind, in the order ObstacleKind declares them: two
    /// left-right patrols and one spinner give "3 (2x 1r)". An empty list returns early, as it
    /// would otherwise read "0 ()".
    /// </summary>
    private static string Describe(IReadOnlyList<Motion> obstacles)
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
}
