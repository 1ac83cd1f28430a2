using System.Numerics;

namespace Tiltwood.Boards;

/// <summary>
/// A route to the exit, sampled every <see cref="Step"/> along its length, with the speed the
/// ball may have at each sample: slow on sharp turns and beside holes, and slowing down in time
/// for both.
/// </summary>
public sealed class Route
{
    public const float Step = 0.05f;

    /// <summary>How hard the speed limits assume the ball can brake, in units per second squared.</summary>
    public const float Braking = 5f;

    private readonly Vector2[] _points;
    private readonly Vector2[] _tangents;
    private readonly float[] _speeds;
    private readonly float[] _slack;

    public Route(IReadOnlyList<Vector2> corners, Grid grid, Profile profile)
    {
        var lengths = new float[corners.Count];
        for (int i = 1; i < corners.Count; i++)
        {
            lengths[i] = lengths[i - 1] + Vector2.Distance(corners[i - 1], corners[i]);
        }
        Length = lengths[^1];
        int n = Math.Max(2, (int)MathF.Ceiling(Length / Step) + 1);
        _points = new Vector2[n];
        _tangents = new Vector2[n];
        _speeds = new float[n];
        _slack = new float[n];
        int leg = 1;
        for (int s = 0; s < n; s++)
        {
            float at = MathF.Min(Length, s * Step);
            while (leg < corners.Count - 1 && lengths[leg] < at)
            {
                leg++;
            }
            if (corners.Count == 1)
            {
                _points[s] = corners[0];
                _tangents[s] = Vector2.UnitX;
                continue;
            }
            var a = corners[leg - 1];
            var b = corners[leg];
            float span = MathF.Max(1e-6f, lengths[leg] - lengths[leg - 1]);
            _points[s] = Vector2.Lerp(a, b, Math.Clamp((at - lengths[leg - 1]) / span, 0f, 1f));
            _tangents[s] = Vector2.Normalize(b - a + new Vector2(1e-9f, 0f));
        }

        for (int s = 0; s < n; s++)
        {
            float slack = _slack[s] = grid.HoleSlackAt(_points[s]);
            float nearHole = profile.HoleSpeed + (3f * (slack - profile.HoleMargin));
            float top = grid.PresenceAt(_points[s]) > 0.02f ? profile.SprintSpeed : profile.CruiseSpeed;
            _speeds[s] = Math.Clamp(nearHole, profile.HoleSpeed, top);
        }
        // Sharp turns: the sharper, the slower, down to the corner speed for a right angle or worse.
        for (int c = 1; c < corners.Count - 1; c++)
        {
            var d0 = corners[c] - corners[c - 1];
            var d1 = corners[c + 1] - corners[c];
            if (d0.LengthSquared() < 1e-8f || d1.LengthSquared() < 1e-8f)
            {
                continue;
            }
            float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(d0), Vector2.Normalize(d1)), -1f, 1f);
            float limit = profile.CornerSpeed + ((_speeds[Math.Clamp((int)MathF.Round(lengths[c] / Step), 0, n - 1)] - profile.CornerSpeed) * MathF.Max(0f, cos) * MathF.Max(0f, cos));
            int at = Math.Clamp((int)MathF.Round(lengths[c] / Step), 0, n - 1);
            _speeds[at] = MathF.Min(_speeds[at], limit);
        }
        _speeds[n - 1] = MathF.Min(_speeds[n - 1], MathF.Max(profile.HoleSpeed, 1f));
        for (int s = n - 2; s >= 0; s--)
        {
            _speeds[s] = MathF.Min(_speeds[s], MathF.Sqrt((_speeds[s + 1] * _speeds[s + 1]) + (2f * Braking * Step)));
        }
    }

    public float Length { get; }

    public int Count => _points.Length;

    /// <summary>The speed limit at every sample, as <see cref="SpeedAt"/> reads it.</summary>
    internal float[] Speeds => _speeds;

    /// <summary>The room to the nearest hole at every sample, as <see cref="HoleSlackAt"/> reads it.</summary>
    internal float[] Slack => _slack;

    public Vector2 PointAt(float s) => Sample(_points, s);

    public Vector2 TangentAt(float s) => _tangents[Math.Clamp((int)MathF.Round(s / Step), 0, _tangents.Length - 1)];

    public float SpeedAt(float s) => _speeds[Math.Clamp((int)MathF.Floor(s / Step), 0, _speeds.Length - 1)];

    /// <summary>How far beyond a hole's killing distance the route runs at a place.</summary>
    public float HoleSlackAt(float s) => _slack[Math.Clamp((int)MathF.Round(s / Step), 0, _slack.Length - 1)];

    /// <summary>The route position nearest to <paramref name="p"/> between <paramref name="from"/> and <paramref name="to"/> along it.</summary>
    public float Project(Vector2 p, float from, float to)
    {
        int i0 = Math.Clamp((int)MathF.Floor(from / Step), 0, _points.Length - 1);
        int i1 = Math.Clamp((int)MathF.Ceiling(to / Step), 0, _points.Length - 1);
        int best = i0;
        float bestD = float.MaxValue;
        for (int i = i0; i <= i1; i++)
        {
            float d = Vector2.DistanceSquared(p, _points[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return MathF.Min(Length, best * Step);
    }

    private static Vector2 Sample(Vector2[] values, float s)
    {
        float x = Math.Clamp(s / Step, 0f, values.Length - 1);
        int i = (int)MathF.Floor(x);
        if (i >= values.Length - 1)
        {
            return values[^1];
        }
        return Vector2.Lerp(values[i], values[i + 1], x - i);
    }
}
