using System.Globalization;
using System.Text;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Text;

/// <summary>
/// The texts of the language in use, for everything drawn on screen: a text by its key, with its
/// placeholders <c>{0}</c> to <c>{9}</c> filled in, and numbers written the language's way. A key
/// the language lacks shows the English text; a key English lacks too shows the key itself, and
/// each is logged once. Changing the language raises <see cref="Changed"/>, on which everything
/// shown takes its texts again.
/// </summary>
public sealed class Texts
{
    private readonly Log _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The texts of <paramref name="library"/>, in English until <see cref="Use"/> picks another language.</summary>
    public Texts(TextLibrary library, Log log)
    {
        Library = library;
        _log = log;
        Language = library.English;
    }

    /// <summary>Every language there is.</summary>
    public TextLibrary Library { get; }

    /// <summary>The language in use.</summary>
    public LanguageTable Language { get; private set; }

    /// <summary>Raised after the language has changed.</summary>
    public event Action? Changed;

    /// <summary>Uses the language of a tag; an unknown tag is logged and English used.</summary>
    public void Use(string code)
    {
        LanguageTable? table;
        try
        {
            table = Library.Find(code);
        }
        catch (Scenes.SceneFormatException ex)
        {
            // A damaged translation costs its language, never the game.
            _log.Warning($"{ex.Problems[0]}; using English");
            table = Library.English;
        }
        if (table is null)
        {
            _log.Warning($"no texts in the language \"{code}\"; using English");
            table = Library.English;
        }
        if (table == Language)
        {
            return;
        }
        Language = table;
        _log.Info($"texts in {table.Code} ({table.Name})");
        Changed?.Invoke();
    }

    /// <summary>The text of a key in the language in use.</summary>
    public string this[string key]
    {
        get
        {
            if (Language.Texts.TryGetValue(key, out string? text))
            {
                return text;
            }
            if (Library.English.Texts.TryGetValue(key, out text))
            {
                Report(key, $"no {Language.Code} text for \"{key}\"; showing the English one");
                return text;
            }
            Report(key, $"no text for \"{key}\" in any language; showing the key");
            return key;
        }
    }

    /// <summary>The text of a key with <c>{0}</c>, <c>{1}</c>... replaced by <paramref name="args"/>; a placeholder without an argument stays as it is.</summary>
    public string Format(string key, params ReadOnlySpan<string> args) => Fill(this[key], args);

    /// <summary>A number with <paramref name="decimals"/> digits after the language's decimal separator: 1,25 in German.</summary>
    public string Number(double value, int decimals)
    {
        Span<char> chars = stackalloc char[32];
        return new string(chars[..Number(value, decimals, chars)]);
    }

    /// <summary>As <see cref="Number(double, int)"/>, into a span (at least 32 characters), without allocating; the characters written.</summary>
    public int Number(double value, int decimals, Span<char> into)
    {
        decimals = Math.Clamp(decimals, 0, 6);
        ReadOnlySpan<string> formats = ["0", "0.0", "0.00", "0.000", "0.0000", "0.00000", "0.000000"];
        if (!value.TryFormat(into, out int n, formats[decimals], CultureInfo.InvariantCulture))
        {
            return 0;
        }
        if (decimals > 0)
        {
            into[n - decimals - 1] = Language.DecimalSeparator;
        }
        return n;
    }

    /// <summary>A text with its placeholders <c>{0}</c> to <c>{9}</c> replaced by <paramref name="args"/>; one without an argument stays.</summary>
    public static string Fill(string text, ReadOnlySpan<string> args)
    {
        if (args.Length == 0 || !text.Contains('{', StringComparison.Ordinal))
        {
            return text;
        }
        var s = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{' && i + 2 < text.Length && char.IsAsciiDigit(text[i + 1]) && text[i + 2] == '}' && text[i + 1] - '0' < args.Length)
            {
                s.Append(args[text[i + 1] - '0']);
                i += 2;
            }
            else
            {
                s.Append(text[i]);
            }
        }
        return s.ToString();
    }

    private void Report(string key, string message)
    {
        lock (_reported)
        {
            if (!_reported.Add(Language.Code + "/" + key))
            {
                return;
            }
        }
        _log.Warning(message);
    }
}
