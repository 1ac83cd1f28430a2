using System.Collections.Immutable;
using System.Numerics;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// How a file of an older version of the scene format reads as the current one. Version 1 had
/// no navigation, size or interface spots (the game that wrote such files says how they read,
/// <see cref="Core.ComponentRegistry.Version1"/>); version 2 added the navigation and a tilt indicator;
/// version 3 added the size and the interface spots, and calls a sprite's look its look where
/// older files called it its style (with "plain" for the flat fill, which is no look). Later
/// version 3 files give the tilt indicator's radius and the clock's spot; earlier ones read with
/// the values they were drawn with.
/// </summary>
internal static class SceneMigration
{
    /// <summary>The boards of versions 1 and 2, which had no size, were all this size.</summary>
    public static Vector2 OlderSize => SceneDefinition.DefaultSize;

    /// <summary>The tilt indicator's radius in files that do not give one.</summary>
    public const float TiltIndicatorRadius = 0.2f;

    /// <summary>Where files that do not give the clock's spot drew it: right of the tilt indicator, or at the top left without one.</summary>
    public static Vector2 ClockOf(Vector2? tiltIndicator) =>
        tiltIndicator is { } spot ? spot + new Vector2(0.4f, -0.02f) : new Vector2(-5.8f, 4.73f);

    /// <summary>The navigation and interface spots of a version 2 file.</summary>
    public static (SceneNavigation Navigation, SceneInterface Interface) Version2(JsonSection root) =>
        (root.Enum("navigation", SceneNavigation.Tilt),
         root.Has("tiltIndicator") ? new SceneInterface(null, root.Vector2("tiltIndicator", Vector2.Zero), null) : SceneInterface.None);

    /// <summary>
    /// The navigation and interface spots of a version 1 file, which named neither: what the game
    /// that wrote it reads from its objects, or the format's defaults when no game says.
    /// </summary>
    public static (SceneNavigation Navigation, SceneInterface Interface) Version1(
        ImmutableArray<ObjectDefinition> objects,
        Func<IReadOnlyList<ObjectDefinition>, (SceneNavigation Navigation, SceneInterface Interface)>? game) =>
        game is null ? (SceneNavigation.Tilt, SceneInterface.None) : game(objects);

    /// <summary>The key of a sprite's look in a file of <paramref name="format"/>.</summary>
    public static string LookKey(int format) => format >= 3 ? "look" : "style";

    /// <summary>Whether a look name is the flat fill of older files, which is no look.</summary>
    public static bool IsPlainLook(string name, int format) => format < 3 && name == "plain";
}
