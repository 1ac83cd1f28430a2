using System.Globalization;

namespace Tiltwood.Engine.Visuals;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static readonly Rgba White = new(255, 255, 255);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        color = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>This colour with its alpha multiplied.</summary>
    public Rgba Fade(float alpha) => this with { A = (byte)Math.Clamp(A * alpha, 0f, 255f) };

    /// <summary>Channel-wise product, as a tint.</summary>
    public Rgba Tint(Rgba t) => new((byte)(R * t.R / 255), (byte)(G * t.G / 255), (byte)(B * t.B / 255), (byte)(A * t.A / 255));

    /// <summary>Linear mix towards another colour.</summary>
    public Rgba Lerp(Rgba other, float t) => new(
        (byte)(R + (other.R - R) * t),
        (byte)(G + (other.G - G) * t),
        (byte)(B + (other.B - B) * t),
        (byte)(A + (other.A - A) * t));
}
