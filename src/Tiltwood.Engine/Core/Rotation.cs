using System.Numerics;

namespace Tiltwood.Engine.Core;

/// <summary>Conversions between rotations and Euler angles in degrees.</summary>
public static class Rotation
{
    /// <summary>A rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>A rotation about z alone.</summary>
    public static Quaternion FromZ(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The Euler angles of a rotation in degrees, each brought into 0 to 360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of FromEuler's z, x, y order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float toDeg = 180f / MathF.PI;
        return new Vector3(Wrap360(x * toDeg), Wrap360(y * toDeg), Wrap360(z * toDeg));
    }

    /// <summary>The angle about z of the rotated x axis, in radians, for 2D physics.</summary>
    public static float PlanarAngle(Quaternion q)
    {
        var axis = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(axis.Y, axis.X);
    }

    /// <summary>An angle in degrees brought into 0 (inclusive) to 360 (exclusive).</summary>
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        return d >= 360f ? 0f : d;
    }
}
