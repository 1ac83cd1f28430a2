using nkast.Aether.Physics2D.Dynamics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Obstacles;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tiltwood.Benchmarks;

/// <summary>
/// The benchmark board's physics alone: the same bodies and shapes in a plain Aether world, the
/// ball pushed by the same tilt each step, stepped at the scene's fixed rate from frames of the
/// same length. Each bar moves as its mover moves it in the game (<see cref="MoveLeftRight"/>,
/// <see cref="MoveUpDown"/> or <see cref="Rotate"/>: the same speeds, bounds and turning tests),
/// its placement advanced once a frame after the steps and reached by velocity on the next frame's
/// first step, as the game's physics drives a kinematic body. No scripts, no scene, no triggers
/// handed out: what a frame of the game costs beyond this is the game's own.
/// </summary>
internal sealed class BareWorld
{
    private readonly World _world = new(AetherVector2.Zero);
    private readonly List<Bar> _bars = [];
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
                _bars.Add(new Bar(body, Mover(o)));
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
                _bars[i].Drive(_step);
            }
            _world.Step(_step);
        }
        for (int i = 0; i < _bars.Count; i++)
        {
            _bars[i].Advance(deltaTime);
        }
    }

    private enum Motion
    {
        LeftRight,
        UpDown,
        Turn,
    }

    private static (Motion Motion, float DegreesPerSec) Mover(ObjectDefinition o)
    {
        foreach (var c in o.Components)
        {
            if (c.Type == typeof(MoveLeftRight))
            {
                return (Motion.LeftRight, 0f);
            }
            if (c.Type == typeof(MoveUpDown))
            {
                return (Motion.UpDown, 0f);
            }
            if (c.Type == typeof(Rotate))
            {
                var set = c.Fields.FirstOrDefault(f => f.Field.Name == nameof(Rotate.degreesPerSec));
                return (Motion.Turn, set?.Value is float degrees ? degrees : new Rotate().degreesPerSec);
            }
        }
        throw new InvalidOperationException($"the bar {o.Name} has no mover the bare world knows");
    }

    /// <summary>A kinematic bar: where its mover has placed it, and whether its body has yet to be driven there.</summary>
    private sealed class Bar(Body body, (Motion Motion, float DegreesPerSec) mover)
    {
        private float _x = body.Position.X;
        private float _y = body.Position.Y;
        private float _angle = body.Rotation;
        private int _direction = 1;
        private bool _moved;

        /// <summary>The mover's per-frame step, with its bounds and speeds.</summary>
        public void Advance(float dt)
        {
            switch (mover.Motion)
            {
                case Motion.LeftRight:
                    if (_x > 6f)
                    {
                        _direction = -1;
                    }
                    else if (_x < -6f)
                    {
                        _direction = 1;
                    }
                    _x += _direction * 1.5f * dt;
                    break;
                case Motion.UpDown:
                    if (_y >= 3f)
                    {
                        _direction = -1;
                    }
                    if (_y <= -3f)
                    {
                        _direction = 1;
                    }
                    _y += 3f * _direction * dt;
                    break;
                default:
                    _angle += mover.DegreesPerSec * MathF.PI / 180f * dt;
                    break;
            }
            _moved = true;
        }

        /// <summary>A fixed step: driven to the new placement by velocity once, and still until it moves again.</summary>
        public void Drive(float step)
        {
            if (!_moved)
            {
                body.LinearVelocity = AetherVector2.Zero;
                body.AngularVelocity = 0f;
                return;
            }
            body.LinearVelocity = new AetherVector2((_x - body.Position.X) / step, (_y - body.Position.Y) / step);
            body.AngularVelocity = (_angle - body.Rotation) / step;
            _moved = false;
        }
    }
}
