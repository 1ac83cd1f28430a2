using nkast.Aether.Physics2D.Dynamics;
using Tiltwood.Engine.Scenes;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The benchmark board's physics alone: the same bodies and shapes in a plain Aether world, the
/// ball pushed by the same tilt each step and the bars patrolling at the game's speed, stepped at
/// the scene's fixed rate from frames of the same length. No scripts, no scene, no triggers
/// handed out: what a frame of the game costs beyond this is the game's own.
/// </summary>
internal sealed class BareWorld
{
    private const float BarSpeed = 1.5f;
    private const float BarReach = 6f;

    private readonly World _world = new(AetherVector2.Zero);
    private readonly List<Body> _bars = [];
    private readonly Body _ball;
    private readonly float _step;
    private readonly float _tiltSpeed;
    private float _accumulator;

    public BareWorld(SceneDefinition scene, string ballName, float tiltSpeed)
    {
        _step = scene.FixedStep;
        _tiltSpeed = tiltSpeed;
        Body? ball = null;
        foreach (var o in scene.Objects)
        {
            if (o.Colliders.IsEmpty)
            {
                continue;
            }
            var kind = o.Body?.Kind ?? BodyKind.Static;
            var body = _world.CreateBody(new AetherVector2(o.Position.X, o.Position.Y), o.Rotation * MathF.PI / 180f, kind switch
            {
                BodyKind.Dynamic => BodyType.Dynamic,
                BodyKind.Kinematic => BodyType.Kinematic,
                _ => BodyType.Static,
            });
            if (o.Body is { } b)
            {
                body.LinearDamping = b.LinearDamping;
                body.AngularDamping = b.AngularDamping;
                body.IsBullet = b.Bullet;
                body.FixedRotation = b.FixedRotation;
            }
            foreach (var c in o.Colliders)
            {
                var offset = new AetherVector2(c.Offset.X, c.Offset.Y);
                var fixture = c.Shape == ShapeKind.Circle ? body.CreateCircle(c.Radius, c.Density, offset) : body.CreateRectangle(c.Size.X, c.Size.Y, c.Density, offset);
                fixture.IsSensor = c.Trigger;
                fixture.Friction = c.Friction;
                fixture.Restitution = c.Bounciness;
            }
            if (kind == BodyKind.Kinematic)
            {
                body.LinearVelocity = new AetherVector2(BarSpeed, 0f);
                _bars.Add(body);
            }
            if (o.Name == ballName)
            {
                ball = body;
            }
        }
        _ball = ball ?? throw new InvalidOperationException($"no body named {ballName}");
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds, with the device tilted by (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Frame(float deltaTime, float x, float y)
    {
        _accumulator += deltaTime;
        while (_accumulator >= _step)
        {
            _accumulator -= _step;
            _ball.LinearVelocity += new AetherVector2(x * _tiltSpeed, y * _tiltSpeed);
            for (int i = 0; i < _bars.Count; i++)
            {
                var bar = _bars[i];
                if (MathF.Abs(bar.Position.X) > BarReach && MathF.Sign(bar.Position.X) == MathF.Sign(bar.LinearVelocity.X))
                {
                    bar.LinearVelocity = -bar.LinearVelocity;
                }
            }
            _world.Step(_step);
        }
    }
}
