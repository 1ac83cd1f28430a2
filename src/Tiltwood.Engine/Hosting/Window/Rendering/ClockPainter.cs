/*
 * Builds one line of text from the running time, then the best time and the target where the clock
 * has them, and draws it from the given spot. Each piece is appended by Time or Copy, which return
 * the number of characters written, so the running count marks where the next piece starts. Calls
 * share one character array and one text buffer, so they must not overlap.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Draws the board's clock at the spot its scene keeps clear for it, formatting without allocating.</summary>
internal sealed class ClockPainter(TextDrawer text, Text.Texts texts)
{
    private const float Size = 0.32f;

    private readonly TextBuffer _buffer = new();
    private readonly char[] _chars = new char[96];

    /// <summary>Draws the clock starting at <paramref name="spot"/> (board units).</summary>
    public void Draw(BoardClock clock, ScreenMapping m, Vector2 spot)
    {
        if (!clock.Visible)
        {
            return;
        }
        var line = _chars.AsSpan();
        char separator = texts.Language.DecimalSeparator;
        int n = Time(clock.Seconds, separator, line);
        if (clock.BestSeconds is { } best)
        {
            n += Copy("    ", line[n..]);
            n += Copy(texts["hud.best"], line[n..]);
            n += Copy(" ", line[n..]);
            n += Time(best, separator, line[n..]);
        }
        if (clock.TargetLabel is { } target)
        {
            n += Copy("    ", line[n..]);
            // A long label is cut to 24 characters, a quarter of the array, so the time still
            // follows it.
            n += Copy(target.AsSpan(0, Math.Min(target.Length, 24)), line[n..]);
            n += Copy(" ", line[n..]);
            n += Time(clock.TargetSeconds, separator, line[n..]);
        }
        _buffer.SetLine(line[..n]);
        float size = m.ToPixels(Size);
        // The last argument grows with the text, 1.8 at size 40, but never drops below 1.
        text.Draw(text.Regular, _buffer, m.ToPixels(spot), size, TextAlign.Left, new Color(243, 226, 192, 255), MathF.Max(1f, size * 0.045f));
    }

    /// <summary>Minutes, seconds and tenths: 0:07.3, or 0:07,3 where the language writes a decimal comma.</summary>
    private static int Time(double seconds, char separator, Span<char> into)
    {
        // Rounds down, so a tenth shows only once it has passed; negative times count as zero.
        long tenths = (long)Math.Floor(Math.Max(seconds, 0) * 10);
        long minutes = tenths / 600;
        // For 67.38 seconds, 673 tenths give 1 minute and a rest of 73, written 1:07.3.
        long rest = tenths % 600;
        minutes.TryFormat(into, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + (rest / 100));
        into[n++] = (char)('0' + (rest / 10 % 10));
        into[n++] = separator;
        into[n++] = (char)('0' + (rest % 10));
        return n;
    }

    /// <summary>
    /// Cuts the text to the room left instead of throwing.
    /// </summary>
    private static int Copy(ReadOnlySpan<char> s, Span<char> into)
    {
        int n = Math.Min(s.Length, into.Length);
        s[..n].CopyTo(into);
        return n;
    }
}
