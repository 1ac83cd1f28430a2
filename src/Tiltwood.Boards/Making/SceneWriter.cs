using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>
/// Writes scene files. The output is stable: keys keep the order the builders add them in,
/// numbers are rounded to four decimals, and short arrays of numbers stay on one line so a
/// diff of a board reads like the board.
/// </summary>
public static class SceneWriter
{
    /// <summary>The scene format version written.</summary>
    public const int FormatVersion = 3;

    /// <summary>A scene file's top level around its objects: a menu, or a board with the spots its interface takes and it keeps clear.</summary>
    public static JsonObject Scene(IEnumerable<JsonObject> objects, bool menu)
    {
        var scene = new JsonObject
        {
            ["format"] = FormatVersion,
            ["fixedStep"] = 0.02,
            ["gravity"] = Json.Array(0, 0),
            ["size"] = Json.Array(2 * Board.HalfWidth, 2 * Board.HalfHeight),
            ["navigation"] = menu ? "menu" : "tilt",
        };
        if (!menu)
        {
            scene["interface"] = new JsonObject
            {
                ["levelLabel"] = Json.Of(BoardParts.LevelLabelPosition),
                ["tiltIndicator"] = Json.Of(BoardParts.TiltIndicatorPosition),
                ["tiltIndicatorRadius"] = BoardParts.TiltIndicatorRadius,
                ["clock"] = Json.Of(BoardParts.ClockPosition),
                ["menuButton"] = Json.Of(BoardParts.MenuButtonPosition),
            };
        }
        scene["objects"] = new JsonArray(objects.Cast<JsonNode>().ToArray());
        return scene;
    }

    public static void WriteFile(string path, JsonNode node)
    {
        var text = Format(node);
        // Read it back so a formatting slip can never reach a committed file.
        using (JsonDocument.Parse(text))
        {
        }
        Tiltwood.Engine.Storage.AtomicFile.WriteText(path, text);
    }

    public static string Format(JsonNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                WriteObject(sb, obj, indent);
                break;
            case JsonArray array:
                WriteArray(sb, array, indent);
                break;
            case JsonValue value:
                WriteValue(sb, value);
                break;
        }
    }

    private static void WriteObject(StringBuilder sb, JsonObject obj, int indent)
    {
        if (obj.Count == 0)
        {
            sb.Append("{}");
            return;
        }
        if (IsFlat(obj))
        {
            sb.Append("{ ");
            var first = true;
            foreach (var (key, value) in obj)
            {
                sb.Append(first ? "" : ", ");
                first = false;
                WriteString(sb, key);
                sb.Append(": ");
                Write(sb, value, indent);
            }
            sb.Append(" }");
            return;
        }
        sb.Append("{\n");
        var i = 0;
        foreach (var (key, value) in obj)
        {
            sb.Append(' ', indent + 2);
            WriteString(sb, key);
            sb.Append(": ");
            Write(sb, value, indent + 2);
            sb.Append(++i < obj.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append('}');
    }

    private static void WriteArray(StringBuilder sb, JsonArray array, int indent)
    {
        if (array.Count == 0)
        {
            sb.Append("[]");
            return;
        }
        if (array.All(e => e is JsonValue || (e is JsonArray inner && inner.All(x => x is JsonValue))))
        {
            sb.Append('[');
            for (var i = 0; i < array.Count; i++)
            {
                sb.Append(i == 0 ? "" : ", ");
                Write(sb, array[i], indent);
            }
            sb.Append(']');
            return;
        }
        sb.Append("[\n");
        for (var i = 0; i < array.Count; i++)
        {
            sb.Append(' ', indent + 2);
            Write(sb, array[i], indent + 2);
            sb.Append(i + 1 < array.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append(']');
    }

    /// <summary>Small objects of plain values only (collider, body, sound, a key) fit on one line.</summary>
    private static bool IsFlat(JsonObject obj)
    {
        if (obj.Count > 6)
        {
            return false;
        }
        var length = 0;
        foreach (var (key, value) in obj)
        {
            switch (value)
            {
                case JsonValue v:
                    length += key.Length + v.ToJsonString().Length + 6;
                    break;
                case JsonArray a when a.All(x => x is JsonValue):
                    length += key.Length + a.ToJsonString().Length + 6 + a.Count;
                    break;
                case JsonObject { Count: 0 }:
                    length += key.Length + 8;
                    break;
                default:
                    return false;
            }
        }
        return length <= 90;
    }

    private static void WriteValue(StringBuilder sb, JsonValue value)
    {
        if (value.TryGetValue<string>(out var s))
        {
            WriteString(sb, s);
        }
        else if (value.TryGetValue<bool>(out var b))
        {
            sb.Append(b ? "true" : "false");
        }
        else if (value.TryGetValue<int>(out var n))
        {
            sb.Append(n.ToString(CultureInfo.InvariantCulture));
        }
        else if (value.TryGetValue<double>(out var d))
        {
            sb.Append(Number(d));
        }
        else
        {
            throw new InvalidOperationException($"unexpected JSON value {value.ToJsonString()}");
        }
    }

    public static string Number(double d)
    {
        var rounded = Math.Round(d, 4, MidpointRounding.AwayFromZero);
        if (rounded == 0)
        {
            return "0";
        }
        return rounded.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case < ' ':
                    sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>Small helpers for building scene JSON.</summary>
public static class Json
{
    public static JsonArray Array(params double[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    public static JsonArray Of(System.Numerics.Vector2 v) => Array(Decimal(v.X), Decimal(v.Y));

    /// <summary>The width and height of a shape's bounds.</summary>
    public static JsonArray Size(Solid shape) => Array(Decimal(shape.Max.X - shape.Min.X), Decimal(shape.Max.Y - shape.Min.Y));

    /// <summary>A single-precision measure as the four-decimal number it is written as, so the layout sees what is written.</summary>
    private static double Decimal(float v) => Math.Round(v, 4, MidpointRounding.AwayFromZero);

    /// <summary>A component entry; a component without settings still gets an empty field set.</summary>
    public static JsonObject Component(string type, JsonObject? fields = null) => new()
    {
        ["type"] = type,
        ["fields"] = fields ?? new JsonObject(),
    };
}
