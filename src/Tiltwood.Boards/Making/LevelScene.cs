/*
 * Assembles the object list for one board of the level table, once MadeBoard.Make has parsed the
 * drawing and proved the route; SceneCheck then goes over the result. BoardParts supplies the
 * pieces, and Controller the component the ball carries. The two are joined by name only:
 * Controller's fields hold the names of sound objects that Build adds.
 */
using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>Turns a level design into its scene's objects.</summary>
public static class LevelScene
{
    public static List<JsonObject> Build(LevelDesign design, DrawnBoard drawn)
    {
        var level = design.Level;
        var objects = BoardParts.Playfield(design, drawn);
        objects.Add(BoardParts.Ball(drawn.Board.BallStart, Controller(design)));
        objects.Add(BoardParts.Sound("DeathSound", "death"));
        // The object's name has to match what Controller writes for the same HasWinSound value:
        // WinSound in winSound, or WinFanfare in audioEngine.
        objects.Add(level.HasWinSound ? BoardParts.Sound("WinSound", "win") : BoardParts.Sound("WinFanfare", "fanfare"));
        objects.AddRange(level.IsLast ? BoardParts.WinText("level.allDone", "All done!") : BoardParts.WinText("level.wellDone", "Well done!"));
        objects.Add(BoardParts.LevelLabel(level.Number));
        objects.Add(BoardParts.MenuButton());
        objects.Add(BoardParts.Facts(design));
        return objects;
    }

    /// <summary>The ball controller with the settings its class declares, in declaration order.</summary>
    private static JsonObject Controller(LevelDesign design)
    {
        var level = design.Level;
        var fields = new JsonObject
        {
            ["moveSpeedModifier"] = design.Speed,
            ["LevelName"] = level.Scene,
            ["endSound"] = "DeathSound",
        };
        if (level.HasWinSound)
        {
            fields["winSound"] = "WinSound";
        }
        else
        {
            fields["mySound"] = "fanfare";
            fields["audioEngine"] = "WinFanfare";
        }
        // Added after the branch because a JsonObject keeps insertion order, and the sound fields
        // come first.
        fields["winText"] = "WinText";
        return Json.Component(level.Controller.Name, fields);
    }
}
