using System.Numerics;
using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D.Dynamics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Physics;

/// <summary>A 2D physics body on a scene object.</summary>
public sealed class Rigidbody2D : Component
{
    internal Body? Body { get; set; }

    internal BodyDefinition Definition { get; set; } = null!;

    internal IReadOnlyList<Collider2D> Colliders { get; set; } = [];

    internal int SyncedVersion { get; set; }

    internal Vector2 PreviousPosition { get; set; }

    internal Vector2 CurrentPosition { get; set; }

    internal float PreviousAngle { get; set; }

    internal float CurrentAngle { get; set; }

    // The last placed rotation and body angle, bit for bit, and the body angle worked out from them.
    internal bool HasSyncedAngle { get; set; }

    internal Vector128<int> SyncedRotationBits { get; set; }

    internal int SyncedCurrentBits { get; set; }

    internal float SyncedAngle { get; set; }

    /// <inheritdoc />
    public override void OnDestroy() => Runtime.Physics.Remove(this);

    /// <inheritdoc />
    public override void OnEnable() => Runtime.Physics.SetEnabled(this, true);

    /// <inheritdoc />
    public override void OnDisable() => Runtime.Physics.SetEnabled(this, false);

    /// <summary>How the body moves.</summary>
    public BodyKind Kind { get; internal set; }

    /// <summary>Velocity in board units per second; a written value is the one the next physics step integrates.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? Vector2.Zero : Units.FromPhysics(Body.LinearVelocity);
        set
        {
            if (Body is not null)
            {
                Body.LinearVelocity = Units.ToPhysics(value);
                Body.Awake = true;
            }
        }
    }

    /// <summary>The body's position in board units after the last physics step.</summary>
    public Vector2 Position => CurrentPosition;

    /// <summary>The position to draw at, between the last two physics steps.</summary>
    public Vector2 Interpolated(float alpha) => Vector2.Lerp(PreviousPosition, CurrentPosition, alpha);

    /// <summary>The angle in radians to draw at, between the last two physics steps.</summary>
    public float InterpolatedAngle(float alpha) => PreviousAngle + ((CurrentAngle - PreviousAngle) * alpha);
}
