using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Game.Platform;

/// <summary>How the game's first scene files, of version 1, which named neither their navigation nor their interface, read.</summary>
internal static class OlderScenes
{
    /// <summary>Where the first boards kept their corner clear for the tilt indicator.</summary>
    private static readonly Vector2 FirstTiltIndicator = new(-6.2f, 4.5f);

    /// <summary>A scene with a ball (a dynamic body) was a board, with the indicator in its corner; one without was a menu.</summary>
    public static (SceneNavigation Navigation, SceneInterface Interface) Version1(IReadOnlyList<ObjectDefinition> objects)
    {
        foreach (var o in objects)
        {
            if (o.Body?.Kind == BodyKind.Dynamic)
            {
                return (SceneNavigation.Tilt, new SceneInterface(null, FirstTiltIndicator, null));
            }
        }
        return (SceneNavigation.Menu, SceneInterface.None);
    }
}
