using System.Numerics;
using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tiltwood.Engine.Physics;

/// <summary>
/// The scene's 2D physics world. It steps only at the fixed rate. Trigger entries found during a
/// step are collected and handed out after it, so no callback runs while the world is locked.
/// Every scene gets a fresh world (<see cref="Renew"/>): the physics library's pools, proxy
/// numbers and contact order would otherwise carry one board's history into the next.
/// Worlds of runtimes on other threads step at the same time, but for worlds holding chains (edges
/// of more than two points): the physics library keeps one scratch edge per process for contacts
/// with a chain, so those step one at a time.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Rigidbody2D> _bodies = [];
    // The bodies that move, in the order of all bodies.
    private readonly List<Rigidbody2D> _moving = [];
    // Still bodies placed by game code in the last step: their previous placement is the one placed.
    private readonly List<Rigidbody2D> _placedStill = [];
    // Whether game code has placed a still body since the last step (see Transform.PlacesStillBody).
    private bool _stillPlaced = true;
    private readonly List<(Collider2D Trigger, Collider2D Other)> _entries = [];
    private readonly List<Impact> _impacts = [];
    private static readonly Lock ChainSteps = new();

    private World _world = null!;
    private int _chainBodies;

    internal PhysicsWorld() => _world = CreateWorld(AetherVector2.Zero);

    private World CreateWorld(AetherVector2 gravity)
    {
        var world = new World(gravity);
        world.ContactManager.BeginContact = OnBeginContact;
        return world;
    }

    /// <summary>Replaces the world by an empty one; the bodies still in it (those of surviving objects) are built again in place.</summary>
    internal void Renew(Vector2 gravity)
    {
        _world = CreateWorld(Units.ToPhysics(gravity));
        _entries.Clear();
        _impacts.Clear();
        var kept = _bodies.ToArray();
        _bodies.Clear();
        _moving.Clear();
        _placedStill.Clear();
        _stillPlaced = true;
        _chainBodies = 0;
        foreach (var rb in kept)
        {
            var velocity = rb.Velocity;
            Add(rb, rb.Definition, rb.Colliders);
            rb.Velocity = velocity;
        }
    }

    /// <summary>Bodies in the world.</summary>
    public IReadOnlyList<Rigidbody2D> Bodies => _bodies;

    internal IReadOnlyList<(Collider2D Trigger, Collider2D Other)> Entries => _entries;

    /// <summary>
    /// A hash of where every moving body is and how it moves: the exact bits of its position, angle
    /// and velocities as the physics library holds them, body by body in the world's order. The same
    /// board driven by the same input hashes alike step for step, in every process; a change in the
    /// physics library, the engine's physics or game code, or the board changes it.
    /// </summary>
    public ulong StateHash()
    {
        // 64-bit FNV-1a over the values' bits.
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i] is { Kind: not BodyKind.Static, Body: { } body })
            {
                hash = Mix(hash, body.Position.X);
                hash = Mix(hash, body.Position.Y);
                hash = Mix(hash, body.Rotation);
                hash = Mix(hash, body.LinearVelocity.X);
                hash = Mix(hash, body.LinearVelocity.Y);
                hash = Mix(hash, body.AngularVelocity);
            }
        }
        return hash;
    }

    private static ulong Mix(ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int b = 0; b < 4; b++)
        {
            hash = (hash ^ ((bits >> (8 * b)) & 0xff)) * 1099511628211UL;
        }
        return hash;
    }

    /// <summary>Solid contacts that began in the last step, for sounds; handed out after it like the trigger entries.</summary>
    internal IReadOnlyList<Impact> Impacts => _impacts;

    /// <summary>Creates the body and fixtures of an object from its definition.</summary>
    internal void Add(Rigidbody2D rb, BodyDefinition definition, IReadOnlyList<Collider2D> colliders)
    {
        var t = rb.Transform;
        var pos = new Vector2(t.Position.X, t.Position.Y);
        float angle = Rotation.PlanarAngle(t.Rotation);
        var body = _world.CreateBody(Units.ToPhysics(pos), angle, definition.Kind switch
        {
            BodyKind.Dynamic => BodyType.Dynamic,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        });
        body.LinearDamping = definition.LinearDamping;
        body.AngularDamping = definition.AngularDamping;
        body.IgnoreGravity = definition.GravityScale == 0f;
        body.IsBullet = definition.Bullet;
        body.FixedRotation = definition.FixedRotation;
        body.Tag = rb;
        foreach (var collider in colliders)
        {
            var fixture = CreateFixture(body, collider.Definition);
            fixture.Tag = collider;
            fixture.IsSensor = collider.Definition.Trigger;
            fixture.Friction = collider.Definition.Friction;
            fixture.Restitution = collider.Definition.Bounciness;
            collider.Fixture = fixture;
        }
        rb.Body = body;
        rb.Definition = definition;
        rb.Colliders = colliders;
        rb.Kind = definition.Kind;
        rb.SyncedVersion = t.Version;
        rb.PreviousPosition = rb.CurrentPosition = pos;
        rb.PreviousAngle = rb.CurrentAngle = angle;
        body.Enabled = rb.GameObject.ActiveInHierarchy;
        rb.HasSyncedAngle = false;
        _bodies.Add(rb);
        if (rb.Kind == BodyKind.Static)
        {
            t.PlacesStillBody = true;
        }
        else
        {
            _moving.Add(rb);
        }
        if (HasChain(colliders))
        {
            _chainBodies++;
        }
    }

    private static bool HasChain(IReadOnlyList<Collider2D> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Definition is { Shape: ShapeKind.Edge, Points.Length: > 2 })
            {
                return true;
            }
        }
        return false;
    }

    private static Fixture CreateFixture(Body body, ColliderDefinition c)
    {
        var offset = Units.ToPhysics(c.Offset);
        switch (c.Shape)
        {
            case ShapeKind.Circle:
                return body.CreateCircle(c.Radius, c.Density, offset);
            case ShapeKind.Box:
                return body.CreateRectangle(c.Size.X, c.Size.Y, c.Density, offset);
            case ShapeKind.Polygon:
                return body.CreatePolygon(ToVertices(c.Points), c.Density);
            default:
                if (c.Points.Length == 2)
                {
                    return body.CreateEdge(Units.ToPhysics(c.Points[0]), Units.ToPhysics(c.Points[1]));
                }
                return body.CreateChainShape(ToVertices(c.Points));
        }
    }

    private static Vertices ToVertices(IEnumerable<Vector2> points)
    {
        var vertices = new Vertices();
        foreach (var p in points)
        {
            vertices.Add(Units.ToPhysics(p));
        }
        return vertices;
    }

    internal void Remove(Rigidbody2D rb)
    {
        if (rb.Body is not null)
        {
            _world.Remove(rb.Body);
            rb.Body = null;
        }
        bool had = _bodies.Remove(rb);
        _moving.Remove(rb);
        _placedStill.Remove(rb);
        if (had && HasChain(rb.Colliders))
        {
            _chainBodies--;
        }
    }

    internal void SetEnabled(Rigidbody2D rb, bool enabled)
    {
        if (rb.Body is not null)
        {
            rb.Body.Enabled = enabled;
        }
    }

    /// <summary>
    /// One fixed step. Placements written by game code are taken over first: a kinematic body is
    /// driven there by velocity so it pushes what it meets, any other body is moved there.
    /// Afterwards every moving object's transform follows its body.
    /// </summary>
    internal void Step(float dt)
    {
        _entries.Clear();
        _impacts.Clear();
        if (_stillPlaced)
        {
            _stillPlaced = false;
            TakePlacements(_bodies, dt);
        }
        else
        {
            // No still body was placed, so what follows is what the walk over every body does:
            // the still ones keep their placement, the moving ones are taken in the same order.
            foreach (var rb in _placedStill)
            {
                rb.PreviousPosition = rb.CurrentPosition;
                rb.PreviousAngle = rb.CurrentAngle;
            }
            _placedStill.Clear();
            TakePlacements(_moving, dt);
        }

        if (_chainBodies > 0)
        {
            lock (ChainSteps)
            {
                _world.Step(dt);
            }
        }
        else
        {
            _world.Step(dt);
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var rb = _moving[i];
            var body = rb.Body!;
            if (!body.Enabled)
            {
                continue;
            }
            rb.CurrentPosition = Units.FromPhysics(body.Position);
            rb.CurrentAngle = body.Rotation;
            if (rb.Kind == BodyKind.Dynamic)
            {
                rb.Transform.SetFromPhysics(rb.CurrentPosition, body.Rotation);
                rb.SyncedVersion = rb.Transform.Version;
            }
        }
    }

    /// <summary>Game code placed a still body: the next step walks every body, as a still one may have moved.</summary>
    internal void StillBodyPlaced() => _stillPlaced = true;

    private void TakePlacements(List<Rigidbody2D> bodies, float dt)
    {
        _placedStill.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousAngle = rb.CurrentAngle;
            if (t.Version == rb.SyncedVersion)
            {
                if (rb.Kind == BodyKind.Kinematic)
                {
                    body.LinearVelocity = AetherVector2.Zero;
                    body.AngularVelocity = 0f;
                }
                continue;
            }
            var target = new Vector2(t.Position.X, t.Position.Y);
            float angle = TargetAngle(rb, t.Rotation, body.Rotation);
            if (rb.Kind == BodyKind.Kinematic)
            {
                body.LinearVelocity = Units.ToPhysics((target - Units.FromPhysics(body.Position)) / dt);
                body.AngularVelocity = (angle - body.Rotation) / dt;
            }
            else
            {
                body.SetTransform(Units.ToPhysics(target), angle);
                rb.PreviousPosition = target;
                rb.PreviousAngle = angle;
                if (rb.Kind == BodyKind.Static)
                {
                    _placedStill.Add(rb);
                }
            }
            rb.SyncedVersion = t.Version;
        }
    }

    // The body's angle for a placed rotation, worked out again only when the rotation or the
    // body's angle changed: a patrol placed frame after frame keeps both, and the arc tangent and
    // remainder each takes are most of what taking over its placement costs.
    private static float TargetAngle(Rigidbody2D rb, Quaternion rotation, float current)
    {
        var bits = Vector128.AsInt32(rotation.AsVector128());
        int currentBits = BitConverter.SingleToInt32Bits(current);
        if (rb.HasSyncedAngle && bits == rb.SyncedRotationBits && currentBits == rb.SyncedCurrentBits)
        {
            return rb.SyncedAngle;
        }
        rb.SyncedRotationBits = bits;
        rb.SyncedCurrentBits = currentBits;
        rb.SyncedAngle = Unwrap(Rotation.PlanarAngle(rotation), current);
        rb.HasSyncedAngle = true;
        return rb.SyncedAngle;
    }

    // Keeps a target angle within half a turn of the current one so a wrap from 359 to 0 degrees is a small step.
    private static float Unwrap(float target, float current)
    {
        float delta = MathF.IEEERemainder(target - current, MathF.Tau);
        return current + delta;
    }

    // The approach speed is read as the contact begins, before the solver has taken it away:
    // how hard the two met, while a resting contact, which begins once, reports nothing more.
    private void RecordImpact(Contact contact)
    {
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        if (bodyA.Tag is not Rigidbody2D a || bodyB.Tag is not Rigidbody2D b || (a.Kind != BodyKind.Dynamic && b.Kind != BodyKind.Dynamic))
        {
            return;
        }
        contact.GetWorldManifold(out var normal, out var points);
        var point = contact.Manifold.PointCount > 0 ? points[0] : bodyB.Position;
        var closing = bodyA.GetLinearVelocityFromWorldPoint(ref point) - bodyB.GetLinearVelocityFromWorldPoint(ref point);
        AetherVector2.Dot(ref closing, ref normal, out float speed);
        if (speed > 0f)
        {
            _impacts.Add(new Impact(a, b, speed));
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if (a.IsSensor == b.IsSensor)
        {
            // Two triggers never report each other; two solid shapes just collide.
            if (!a.IsSensor)
            {
                RecordImpact(contact);
            }
            return !a.IsSensor;
        }
        if (a.Tag is Collider2D ca && b.Tag is Collider2D cb)
        {
            _entries.Add(a.IsSensor ? (ca, cb) : (cb, ca));
        }
        return true;
    }
}
