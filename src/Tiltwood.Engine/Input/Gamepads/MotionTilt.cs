using System.Numerics;

namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>
/// Turns a gamepad's accelerometer into the board's tilt as a phone's accelerometer would tilt it:
/// the pad stands for a phone lying in the hands, screen up and top edge away, so tilting its right
/// side down rolls the ball right and tilting its far edge down rolls the ball up. The reading is
/// smoothed lightly against sensor noise and turned so that the calibrated pose counts as level.
/// </summary>
internal sealed class MotionTilt
{
    /// <summary>Time constant of the smoothing, in seconds: short enough that the board follows the hands.</summary>
    public const float SmoothingSeconds = 0.05f;

    /// <summary>The accelerometer of a pad lying flat, in g along its axes.</summary>
    public static readonly Vector3 Flat = Vector3.UnitY;

    private Vector3? _smoothed;
    private Vector3? _neutral;
    private Quaternion _level = Quaternion.Identity;

    /// <summary>The smoothed reading in g along the pad's axes; null before the first.</summary>
    public Vector3? Smoothed => _smoothed;

    /// <summary>Forgets the smoothing, as when the pad is gone: the next reading is taken as it is.</summary>
    public void Reset() => _smoothed = null;

    /// <summary>Takes a reading and returns the tilt it makes, x right and y up, each limited to 1 g.</summary>
    /// <param name="reading">The accelerometer in g along the pad's axes.</param>
    /// <param name="dt">Seconds since the last reading.</param>
    /// <param name="neutral">The reading of the pose that counts as level; null for lying flat.</param>
    /// <param name="sensitivity">How far the tilt goes per unit of gravity, 1 for as a phone would.</param>
    public Vector2 Update(Vector3 reading, float dt, Vector3? neutral, float sensitivity)
    {
        var smoothed = _smoothed is { } s ? Vector3.Lerp(s, reading, 1f - MathF.Exp(-dt / SmoothingSeconds)) : reading;
        _smoothed = smoothed;
        if (neutral != _neutral)
        {
            _neutral = neutral;
            _level = neutral is { } n ? Turning(Vector3.Normalize(n), Flat) : Quaternion.Identity;
        }
        var r = Vector3.Transform(smoothed, _level);
        // The sensor feels the push that holds the pad up, against gravity; the tilt follows gravity.
        var tilt = new Vector2(-r.X, r.Z) * sensitivity;
        return Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
    }

    /// <summary>The shortest turn that takes the unit vector <paramref name="from"/> to the unit vector <paramref name="to"/>.</summary>
    internal static Quaternion Turning(Vector3 from, Vector3 to)
    {
        float w = 1f + Vector3.Dot(from, to);
        if (w < 1e-5f)
        {
            // Opposite: any half turn about an axis across both will do.
            var axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, w));
    }
}
