using System.Globalization;

namespace Tiltwood.Game.Hud;

/// <summary>
/// The board's timer and best time, shown beside the level label while <see cref="Visible"/>; the
/// game sets them every frame, and the window asks for the line as it draws it, in the language
/// of that moment.
/// </summary>
public sealed class BoardClock : ScreenText
{
    private readonly GameServices _services;

    internal BoardClock(GameServices services)
    {
        _services = services;
        InLabelRow = true;
        Size = 0.32f;
        Ink = new Rgba(243, 226, 192);
        Outline = 0.045f;
    }

    /// <summary>Whether the clock is shown.</summary>
    public bool Visible { get; set; }

    /// <summary>Game seconds of the run so far.</summary>
    public double Seconds { get; set; }

    /// <summary>The board's best time, or null before its first win.</summary>
    public double? BestSeconds { get; set; }

    /// <summary>The name of a time to beat shown after the best (a medal's), or null for none.</summary>
    public string? TargetLabel { get; set; }

    /// <summary>The time to beat, shown while <see cref="TargetLabel"/> is set.</summary>
    public double TargetSeconds { get; set; }

    public override bool Shown => Visible;

    /// <summary>The spot the scene keeps clear for the clock.</summary>
    public override Vector2 At => _services.ClockSpot;

    public override int Write(Span<char> into)
    {
        var texts = _services.Texts;
        char separator = texts.Language.DecimalSeparator;
        int n = Time(Seconds, separator, into);
        if (BestSeconds is { } best)
        {
            n += Copy("    ", into[n..]);
            n += Copy(texts["hud.best"], into[n..]);
            n += Copy(" ", into[n..]);
            n += Time(best, separator, into[n..]);
        }
        if (TargetLabel is { } target)
        {
            n += Copy("    ", into[n..]);
            n += Copy(target.AsSpan(0, Math.Min(target.Length, 24)), into[n..]);
            n += Copy(" ", into[n..]);
            n += Time(TargetSeconds, separator, into[n..]);
        }
        return n;
    }

    /// <summary>Minutes, seconds and tenths: 0:07.3, or 0:07,3 where the language writes a decimal comma.</summary>
    private static int Time(double seconds, char separator, Span<char> into)
    {
        if (into.Length < 24)
        {
            return 0;
        }
        long tenths = (long)Math.Floor(Math.Max(seconds, 0) * 10);
        long minutes = tenths / 600;
        long rest = tenths % 600;
        minutes.TryFormat(into, out int n, provider: CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + (rest / 100));
        into[n++] = (char)('0' + (rest / 10 % 10));
        into[n++] = separator;
        into[n++] = (char)('0' + (rest % 10));
        return n;
    }

    private static int Copy(ReadOnlySpan<char> s, Span<char> into)
    {
        int n = Math.Min(s.Length, into.Length);
        s[..n].CopyTo(into);
        return n;
    }
}
