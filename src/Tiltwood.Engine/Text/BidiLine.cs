using System.Globalization;

namespace Tiltwood.Engine.Text;

/// <summary>A stretch of a line that reads one way: where it starts and how long it is, in UTF-16 units, and whether it reads right to left.</summary>
public readonly record struct BidiRun(int Start, int Length, bool RightToLeft);

/// <summary>
/// The order in which a line of a right-to-left language is drawn: the Unicode bidirectional
/// algorithm's rules for a right-to-left paragraph without explicit embeddings (the tables hold
/// none), enough for the game's texts: Arabic and Hebrew read right to left, Latin words and
/// numbers left to right inside them, and the spaces and punctuation between take the direction
/// of what surrounds them.
/// </summary>
public static class BidiLine
{
    private enum Kind : byte
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        NSM,
        WS,
        ON,
    }

    /// <summary>Whether a line holds a letter that reads right to left; one without is drawn as it is.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> line)
    {
        foreach (char c in line)
        {
            if (c >= 0x0590 && KindOf(c) is Kind.R or Kind.AL)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The runs of a line in a right-to-left paragraph, in the order they stand on screen from left
    /// to right; a right-to-left run's characters stand right to left within it.
    /// </summary>
    public static void VisualRuns(ReadOnlySpan<char> line, List<BidiRun> into)
    {
        into.Clear();
        if (line.IsEmpty)
        {
            return;
        }
        var kinds = new Kind[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            kinds[i] = KindOf(line[i]);
        }
        Resolve(kinds, line);
        // Right-to-left letters at level 1, the rest at level 2; runs of one level, reversed.
        int start = 0;
        for (int i = 1; i <= line.Length; i++)
        {
            if (i == line.Length || IsOdd(kinds[i]) != IsOdd(kinds[start]))
            {
                into.Add(new BidiRun(start, i - start, IsOdd(kinds[start])));
                start = i;
            }
        }
        into.Reverse();
    }

    private static bool IsOdd(Kind kind) => kind == Kind.R;

    /// <summary>Resolves every character to R (level 1) or L (level 2): rules W1 to W7, N1, N2 and L1 for a paragraph at level 1.</summary>
    private static void Resolve(Kind[] t, ReadOnlySpan<char> line)
    {
        int n = t.Length;
        // W1: a combining mark takes the kind of what it marks.
        for (int i = 0; i < n; i++)
        {
            if (t[i] == Kind.NSM)
            {
                t[i] = i == 0 ? Kind.R : t[i - 1];
            }
        }
        // W2: a European number after Arabic letters is an Arabic number; W3: Arabic letters are R.
        var strong = Kind.R;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Kind.L or Kind.R or Kind.AL)
            {
                strong = t[i];
            }
            else if (t[i] == Kind.EN && strong == Kind.AL)
            {
                t[i] = Kind.AN;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (t[i] == Kind.AL)
            {
                t[i] = Kind.R;
            }
        }
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            if ((t[i] == Kind.ES && t[i - 1] == Kind.EN && t[i + 1] == Kind.EN) || (t[i] == Kind.CS && t[i - 1] == t[i + 1] && t[i - 1] is Kind.EN or Kind.AN))
            {
                t[i] = t[i - 1];
            }
        }
        // W5: terminators (%, $) beside a European number belong to it.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != Kind.ET)
            {
                continue;
            }
            int end = i;
            while (end < n && t[end] == Kind.ET)
            {
                end++;
            }
            bool number = (i > 0 && t[i - 1] == Kind.EN) || (end < n && t[end] == Kind.EN);
            for (int j = i; j < end; j++)
            {
                t[j] = number ? Kind.EN : Kind.ON;
            }
            i = end - 1;
        }
        // W6: the separators left are neutral; W7: a European number after Latin letters reads as Latin.
        strong = Kind.R;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Kind.ES or Kind.ET or Kind.CS)
            {
                t[i] = Kind.ON;
            }
            if (t[i] is Kind.L or Kind.R)
            {
                strong = t[i];
            }
            else if (t[i] == Kind.EN && strong == Kind.L)
            {
                t[i] = Kind.L;
            }
        }
        // N1, N2: neutrals between two of one direction take it (numbers count as R), others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (t[i] is not (Kind.WS or Kind.ON))
            {
                continue;
            }
            int end = i;
            while (end < n && t[end] is Kind.WS or Kind.ON)
            {
                end++;
            }
            var before = i == 0 ? Kind.R : Direction(t[i - 1]);
            var after = end == n ? Kind.R : Direction(t[end]);
            var kind = before == after ? before : Kind.R;
            for (int j = i; j < end; j++)
            {
                t[j] = kind;
            }
            i = end - 1;
        }
        // L1: spaces at the line's end stand at the paragraph's level.
        for (int i = n - 1; i >= 0 && line[i] is ' ' or '\t'; i--)
        {
            t[i] = Kind.R;
        }
        // Numbers stand left to right inside the right-to-left line.
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Kind.EN or Kind.AN)
            {
                t[i] = Kind.L;
            }
        }
    }

    private static Kind Direction(Kind kind) => kind is Kind.EN or Kind.AN ? Kind.R : kind;

    private static Kind KindOf(char c)
    {
        switch (c)
        {
            case >= '0' and <= '9':
                return Kind.EN;
            case '+' or '-':
                return Kind.ES;
            case '#' or '$' or '%' or '°' or '±' or '\u066A' or '\u20AC':
                return Kind.ET;
            case ',' or '.' or ':' or '/' or '\u00A0' or '\u060C':
                return Kind.CS;
            case ' ' or '\t':
                return Kind.WS;
            case >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C':
                return Kind.AN;
            case >= '\u06F0' and <= '\u06F9':
                return Kind.EN;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return Kind.NSM;
        }
        if (c is (>= '\u0590' and <= '\u05FF') or (>= '\uFB1D' and <= '\uFB4F'))
        {
            return Kind.R;
        }
        if (c is (>= '\u0600' and <= '\u07BF') or (>= '\u08A0' and <= '\u08FF') or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF'))
        {
            return Kind.AL;
        }
        return char.IsLetterOrDigit(c) || char.IsSurrogate(c) ? Kind.L : Kind.ON;
    }
}
