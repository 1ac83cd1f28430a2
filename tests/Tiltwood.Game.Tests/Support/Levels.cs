using System.Reflection;
using Tiltwood.Game.LevelPlay;
using Tiltwood.Game.Platform;

namespace Tiltwood.Game.Tests.Support;

/// <summary>Reaches a controller type's class-wide members by the type's name, as the game's runtime holds them.</summary>
public static class Levels
{
    public static Type Controller(string name) =>
        typeof(GamePlatform).Assembly.GetExportedTypes().Single(t => t.Name == name);

    public static LevelState State(TestGame game, string controller)
    {
        using var scope = game.Runtime.Enter();
        return (LevelState)Controller(controller).GetProperty("State", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!;
    }

    public static void Raise(TestGame game, string controller, string setter)
    {
        using var scope = game.Runtime.Enter();
        Controller(controller).GetMethod(setter, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.Invoke(null, null);
    }

    /// <summary>The level's suffix: "" for level 1, "23" for both level-23 controllers' holes.</summary>
    public static string Suffix(string controller) => controller["BallControlScript".Length..];
}
