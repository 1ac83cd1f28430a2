using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Input;

/// <summary>One scripted input change, applied at the start of its frame.</summary>
/// <param name="Frame">The frame (1 is the first) the change applies to.</param>
/// <param name="Tilt">A new device tilt (x, y in g), kept until the next one.</param>
/// <param name="Press">The name of a button object to press.</param>
/// <param name="Key">A named key whose held state changes.</param>
/// <param name="Held">Whether <paramref name="Key"/> is now held.</param>
public sealed record InputEvent(long Frame, Vector2? Tilt, string? Press, string? Key, bool Held);

/// <summary>
/// Scripted input for the headless host: tilts, button presses and keys by frame number. Replays
/// of recorded play are input scripts too. The format is documented in docs/input-format.md.
/// </summary>
public sealed class InputScript
{
    /// <summary>The format version this build reads and writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>The last frame an event may name, and the most frames a headless run may ask for: about 4.6 hours at 60 frames a second.</summary>
    public const long MaxFrame = 1_000_000;

    /// <summary>The keys a script may name: the only ones the game reads.</summary>
    public static readonly ImmutableArray<string> KeyNames = ["escape", InputState.PauseKey];

    /// <summary>What an input script may hold: hand-edited, at most 16 MiB.</summary>
    public static readonly JsonFileKind Kind = new("input script", 16 << 20, MaxDepth: 8, HandEdited: true);

    /// <summary>A script of events, sorted by frame.</summary>
    public InputScript(IEnumerable<InputEvent> events, string? scene = null, float frameTime = 1f / 60f)
    {
        Events = [.. events.OrderBy(static e => e.Frame)];
        Scene = scene;
        FrameTime = frameTime;
    }

    /// <summary>The scene the script starts in; null for the first scene of the build.</summary>
    public string? Scene { get; }

    /// <summary>Seconds per frame the script was made for.</summary>
    public float FrameTime { get; }

    /// <summary>The events, sorted by frame.</summary>
    public ImmutableArray<InputEvent> Events { get; }

    /// <summary>The last frame with an event.</summary>
    public long LastFrame => Events.IsEmpty ? 0 : Events[^1].Frame;

    /// <summary>Reads a script file.</summary>
    /// <exception cref="SceneFormatException">The file is missing or invalid; the message names the file, event and problem.</exception>
    public static InputScript Load(string path) => VersionedFile.Load(path, Kind, FormatVersion, FormatVersion, static (root, _, _) =>
    {
        string? scene = root.String("scene");
        float frameTime = root.Float("frameTime", 1f / 60f, 0.001f, 0.25f);
        var events = new List<InputEvent>();
        foreach (var e in root.Sections("events", required: true))
        {
            int frame = e.Int("frame", 0, required: true);
            if (frame < 1 || frame > MaxFrame)
            {
                e.Problem("frame", $"frames count from 1 to {MaxFrame}");
            }
            Vector2? tilt = e.Has("tilt") ? e.Vector2("tilt", Vector2.Zero) : null;
            if (tilt is { } t && (MathF.Abs(t.X) > 1f || MathF.Abs(t.Y) > 1f))
            {
                e.Problem("tilt", "each component is between -1 and 1 g");
            }
            string? press = e.String("press");
            string? key = e.String("key");
            if (key is not null && !KeyNames.Contains(key))
            {
                e.Problem("key", $"\"{JsonFile.Printable(key)}\" is not a key the game reads ({string.Join(", ", KeyNames)})");
            }
            // Held says something only of a key; without one it is false, as the recorders write it.
            bool held = e.Bool("held", true) && key is not null;
            if (tilt is null && press is null && key is null)
            {
                e.Problem("an event needs \"tilt\", \"press\" or \"key\"");
            }
            e.RejectUnknown();
            events.Add(new InputEvent(frame, tilt, press, key, held));
        }
        return new InputScript(events, scene, frameTime);
    });

    /// <summary>Writes the script atomically.</summary>
    /// <exception cref="AtomicWriteException">The file could not be written; an old one is unchanged.</exception>
    public void Save(string path) => AtomicFile.Write(path, stream =>
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        if (Scene is not null)
        {
            w.WriteString("scene", Scene);
        }
        w.WriteNumber("frameTime", FrameTime);
        w.WriteStartArray("events");
        foreach (var e in Events)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            if (e.Tilt is { } t)
            {
                w.WriteStartArray("tilt");
                w.WriteNumberValue(MathF.Round(t.X, 4));
                w.WriteNumberValue(MathF.Round(t.Y, 4));
                w.WriteEndArray();
            }
            if (e.Press is not null)
            {
                w.WriteString("press", e.Press);
            }
            if (e.Key is not null)
            {
                w.WriteString("key", e.Key);
                w.WriteBoolean("held", e.Held);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
