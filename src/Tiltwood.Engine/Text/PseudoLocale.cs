using System.Collections.Frozen;
using System.Text;

namespace Tiltwood.Engine.Text;

/// <summary>
/// The pseudo-language: every English text with accented letters, in brackets and 40% longer,
/// so a panel that clips a longer translation, or a glyph the font lacks, shows in English.
/// </summary>
internal static class PseudoLocale
{
    private const string Plain = "abcdeghiklmnorstuwyzABCDEGHIKLNORSTUWYZ";
    private const string Accented = "áƀçđéĝĥíķĺɱñöŕšţüŵýžÅƁÇĐÉĜĤÍĶĹŃÖŘŠŢÜŴÝŽ";

    public static LanguageTable Of(LanguageTable english) =>
        new("", TextLibrary.PseudoCode, "[Ƥšéüđö]", ',', [], english.Texts.ToFrozenDictionary(static p => p.Key, static p => Text(p.Value), StringComparer.Ordinal));

    /// <summary>A text accented and lengthened; its placeholders and line breaks stay as they are.</summary>
    public static string Text(string english)
    {
        if (english.Length == 0)
        {
            return english;
        }
        var s = new StringBuilder(english.Length * 2);
        s.Append('[');
        for (int i = 0; i < english.Length; i++)
        {
            char c = english[i];
            if (c == '{' && i + 2 < english.Length && english[i + 2] == '}')
            {
                s.Append(english, i, 3);
                i += 2;
                continue;
            }
            int at = Plain.IndexOf(c, StringComparison.Ordinal);
            s.Append(at >= 0 ? Accented[at] : c);
        }
        // 40% more, in words of five so that wrapping still finds spaces.
        int extra = (int)MathF.Ceiling(english.Length * 0.4f);
        for (int i = 0; i < extra; i++)
        {
            s.Append(i % 6 == 0 ? ' ' : '~');
        }
        s.Append(']');
        return s.ToString();
    }
}
