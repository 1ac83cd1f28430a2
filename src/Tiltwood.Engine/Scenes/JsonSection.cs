/*
 * Wraps a JSON object in typed reads that collect problems instead of throwing. The typed reads go
 * through Get, which marks the key as read; a missing or bad value then gives a fallback, null or
 * an empty result, so one load can report many mistakes. Child sections share the parent's problem
 * list but have their own set of read keys. Call RejectUnknown on each section after its last
 * read, since any key not yet asked for counts as unknown.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// One JSON object of a content file being read. Every read names its key, so what is left
/// unread at the end is reported as unknown; every problem carries the section's place.
/// </summary>
internal sealed class JsonSection
{
    /// <summary>
    /// Must be a JSON object, or looking up and listing keys throws; Section and Sections check
    /// this before they make a child.
    /// </summary>
    private readonly JsonElement _element;
    /// <summary>
    /// One list shared by a whole tree of sections, owned by whoever made the first one.
    /// </summary>
    private readonly List<string> _problems;
    private readonly HashSet<string> _read;

    public JsonSection(JsonElement element, string place, List<string> problems)
        : this(element, place, problems, new HashSet<string>(StringComparer.Ordinal))
    {
    }

    /// <summary>
    /// Takes the set of read keys so that WithPlace can share it: a key read through either copy
    /// counts as read in both.
    /// </summary>
    private JsonSection(JsonElement element, string place, List<string> problems, HashSet<string> read)
    {
        _element = element;
        Place = place;
        _problems = problems;
        _read = read;
    }

    /// <summary>The same section, reporting its problems under another place.</summary>
    public JsonSection WithPlace(string place) => new(_element, place, _problems, _read);

    /// <summary>The keys of the section, for sections whose keys are names (animator states).</summary>
    public IEnumerable<string> Keys() => _element.EnumerateObject().Select(static p => p.Name);

    public string Place { get; }

    /// <summary>
    /// Does not mark the key as read, so a key that is only tested here is still reported as
    /// unknown. A key whose value is null counts as present.
    /// </summary>
    public bool Has(string key) => _element.TryGetProperty(key, out _);

    public void Problem(string key, string message) => _problems.Add($"{Place}, \"{key}\": {message}");

    public void Problem(string message) => _problems.Add($"{Place}: {message}");

    /// <summary>Reports every key that no read asked for.</summary>
    public void RejectUnknown()
    {
        // Looks at this object's own keys only; nested sections need their own call. Case matters:
        // "Loop" is unknown even if "loop" was read.
        foreach (var property in _element.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
            {
                Problem(property.Name, "unknown key");
            }
        }
    }

    private JsonElement? Get(string key, bool required)
    {
        // Marked before the lookup and before any check of the value, so a key with a bad value is
        // not also reported as unknown.
        _read.Add(key);
        // A JSON null is found like any other value, so it fails the caller's kind check instead
        // of being reported as missing.
        if (_element.TryGetProperty(key, out var value))
        {
            return value;
        }
        if (required)
        {
            Problem(key, "missing");
        }
        return null;
    }

    /// <summary>The value of a key as it stands in the file, for readers of their own.</summary>
    public JsonElement? Raw(string key) => Get(key, false);

    /// <summary>
    /// An absent key gives the fallback without a problem, and the fallback itself is not held to
    /// the range.
    /// </summary>
    public float Float(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (Get(key, false) is not { } v)
        {
            return fallback;
        }
        // A number too large for a float, such as 1e40, can parse as infinity, so success alone is
        // not enough.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Problem(key, "expected a number");
            return fallback;
        }
        // Both limits are allowed: with a range of 0 to 1, 1 passes and 1.5 does not. The last
        // test finds a number that became 0 only by narrowing to float, by reading it again as a
        // double.
        if (f < min || f > max || (f == 0f && v.GetDouble() != 0d))
        {
            // Quoted as written: 1e-300 is no number of this size, and would read as 0.
            Problem(key, string.Create(CultureInfo.InvariantCulture, $"{Storage.JsonFile.Printable(v.GetRawText())} is outside {min} to {max}"));
            return fallback;
        }
        return f;
    }

    public int Int(string key, int fallback, bool required = false)
    {
        if (Get(key, required) is not { } v)
        {
            return fallback;
        }
        // Refuses fractions such as 2.5 and values beyond 32 bits such as 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            Problem(key, "expected an integer");
            return fallback;
        }
        return i;
    }

    public bool Bool(string key, bool fallback)
    {
        if (Get(key, false) is not { } v)
        {
            return fallback;
        }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            Problem(key, "expected true or false");
            return fallback;
        }
        return v.GetBoolean();
    }

    /// <summary>
    /// Null means absent or not a string; only an absent optional key goes unreported. An empty
    /// string is returned as it is.
    /// </summary>
    public string? String(string key, bool required = false)
    {
        if (Get(key, required) is not { } v)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Problem(key, "expected a string");
            return null;
        }
        return v.GetString();
    }

    public T Enum<T>(string key, T fallback, bool required = false) where T : struct, System.Enum
    {
        string? text = String(key, required);
        if (text is null)
        {
            return fallback;
        }
        foreach (var value in System.Enum.GetValues<T>())
        {
            // The name is matched without regard to case, but the text itself must be lower case:
            // for a member Slab, "slab" is accepted and "Slab" refused. Comparing names also
            // refuses numbers such as "1", which Enum.TryParse would take.
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase) && text == text.ToLowerInvariant())
            {
                return value;
            }
        }
        string choices = string.Join(", ", System.Enum.GetNames<T>().Select(static n => n.ToLowerInvariant()));
        Problem(key, $"\"{text}\" is not one of {choices}");
        return fallback;
    }

    public Rgba Color(string key, Rgba fallback)
    {
        string? text = String(key);
        if (text is null)
        {
            return fallback;
        }
        if (!Rgba.TryParse(text, out var color))
        {
            Problem(key, $"\"{text}\" is not a colour (#rrggbb or #rrggbbaa)");
            return fallback;
        }
        return color;
    }

    public Vector2 Vector2(string key, Vector2 fallback)
    {
        if (Get(key, false) is not { } v)
        {
            return fallback;
        }
        return ToVector2(v, key) ?? fallback;
    }

    /// <summary>
    /// Accepts two numbers or three; [1, 2] becomes (1, 2, 0).
    /// </summary>
    public Vector3 Vector3(string key, Vector3 fallback)
    {
        if (Get(key, false) is not { } v)
        {
            return fallback;
        }
        // Three entries are settled here even when one is bad, so the same value is not reported
        // again as a malformed pair. Any other length goes to ToVector2, whose message asks for
        // [x, y].
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var numbers = Numbers(v, key);
            return numbers is null ? fallback : new Vector3(numbers[0], numbers[1], numbers[2]);
        }
        return ToVector2(v, key) is { } xy ? new Vector3(xy, 0f) : fallback;
    }

    /// <summary>
    /// Gives the whole list or an empty one, never part of it. An absent optional key also gives an
    /// empty list, without a problem.
    /// </summary>
    public ImmutableArray<Vector2> Points(string key, bool required, int minimum)
    {
        if (Get(key, required) is not { } v)
        {
            return [];
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minimum)
        {
            Problem(key, $"expected a list of at least {minimum} [x, y] points");
            return [];
        }
        var points = ImmutableArray.CreateBuilder<Vector2>();
        foreach (var item in v.EnumerateArray())
        {
            if (ToVector2(item, key) is not { } p)
            {
                // ToVector2 has already reported the point, so the list is dropped without another
                // message.
                return [];
            }
            points.Add(p);
        }
        return points.ToImmutable();
    }

    public JsonSection? Section(string key, bool required = false)
    {
        if (Get(key, required) is not { } v)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            Problem(key, "expected an object");
            return null;
        }
        // The place grows with each level: "idle" inside "states" of a section at P is reported as
        // P, "states", "idle". The child starts with no keys read, so its reader must call
        // RejectUnknown on it.
        return new JsonSection(v, $"{Place}, \"{key}\"", _problems);
    }

    /// <summary>
    /// Runs lazily: the key is marked and problems are added only as the caller enumerates.
    /// Enumerate it before RejectUnknown, and only once, or its problems are added again.
    /// </summary>
    public IEnumerable<JsonSection> Sections(string key, bool required = false)
    {
        if (Get(key, required) is not { } v)
        {
            yield break;
        }
        if (v.ValueKind != JsonValueKind.Array)
        {
            Problem(key, "expected a list");
            yield break;
        }
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                Problem($"{key}[{i}]", "expected an object");
            }
            else
            {
                yield return new JsonSection(item, $"{Place}, \"{key}\"[{i}]", _problems);
            }
            // Counts skipped items too, so places match positions in the file: for an object, a
            // number and an object, the sections are [0] and [2] and the problem is at [1].
            i++;
        }
    }

    /// <summary>The raw properties of an object-valued key, e.g. a component's fields.</summary>
    public IEnumerable<JsonProperty> Properties(string key)
    {
        if (Get(key, false) is not { } v)
        {
            return [];
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            Problem(key, "expected an object");
            return [];
        }
        // No section is made for this object, so checking its names and values is left to the
        // caller.
        return v.EnumerateObject();
    }

    private Vector2? ToVector2(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
        {
            Problem(key, "expected [x, y]");
            return null;
        }
        var numbers = Numbers(v, key);
        return numbers is null ? null : new Vector2(numbers[0], numbers[1]);
    }

    /// <summary>
    /// Returns null at the first entry that is no finite number, so an array adds at most one
    /// problem. The callers check the length beforehand and can index the result directly.
    /// </summary>
    private float[]? Numbers(JsonElement array, string key)
    {
        var result = new float[array.GetArrayLength()];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
            {
                Problem(key, "expected numbers");
                return null;
            }
            i++;
        }
        return result;
    }
}
