using nkast.Aether.Physics2D.Dynamics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Physics;

/// <summary>One collision shape or trigger area of a scene object.</summary>
public sealed class Collider2D : Component
{
    internal Fixture? Fixture { get; set; }

    /// <summary>The shape as authored.</summary>
    public ColliderDefinition Definition { get; internal set; } = null!;

    /// <summary>True for a trigger area, which reports entries and never collides.</summary>
    public bool IsTrigger => Definition.Trigger;
}
