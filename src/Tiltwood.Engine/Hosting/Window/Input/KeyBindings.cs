using System.Collections.Immutable;
using System.Text.Json;
using Raylib_cs;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The keyboard keys of each action, and beside them the gamepad's buttons (<see cref="PadBindings"/>).
/// The player may edit them in a JSON file:
/// <code>
/// { "format": 1, "keys": { "tiltLeft": ["Left", "A"], "fullscreen": ["F11", "Alt+Enter"] }, "buttons": { "press": ["South", "RightShoulder"] } }
/// </code>
/// Actions the file leaves out keep their defaults; an empty list unbinds one. A file that
/// cannot be read is logged with its path and problem, and the defaults are used instead.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The file format version this build reads and writes.</summary>
    public const int FormatVersion = 1;

    private static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();

    private readonly KeyChord[][] _keys;

    private KeyBindings(KeyChord[][] keys, PadBindings? pad = null)
    {
        _keys = keys;
        Pad = pad ?? PadBindings.Defaults;
    }

    /// <summary>The gamepad's buttons.</summary>
    public PadBindings Pad { get; }

    /// <summary>Every action, in the file's order.</summary>
    public static IReadOnlyList<KeyAction> AllActions => Actions;

    /// <summary>These bindings with <paramref name="action"/> on <paramref name="chord"/> alone.</summary>
    public KeyBindings With(KeyAction action, KeyChord chord)
    {
        var keys = (KeyChord[][])_keys.Clone();
        keys[(int)action] = [chord];
        return new KeyBindings(keys, Pad);
    }

    /// <summary>The bindings a player gets without a file.</summary>
    public static KeyBindings Defaults { get; } = new(
    [
        [new(KeyboardKey.Left), new(KeyboardKey.A)],
        [new(KeyboardKey.Right), new(KeyboardKey.D)],
        [new(KeyboardKey.Up), new(KeyboardKey.W)],
        [new(KeyboardKey.Down), new(KeyboardKey.S)],
        [new(KeyboardKey.Escape)],
        [new(KeyboardKey.Enter), new(KeyboardKey.KpEnter), new(KeyboardKey.Space)],
        [new(KeyboardKey.Tab)],
        [new(KeyboardKey.Tab, KeyModifiers.Shift)],
        [new(KeyboardKey.F11), new(KeyboardKey.Enter, KeyModifiers.Alt)],
        [new(KeyboardKey.P)],
    ]);

    /// <summary>The keys bound to an action.</summary>
    public ImmutableArray<KeyChord> this[KeyAction action] => [.. _keys[(int)action]];

    /// <summary>The name of an action in the file: <c>tiltLeft</c>, <c>press</c>, <c>focusPrevious</c> …</summary>
    public static string FileName(KeyAction action)
    {
        string name = action.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>What a bindings file may hold.</summary>
    public static readonly JsonFileKind Kind = new("key bindings file", 64 * 1024, MaxDepth: 8, HandEdited: true);

    /// <summary>Reads a bindings file; a missing file or null path gives the defaults, a bad one the defaults and one warning.</summary>
    public static KeyBindings Load(string? path, Log log)
    {
        if (path is null)
        {
            return Defaults;
        }
        JsonDocument document;
        try
        {
            document = JsonFile.Read(path, Kind);
        }
        catch (JsonFileException ex) when (ex.Problem == JsonFileProblem.Missing)
        {
            return Defaults;
        }
        catch (JsonFileException ex)
        {
            log.Warning($"key bindings {ex.Message}; using the default keys.");
            return Defaults;
        }
        var problems = new List<string>();
        var bindings = Parse(document, problems);
        if (problems.Count > 0)
        {
            log.Warning($"key bindings {path}: {string.Join("; ", problems)}; using the default keys.");
            return Defaults;
        }
        return bindings!;
    }

    private static KeyBindings? Parse(JsonDocument document, List<string> problems)
    {
        int before = problems.Count;
        var keys = (KeyChord[][])Defaults._keys.Clone();
        PadBindings? pad = null;
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the file must hold one JSON object");
                return null;
            }
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "format":
                        if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int format) || format != FormatVersion)
                        {
                            problems.Add($"\"format\": this build reads version {FormatVersion}");
                        }
                        break;
                    case "keys":
                        ReadKeys(property.Value, keys, problems);
                        break;
                    case "buttons":
                        pad = PadBindings.Read(property.Value, problems);
                        break;
                    default:
                        problems.Add($"\"{JsonFile.Printable(property.Name)}\": unknown key (expected \"format\", \"keys\" and \"buttons\")");
                        break;
                }
            }
            if (!root.TryGetProperty("format", out _))
            {
                problems.Add("\"format\": missing");
            }
        }
        return problems.Count > before ? null : new KeyBindings(keys, pad);
    }

    private static void ReadKeys(JsonElement element, KeyChord[][] keys, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add("\"keys\": expected an object of action names and key lists");
            return;
        }
        foreach (var property in element.EnumerateObject())
        {
            int action = Array.FindIndex(Actions, a => FileName(a) == property.Name);
            if (action < 0)
            {
                problems.Add($"\"keys\", \"{JsonFile.Printable(property.Name)}\": unknown action (one of {string.Join(", ", Actions.Select(FileName))})");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"\"keys\", \"{JsonFile.Printable(property.Name)}\": expected a list of key names, like [\"Left\", \"A\"]");
                continue;
            }
            var chords = new List<KeyChord>();
            foreach (var item in property.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"\"keys\", \"{JsonFile.Printable(property.Name)}\": expected key names as strings");
                }
                else if (!KeyChord.TryParse(item.GetString()!, out var chord, out string problem))
                {
                    problems.Add($"\"keys\", \"{JsonFile.Printable(property.Name)}\": {problem}");
                }
                else
                {
                    chords.Add(chord);
                }
            }
            keys[action] = [.. chords];
        }
    }

    /// <summary>Writes these bindings as a file the player can edit.</summary>
    /// <exception cref="AtomicWriteException">The file could not be written; an old one is unchanged.</exception>
    public void Save(string path) => AtomicFile.Write(path, stream =>
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("keys");
        foreach (var action in Actions)
        {
            w.WriteStartArray(FileName(action));
            foreach (var chord in _keys[(int)action])
            {
                w.WriteStringValue(chord.ToString());
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        Pad.Write(w);
        w.WriteEndObject();
    });

    /// <summary>True while any key of the action is down, whatever the modifiers.</summary>
    internal bool IsHeld(KeyAction action)
    {
        var chords = _keys[(int)action];
        for (int i = 0; i < chords.Length; i++)
        {
            if (Raylib.IsKeyDown(chords[i].Key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a key of the action went down this frame, whatever the modifiers; for held actions, so a short tap is not lost.</summary>
    internal bool Tapped(KeyAction action, KeyPresses presses)
    {
        var chords = _keys[(int)action];
        for (int i = 0; i < chords.Length; i++)
        {
            if (presses.Count(chords[i].Key) > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a key of the action went down this frame with exactly its modifiers held.</summary>
    internal bool WasPressed(KeyAction action, KeyModifiers held, KeyPresses presses) => Presses(action, held, presses) > 0;

    /// <summary>How many times keys of the action went down this frame with exactly their modifiers held.</summary>
    internal int Presses(KeyAction action, KeyModifiers held, KeyPresses presses)
    {
        var chords = _keys[(int)action];
        int count = 0;
        for (int i = 0; i < chords.Length; i++)
        {
            if (chords[i].Modifiers == held)
            {
                count += presses.Count(chords[i].Key);
            }
        }
        return count;
    }

    /// <summary>The modifiers held now.</summary>
    internal static KeyModifiers HeldModifiers()
    {
        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            mods |= KeyModifiers.Shift;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            mods |= KeyModifiers.Control;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            mods |= KeyModifiers.Alt;
        }
        return mods;
    }
}
