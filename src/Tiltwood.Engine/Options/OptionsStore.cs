using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Options;

/// <summary>
/// The player's options, kept in <c>options.json</c> in the data folder: the platform's own
/// (<see cref="PlayerOptions"/>) and the game's, in the parts it was opened with
/// (<see cref="OptionsPart{T}"/>). Every change replaces the file atomically and reaches every
/// listener at once. A damaged file is moved aside, logged,
/// and the defaults apply; a file that cannot be written is logged and the options still apply
/// for this run.
/// </summary>
public sealed class OptionsStore
{
    /// <summary>The file name of the options inside the data folder.</summary>
    public const string FileName = "options.json";

    /// <summary>The version of the file's layout this build reads and writes.</summary>
    public const int FormatVersion = 1;

    private readonly Log _log;
    private readonly bool _keep;
    private readonly IReadOnlyList<OptionsPart> _parts;

    /// <summary>Opens the options at <paramref name="path"/>, reading them if the file exists; a null path keeps them in memory only.</summary>
    /// <param name="path">The file.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="keep">False when the folder takes no files: the options are read but never written.</param>
    /// <param name="parts">
    /// The game's options kept in the same file. A file holding keys of a part the store was not
    /// given is refused as having unknown keys, so whoever reads the player's file names them all.
    /// </param>
    public OptionsStore(string? path, Log log, bool keep = true, IReadOnlyList<OptionsPart>? parts = null)
    {
        Path = path;
        _log = log;
        _keep = keep;
        _parts = parts ?? [];
        foreach (var part in _parts)
        {
            part.Attach(this);
        }
        Current = path is null ? PlayerOptions.Defaults : Load(path);
    }

    /// <summary>The options' file, or null when they are kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>The options in force.</summary>
    public PlayerOptions Current { get; private set; }

    /// <summary>Raised after every change with the new options.</summary>
    public event Action<PlayerOptions>? Changed;

    /// <summary>Makes <paramref name="options"/> the options in force, writes them and tells the listeners.</summary>
    public void Set(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options == Current)
        {
            return;
        }
        Current = options;
        Keep();
        Changed?.Invoke(options);
    }

    /// <summary>The part of the game's options of record <typeparamref name="T"/> the store was opened with, or null.</summary>
    public OptionsPart<T>? Part<T>() where T : class
    {
        foreach (var part in _parts)
        {
            if (part is OptionsPart<T> found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Writes every option in force, the parts' included, where the store keeps them.</summary>
    internal void Keep()
    {
        if (Path is null || !_keep)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            AtomicFile.Write(Path, stream => Write(stream, Current, _parts));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot write the options file {Path}: {ex.Message}; the options apply until the game ends");
        }
    }

    /// <summary>How the options file is read: small, flat and edited by hand at times.</summary>
    public static readonly JsonFileKind Kind = new("options file", 64 * 1024, MaxDepth: 4, HandEdited: true);

    // Every problem found is added to the list and null returned; the parts' values come back in their order.
    private static PlayerOptions? Parse(JsonElement root, string place, List<string> problems, IReadOnlyList<OptionsPart> parts, object[] partValues)
    {
        int before = problems.Count;
        var s = new JsonSection(root, place, problems);
        if (s.Int("format", FormatVersion, required: true) != FormatVersion)
        {
            s.Problem("format", $"this build reads version {FormatVersion}");
        }
        var d = PlayerOptions.Defaults;
        var options = new PlayerOptions
        {
            MasterVolume = s.Float("masterVolume", d.MasterVolume, 0f, 1f),
            EffectsVolume = s.Float("effectsVolume", d.EffectsVolume, 0f, 1f),
            MusicVolume = s.Float("musicVolume", d.MusicVolume, 0f, 1f),
            Mute = s.Bool("mute", d.Mute),
            KeySensitivity = s.Float("keySensitivity", d.KeySensitivity, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity),
            MouseSensitivity = s.Float("mouseSensitivity", d.MouseSensitivity, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity),
            StickDeadZone = s.Float("stickDeadZone", d.StickDeadZone, 0f, PlayerOptions.MaxDeadZone),
            InvertX = s.Bool("invertX", d.InvertX),
            InvertY = s.Bool("invertY", d.InvertY),
            Fullscreen = s.Bool("fullscreen", d.Fullscreen),
            MotionTilt = s.Bool("motionTilt", d.MotionTilt),
            MotionSensitivity = s.Float("motionSensitivity", d.MotionSensitivity, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity),
            MotionNeutral = ReadNeutral(s),
            TextSize = OneOf(s, "textSize", d.TextSize, PlayerOptions.TextSizes),
            HighContrast = s.Bool("highContrast", d.HighContrast),
            ReducedMotion = s.Bool("reducedMotion", d.ReducedMotion),
            GameSpeed = OneOf(s, "gameSpeed", d.GameSpeed, PlayerOptions.GameSpeeds),
            Language = ReadLanguage(s),
        };
        var reader = new OptionsReader(s);
        for (int i = 0; i < parts.Count; i++)
        {
            partValues[i] = parts[i].Read(reader);
        }
        s.RejectUnknown();
        return problems.Count > before ? null : options;
    }

    private static float OneOf(JsonSection s, string key, float fallback, IReadOnlyList<float> choices)
    {
        float v = s.Float(key, fallback, choices[0], choices[^1]);
        for (int i = 0; i < choices.Count; i++)
        {
            if (MathF.Abs(v - choices[i]) < 0.001f)
            {
                return choices[i];
            }
        }
        s.Problem(key, $"expected one of {string.Join(", ", choices.Select(static c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)))}");
        return fallback;
    }

    private static string? ReadLanguage(JsonSection s)
    {
        if (s.Raw("language") is not { } raw || raw.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        string? tag = s.String("language");
        if (tag is null || tag.Length is 0 or > 35 || !tag.All(static c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            s.Problem("language", "expected null or a language tag such as \"de\"");
            return null;
        }
        return tag;
    }

    private static Vector3? ReadNeutral(JsonSection s)
    {
        if (s.Raw("motionNeutral") is not { } raw || raw.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var v = s.Vector3("motionNeutral", Vector3.Zero);
        float length = v.Length();
        if (raw.ValueKind != JsonValueKind.Array || raw.GetArrayLength() != 3 || length is < 0.5f or > 2f)
        {
            s.Problem("motionNeutral", "expected null or a gravity vector [x, y, z] of about 1 g");
            return null;
        }
        return v;
    }

    /// <summary>Writes options as the file's text, the platform's first, then each part's.</summary>
    public static void Write(Stream stream, PlayerOptions o, IReadOnlyList<OptionsPart>? parts = null)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteNumber("masterVolume", o.MasterVolume);
        w.WriteNumber("effectsVolume", o.EffectsVolume);
        w.WriteNumber("musicVolume", o.MusicVolume);
        w.WriteBoolean("mute", o.Mute);
        w.WriteNumber("keySensitivity", o.KeySensitivity);
        w.WriteNumber("mouseSensitivity", o.MouseSensitivity);
        w.WriteNumber("stickDeadZone", o.StickDeadZone);
        w.WriteBoolean("invertX", o.InvertX);
        w.WriteBoolean("invertY", o.InvertY);
        w.WriteBoolean("fullscreen", o.Fullscreen);
        w.WriteBoolean("motionTilt", o.MotionTilt);
        w.WriteNumber("motionSensitivity", o.MotionSensitivity);
        if (o.MotionNeutral is { } n)
        {
            w.WriteStartArray("motionNeutral");
            w.WriteNumberValue(n.X);
            w.WriteNumberValue(n.Y);
            w.WriteNumberValue(n.Z);
            w.WriteEndArray();
        }
        else
        {
            w.WriteNull("motionNeutral");
        }
        w.WriteNumber("textSize", o.TextSize);
        w.WriteBoolean("highContrast", o.HighContrast);
        w.WriteBoolean("reducedMotion", o.ReducedMotion);
        w.WriteNumber("gameSpeed", o.GameSpeed);
        if (o.Language is { } language)
        {
            w.WriteString("language", language);
        }
        else
        {
            w.WriteNull("language");
        }
        foreach (var part in parts ?? [])
        {
            part.Write(w);
        }
        w.WriteEndObject();
    }

    private PlayerOptions Load(string path)
    {
        PlayerOptions? options = null;
        PlayerFile.Load(path, Kind, _log, "options", "using the default options", root =>
        {
            var problems = new List<string>();
            var values = new object[_parts.Count];
            options = Parse(root, path, problems, _parts, values);
            if (options is null)
            {
                return problems[0];
            }
            for (int i = 0; i < values.Length; i++)
            {
                _parts[i].Take(values[i]);
            }
            return null;
        });
        return options ?? PlayerOptions.Defaults;
    }
}
