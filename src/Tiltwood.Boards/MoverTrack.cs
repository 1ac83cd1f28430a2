using System.Numerics;
using Tiltwood.Engine.Core;

namespace Tiltwood.Boards;

/// <summary>
/// One moving obstacle as the autopilot watches it: where it is and how it moved since the last
/// frame, and from that where it will be. Patrols keep their speed and turn round at the ends of
/// their beat (x = ±6 for the left-right ones, y = ±3 for the up-down ones, as anyone watching
/// the board sees); spinners keep their rate. A forecast that stops matching what is seen is
/// redone from the newest sighting.
/// </summary>
public sealed class MoverTrack
{
    public const float BeatX = 6f;
    public const float BeatY = 3f;
    private const float Still = 1e-4f;

    private readonly GameObject _object;
    private readonly Solid[] _scratch;
    private Vector2 _forecastPosition;
    private float _forecastAngle;
    private Vector2 _forecastDirection;
    private float _forecastSpeed;
    private float _forecastSpin;
    private bool _alongX;

    public MoverTrack(Mover mover, GameObject gameObject)
    {
        Mover = mover;
        _object = gameObject;
        _scratch = [.. mover.Shapes.Select(static s => s.Placed(Vector2.Zero, 0f))];
        Reach = mover.Shapes.Max(static s => s.Reach());
        Position = Previous = mover.Position;
        Angle = PreviousAngle = mover.Angle;
    }

    public Mover Mover { get; }

    public string Name => Mover.Name;

    /// <summary>How far the obstacle reaches from its pivot.</summary>
    public float Reach { get; }

    public Vector2 Position { get; private set; }

    public float Angle { get; private set; }

    public Vector2 Previous { get; private set; }

    public float PreviousAngle { get; private set; }

    /// <summary>Units per second, as seen over the last frame.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>Radians per second, as seen over the last frame.</summary>
    public float Spin { get; private set; }

    /// <summary>Takes the obstacle's placement after a frame of <paramref name="frameTime"/> seconds.</summary>
    public void Observe(float frameTime)
    {
        Previous = Position;
        PreviousAngle = Angle;
        var p = _object.Transform.Position;
        Position = new Vector2(p.X, p.Y);
        Angle = Rotation.PlanarAngle(_object.Transform.Rotation);
        Velocity = (Position - Previous) / frameTime;
        Spin = MathF.IEEERemainder(Angle - PreviousAngle, MathF.Tau) / frameTime;
    }

    /// <summary>Starts a forecast from the latest sighting; <see cref="Advance"/> then steps it frame by frame.</summary>
    public void StartForecast()
    {
        _forecastPosition = Position;
        _forecastAngle = Angle;
        _forecastSpeed = Velocity.Length();
        _forecastDirection = _forecastSpeed > Still ? Velocity / _forecastSpeed : Vector2.Zero;
        _alongX = MathF.Abs(Velocity.X) >= MathF.Abs(Velocity.Y);
        _forecastSpin = Spin;
    }

    /// <summary>The forecast pose one frame later, following the way the patrols turn round.</summary>
    public (Vector2 Position, float Angle) Advance(float frameTime)
    {
        if (_forecastSpeed > Still)
        {
            var p = _forecastPosition;
            if (_alongX)
            {
                if (p.X > BeatX && _forecastDirection.X > 0f)
                {
                    _forecastDirection = -_forecastDirection;
                }
                else if (p.X < -BeatX && _forecastDirection.X < 0f)
                {
                    _forecastDirection = -_forecastDirection;
                }
            }
            else
            {
                if (p.Y >= BeatY && _forecastDirection.Y > 0f)
                {
                    _forecastDirection = -_forecastDirection;
                }
                if (p.Y <= -BeatY && _forecastDirection.Y < 0f)
                {
                    _forecastDirection = -_forecastDirection;
                }
            }
            _forecastPosition = p + (_forecastDirection * (_forecastSpeed * frameTime));
        }
        _forecastAngle += _forecastSpin * frameTime;
        return (_forecastPosition, _forecastAngle);
    }

    /// <summary>The obstacle's shapes placed at a pose; the arrays are reused by the next call.</summary>
    public Solid[] PlaceAt(Vector2 position, float angle)
    {
        for (int i = 0; i < _scratch.Length; i++)
        {
            _scratch[i].PlaceFrom(Mover.Shapes[i], position, angle);
        }
        return _scratch;
    }

    /// <summary>Distance from a point to the obstacle where it is now.</summary>
    public float DistanceNow(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var s in PlaceAt(Position, Angle))
        {
            best = MathF.Min(best, s.Distance(p));
        }
        return best;
    }
}
