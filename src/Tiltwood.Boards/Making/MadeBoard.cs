using System.Text.Json.Nodes;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Boards.Making;

/// <summary>A board design made into its scene: the drawing read, the route proved and the scene's objects checked.</summary>
public sealed record MadeBoard(DrawnBoard Drawn, RouteReport Route, List<JsonObject> Objects)
{
    /// <summary>
    /// Reads the drawing, proves the route and builds and checks the scene, in that order, so the
    /// first rule broken is the one reported; throws <see cref="BoardException"/> naming it.
    /// </summary>
    public static MadeBoard Make(LevelDesign design, string contentFolder, LookBook looks)
    {
        var drawn = BoardDrawing.Parse(design.Level.Scene, design.Drawing, design.DrawingLine, design.Spin);
        var route = PathCheck.Check(design, drawn);
        var objects = design.Level.IsPlayers ? PlayerBoardScene.Build(design, drawn) : LevelScene.Build(design, drawn);
        SceneCheck.Check(objects, contentFolder, looks);
        if (design.Level.IsPlayers)
        {
            SceneCheck.CheckSpeed(design);
        }
        else
        {
            SceneCheck.CheckLevelTypes(design, objects);
        }
        return new MadeBoard(drawn, route, objects);
    }
}
