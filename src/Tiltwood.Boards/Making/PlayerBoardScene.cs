using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>
/// Turns a board of the player's own into its scene's objects: the pieces of every board, with
/// the player's own ball and holes, the board's title where the level's number stands, and no
/// Menu button (the pause panel leads to the main menu, and no board of the player's is saved
/// for Continue).
/// </summary>
public static class PlayerBoardScene
{
    public static List<JsonObject> Build(LevelDesign design, DrawnBoard drawn)
    {
        var level = design.Level;
        var objects = BoardParts.Playfield(design, drawn);
        objects.Add(BoardParts.Ball(drawn.Board.BallStart, Json.Component(level.Controller.Name, new JsonObject
        {
            ["moveSpeedModifier"] = design.Speed,
            ["endSound"] = "DeathSound",
            ["winSound"] = "WinSound",
            ["winText"] = "WinText",
        })));
        objects.Add(BoardParts.Sound("DeathSound", "death"));
        objects.Add(BoardParts.Sound("WinSound", "win"));
        objects.AddRange(BoardParts.WinText("level.wellDone", "Well done!"));
        var label = BoardParts.LevelLabel(0);
        // A board of one's own is named as its maker wrote it, in every language.
        var text = label["text"]!.AsObject();
        text.Remove("key");
        text.Remove("args");
        text["value"] = design.Title;
        objects.Add(label);
        objects.Add(BoardParts.Facts(design));
        return objects;
    }
}
