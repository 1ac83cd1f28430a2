/*
 * Turns a live panel into one line of JSON and reads such a line back as a snapshot that no longer
 * depends on the panel. Line only returns the text, and its caller stores it; Last takes the final
 * non-empty line of a file and rebuilds the layout. The two agree only through property names and
 * enum names spelled out in both, so a change to one needs the same change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Window.Tests.Support;

/// <summary>Where a panel's items lie, written by the runner as each panel comes on top, for tests that measure what the window drew there.</summary>
public sealed record PanelLayout(string Title, Vector2 Card, IReadOnlyList<PanelLayout.Item> Items)
{
    public sealed record Item(string Id, PanelItemKind Kind, Vector2 Centre, Vector2 Size, string Label, string? Detail, bool Enabled, TextAlign Align);

    /// <summary>One line of JSON for a panel as it is now.</summary>
    public static string Line(Panel panel)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so its block must close and flush it before the stream is read
        // below. Its default output is unindented and escapes line breaks in strings, which keeps
        // a panel to one line.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("title", panel.Title);
            w.WriteNumber("cardX", panel.CardSize.X);
            w.WriteNumber("cardY", panel.CardSize.Y);
            w.WriteStartArray("items");
            foreach (var item in panel.Items)
            {
                w.WriteStartObject();
                w.WriteString("id", item.Id);
                w.WriteString("kind", item.Kind.ToString());
                w.WriteNumber("x", item.Centre.X);
                w.WriteNumber("y", item.Centre.Y);
                w.WriteNumber("w", item.Size.X);
                w.WriteNumber("h", item.Size.Y);
                w.WriteString("label", item.Label);
                // A null detail is written as a JSON null, which Last reads back as null.
                w.WriteString("detail", item.Detail);
                w.WriteBoolean("enabled", item.Enabled);
                w.WriteString("align", item.Align.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The last panel the runner wrote to <paramref name="path"/>; null when none was on top.</summary>
    public static PanelLayout? Last(string path)
    {
        // A file with no non-empty line makes this throw; null comes only from a line whose object
        // has no title.
        string line = File.ReadAllLines(path).Last(static l => l.Length > 0);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (!root.TryGetProperty("title", out _))
        {
            return null;
        }
        // ToList runs the lazy query now, because the document it reads from is disposed on
        // return.
        var items = root.GetProperty("items").EnumerateArray().Select(static i => new Item(
            i.GetProperty("id").GetString()!,
            Enum.Parse<PanelItemKind>(i.GetProperty("kind").GetString()!),
            new Vector2(i.GetProperty("x").GetSingle(), i.GetProperty("y").GetSingle()),
            new Vector2(i.GetProperty("w").GetSingle(), i.GetProperty("h").GetSingle()),
            i.GetProperty("label").GetString()!,
            i.GetProperty("detail").GetString(),
            i.GetProperty("enabled").GetBoolean(),
            Enum.Parse<TextAlign>(i.GetProperty("align").GetString()!))).ToList();
        return new PanelLayout(root.GetProperty("title").GetString()!, new Vector2(root.GetProperty("cardX").GetSingle(), root.GetProperty("cardY").GetSingle()), items);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Title} ({Items.Count} items)");
}
