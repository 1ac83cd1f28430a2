using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// The one way the game reads a JSON file: its bytes come through <see cref="BoundedFile"/> (a path
/// that is not a regular file is refused unopened, the file is read up to its kind's size limit and no
/// further); a UTF-8 byte-order mark is skipped. Invalid UTF-8, malformed JSON, nesting deeper than
/// the kind allows, a key given twice in one object and strings holding lone surrogate escapes are refused. Every refusal is one
/// <see cref="JsonFileException"/> whose message is one line naming the file, the place and the problem.
/// </summary>
public static class JsonFile
{
    private const int LongestQuote = 24;
    private const int LongestDetail = 160;

    /// <summary>Reads and parses <paramref name="path"/>; the caller disposes the document.</summary>
    /// <exception cref="JsonFileException">The file is missing, not a regular file, unreadable, too large or not valid JSON.</exception>
    public static JsonDocument Read(string path, JsonFileKind kind)
    {
        var data = ReadBytes(path, kind);
        if (data.Span.StartsWith("\uFEFF"u8))
        {
            data = data[3..];
        }
        CheckUtf8(path, data.Span);
        if (data.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new JsonFileException(path, JsonFileProblem.Invalid, "", "the file is empty");
        }
        var options = new JsonDocumentOptions
        {
            MaxDepth = kind.MaxDepth,
            CommentHandling = kind.HandEdited ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = kind.HandEdited,
        };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data, options);
        }
        catch (JsonException ex)
        {
            throw new JsonFileException(path, JsonFileProblem.Invalid, LinePlace(data.Span, ex), "not valid JSON: " + Shorten(ex.Message), ex);
        }
        try
        {
            CheckStrings(path, document.RootElement, "$");
        }
        catch
        {
            document.Dispose();
            throw;
        }
        return document;
    }

    /// <summary>Reads <paramref name="path"/> into a <typeparamref name="T"/> with a (source-generated) type description.</summary>
    /// <exception cref="JsonFileException">As <see cref="Read(string, JsonFileKind)"/>, or a value has the wrong type (named by its JSON path).</exception>
    public static T Read<T>(string path, JsonFileKind kind, JsonTypeInfo<T> type)
    {
        using var document = Read(path, kind);
        T? value;
        try
        {
            value = document.Deserialize(type);
        }
        catch (JsonException ex)
        {
            throw new JsonFileException(path, JsonFileProblem.Invalid, ex.Path ?? "$", Shorten(ex.Message), ex);
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new JsonFileException(path, JsonFileProblem.Invalid, "$", Shorten(ex.Message), ex);
        }
        return value ?? throw new JsonFileException(path, JsonFileProblem.Invalid, "$", "expected a value, found null");
    }

    /// <summary>The JSON path of a member: <c>$.keys</c>, or <c>$['odd name']</c> for names that are not plain words.</summary>
    public static string Member(string parent, string name) =>
        name.Length > 0 && name.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? $"{parent}.{name}"
            : $"{parent}['{Printable(name)}']";

    /// <summary>The JSON path of a list item: <c>$.events[3]</c>.</summary>
    public static string Item(string parent, int index) => string.Create(CultureInfo.InvariantCulture, $"{parent}[{index}]");

    /// <summary>A value for a one-line message: control characters escaped, long text cut short.</summary>
    public static string Printable(string text)
    {
        var builder = new StringBuilder();
        foreach (char c in text.Length > LongestQuote ? text[..LongestQuote] : text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                builder.Append(c);
            }
        }
        return text.Length > LongestQuote ? builder.Append('…').ToString() : builder.ToString();
    }

    private static ReadOnlyMemory<byte> ReadBytes(string path, JsonFileKind kind)
    {
        try
        {
            return BoundedFile.Read(path, kind.Name, kind.MaxBytes);
        }
        catch (FileReadException ex) when (ex is not JsonFileException)
        {
            throw new JsonFileException(ex.FilePath, ex.Problem, ex.Place, ex.Detail, ex.InnerException);
        }
    }

    private static void CheckUtf8(string path, ReadOnlySpan<byte> data)
    {
        if (System.Text.Unicode.Utf8.IsValid(data))
        {
            return;
        }
        int offset = 0;
        while (Rune.DecodeFromUtf8(data[offset..], out _, out int used) == OperationStatus.Done)
        {
            offset += used;
        }
        int lineStart = data[..offset].LastIndexOf((byte)'\n') + 1;
        int line = data[..offset].Count((byte)'\n') + 1;
        throw new JsonFileException(path, JsonFileProblem.Invalid, Place(line, data, lineStart, offset - lineStart),
            string.Create(CultureInfo.InvariantCulture, $"not valid UTF-8 (byte 0x{data[offset]:x2})"));
    }

    private static string LinePlace(ReadOnlySpan<byte> data, JsonException ex)
    {
        if (ex.LineNumber is not { } lineIndex || ex.BytePositionInLine is not { } inLine)
        {
            return "";
        }
        int lineStart = 0;
        for (long i = 0; i < lineIndex && lineStart < data.Length; i++)
        {
            int next = data[lineStart..].IndexOf((byte)'\n');
            lineStart = next < 0 ? data.Length : lineStart + next + 1;
        }
        return Place((int)lineIndex + 1, data, lineStart, (int)Math.Min(inLine, data.Length - lineStart));
    }

    // Columns count characters, not bytes, so they match what an editor shows.
    private static string Place(int line, ReadOnlySpan<byte> data, int lineStart, int bytesIn)
    {
        int column = 1;
        foreach (byte b in data.Slice(lineStart, bytesIn))
        {
            if ((b & 0xC0) != 0x80)
            {
                column++;
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}");
    }

    // Lone surrogate escapes such as "\ud800" parse, but no string can hold them: refuse them here.
    // Keys given twice are found here too: the parser's own check seeds its hashing from the
    // cryptographic generator, which loads the system's TLS library into the game to read a file.
    private static void CheckStrings(string path, JsonElement element, string place)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                string? first = null;
                HashSet<string>? names = null;
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new JsonFileException(path, JsonFileProblem.Invalid, place, "a key holds an invalid \\u escape (a lone surrogate)");
                    }
                    // Most objects hold a key or two: the set is made only for a second.
                    if (first is null)
                    {
                        first = name;
                    }
                    else if (!(names ??= new HashSet<string>(StringComparer.Ordinal) { first }).Add(name))
                    {
                        throw new JsonFileException(path, JsonFileProblem.Invalid, place, $"not valid JSON: the key \"{Printable(name)}\" is given twice");
                    }
                    CheckStrings(path, property.Value, Member(place, name));
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    CheckStrings(path, item, Item(place, i++));
                }
                break;
            case JsonValueKind.String:
                try
                {
                    _ = element.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new JsonFileException(path, JsonFileProblem.Invalid, place, "the text holds an invalid \\u escape (a lone surrogate)");
                }
                break;
        }
    }

    // The reader's messages end with where they happened (given separately) and may quote
    // the rest of the file: keep the first sentence, quotes cut short, on one line.
    private static string Shorten(string message)
    {
        foreach (string cut in new[] { " Path:", " LineNumber:", " | " })
        {
            int at = message.IndexOf(cut, StringComparison.Ordinal);
            if (at > 0)
            {
                message = message[..at];
            }
        }
        var builder = new StringBuilder();
        int quoteStart = -1;
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\'')
            {
                quoteStart = quoteStart < 0 ? i : -1;
                builder.Append(c);
                continue;
            }
            if (quoteStart >= 0 && i - quoteStart > LongestQuote)
            {
                if (i - quoteStart == LongestQuote + 1)
                {
                    builder.Append('…');
                }
                continue;
            }
            builder.Append(char.IsControl(c) ? ' ' : c);
        }
        string text = builder.ToString().Trim();
        return text.Length > LongestDetail ? text[..LongestDetail] + "…" : text;
    }
}
