using System.Collections.Frozen;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// The named looks of a content folder, read from its <c>looks.json</c>: what scenes' sprites
/// refer to by name, so what a hole or a wall looks like is the content's business. From version 2
/// it may hold a second set, <c>"highContrast"</c>, drawn instead while the player asks for high
/// contrast: each of its looks replaces the look of the same name, its colour the sprite's own.
/// </summary>
public sealed class LookBook
{
    /// <summary>The file's name inside the content folder.</summary>
    public const string FileName = "looks.json";

    /// <summary>The looks file's format version.</summary>
    public const int FormatVersion = 2;

    /// <summary>What a looks file may hold.</summary>
    public static readonly JsonFileKind Kind = new("looks", 64 * 1024, MaxDepth: 6, HandEdited: true);

    private readonly FrozenDictionary<string, Look> _looks;
    private readonly FrozenDictionary<string, Look> _highContrast;

    private LookBook(string path, FrozenDictionary<string, Look> looks, FrozenDictionary<string, Look> highContrast)
    {
        Path = path;
        _looks = looks;
        _highContrast = highContrast;
    }

    /// <summary>The file the looks came from, for messages about them.</summary>
    public string Path { get; }

    /// <summary>The names of the looks, in no particular order.</summary>
    public IEnumerable<string> Names => _looks.Keys;

    /// <summary>The look of a name, or null.</summary>
    public Look? Find(string name) => _looks.GetValueOrDefault(name);

    /// <summary>The high-contrast look drawn instead of the look of a name, or null when it has none.</summary>
    public Look? HighContrast(string name) => _highContrast.GetValueOrDefault(name);

    /// <summary>The looks of a content folder; a folder without a looks file has none.</summary>
    /// <exception cref="SceneFormatException">The file is unreadable or invalid; every problem is named.</exception>
    public static LookBook Of(string contentRoot)
    {
        string path = System.IO.Path.Combine(contentRoot, FileName);
        return System.IO.Path.Exists(path) ? Load(path) : new LookBook(path, FrozenDictionary<string, Look>.Empty, FrozenDictionary<string, Look>.Empty);
    }

    /// <summary>Reads a looks file.</summary>
    /// <exception cref="SceneFormatException">The file is missing, unreadable or invalid; every problem is named.</exception>
    public static LookBook Load(string path) =>
        VersionedFile.Load(path, Kind, 1, FormatVersion, (root, version, _) =>
        {
            var looks = ReadSet(root, "looks", path, "look", null);
            var highContrast = version >= 2 && root.Section("highContrast") is not null
                ? ReadSet(root, "highContrast", path, "high-contrast look", looks)
                : new Dictionary<string, Look>(StringComparer.Ordinal);
            return new LookBook(path, looks.ToFrozenDictionary(StringComparer.Ordinal), highContrast.ToFrozenDictionary(StringComparer.Ordinal));
        });

    // A second set may only replace looks the first one has: a scene names looks of the first.
    private static Dictionary<string, Look> ReadSet(JsonSection root, string key, string path, string what, Dictionary<string, Look>? replaces)
    {
        var looks = new Dictionary<string, Look>(StringComparer.Ordinal);
        if (root.Section(key, required: replaces is null) is { } section)
        {
            foreach (string name in section.Keys())
            {
                if (!BuildList.IsPlainName(name))
                {
                    section.Problem(name, $"a look's name is letters, digits, '_' or '-', at most {BuildList.MaxNameLength}");
                }
                else if (replaces is not null && !replaces.ContainsKey(name))
                {
                    section.Problem(name, "replaces no look of \"looks\"");
                }
                if (section.Section(name) is { } entry)
                {
                    looks[name] = Read(name, entry.WithPlace($"{path}: {what} \"{JsonFile.Printable(name)}\""));
                }
            }
            section.RejectUnknown();
        }
        return looks;
    }

    // Each painter reads only the measures it draws with; any other key is reported as unknown.
    private static Look Read(string name, JsonSection s)
    {
        var painter = s.Enum("painter", LookPainter.Flat, required: true);
        var look = new Look(name, painter, s.Color("color", Rgba.White));
        if (painter is LookPainter.Slab or LookPainter.Sphere or LookPainter.Metal or LookPainter.Panel)
        {
            look = look with { Shadow = s.Section("shadow") is { } shadow ? ReadShadow(shadow) : null };
        }
        switch (painter)
        {
            case LookPainter.Slab:
                look = look with
                {
                    Bevel = s.Section("bevel") is { } bevel ? ReadBevel(bevel) : null,
                    Falloff = s.Section("falloff") is { } falloff ? ReadFalloff(falloff) : null,
                };
                break;
            case LookPainter.Cup:
                look = look with { Pulse = s.Float("pulse", 0f, 0f, 60f) };
                break;
            case LookPainter.Panel:
                look = look with { Corner = s.Float("corner", 0f, 0f, 10f) };
                break;
        }
        s.RejectUnknown();
        return look;
    }

    private static LookShadow ReadShadow(JsonSection s)
    {
        var shadow = new LookShadow(s.Vector2("offset", System.Numerics.Vector2.Zero), s.Float("spread", 0f, 0f, 10f), s.Float("alpha", 0.5f, 0f, 1f));
        s.RejectUnknown();
        return shadow;
    }

    private static LookBevel ReadBevel(JsonSection s)
    {
        var bevel = new LookBevel(s.Float("width", 0.05f, 0f, 10f), s.Float("light", 0.5f, 0f, 1f));
        s.RejectUnknown();
        return bevel;
    }

    private static LookFalloff ReadFalloff(JsonSection s)
    {
        var falloff = new LookFalloff(s.Float("width", 0.5f, 0f, 10f), s.Float("alpha", 0.3f, 0f, 1f));
        s.RejectUnknown();
        return falloff;
    }
}
