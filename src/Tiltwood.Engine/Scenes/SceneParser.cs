using System.Collections.Immutable;
using System.Numerics;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Reads scene files into immutable definitions, checking everything that can be checked before a
/// scene is built: keys, value types, references between objects, component classes and fields,
/// button methods and the methods components call by name. All problems of a file are reported
/// together, each with the file, the object and the key. Older versions of the format are read
/// through <see cref="SceneMigration"/>; an object's parts through <see cref="ObjectPartParser"/>
/// and <see cref="AnimatorParser"/>; its components and button through <see cref="ComponentBinding"/>;
/// and the objects are checked against each other by <see cref="ObjectGraphCheck"/>.
/// </summary>
public sealed class SceneParser(ComponentRegistry registry, ClipLibrary clips, LookBook looks)
{
    private readonly ObjectPartParser _parts = new(clips, looks);
    private readonly ComponentBinding _binding = new(registry);

    /// <summary>What a scene file may hold: hand-edited, at most 1 MiB, nested at most 32 deep.</summary>
    public static readonly JsonFileKind Kind = new("scene", 1 << 20, MaxDepth: 32, HandEdited: true);

    /// <summary>The most parents above any object; deeper chains are refused as unreasonable work per frame.</summary>
    public const int MaxParentDepth = 64;

    /// <summary>The most board units a board may be across.</summary>
    public const float MaxBoardSize = 1000f;

    /// <summary>Parses the scene file at <paramref name="path"/>.</summary>
    /// <exception cref="SceneFormatException">The file is missing, not JSON, or not a valid scene.</exception>
    public SceneDefinition Parse(string name, string path) =>
        VersionedFile.Load(path, Kind, SceneDefinition.OldestFormatVersion, SceneDefinition.FormatVersion, (root, format, problems) => ParseRoot(name, path, root, format, problems));

    private SceneDefinition ParseRoot(string name, string path, JsonSection root, int format, List<string> problems)
    {
        float fixedStep = root.Float("fixedStep", 0.02f, 0.001f, 0.1f);
        var gravity = root.Vector2("gravity", Vector2.Zero);
        var navigation = SceneNavigation.Tilt;
        var size = SceneMigration.OlderSize;
        var spots = SceneInterface.None;
        if (format == 2)
        {
            (navigation, spots) = SceneMigration.Version2(root);
        }
        if (format >= 3)
        {
            navigation = root.Enum("navigation", SceneNavigation.Tilt);
            size = ParseSize(root);
            if (root.Section("interface") is { } spot)
            {
                spots = new SceneInterface(Spot(spot, "levelLabel"), Spot(spot, "tiltIndicator"), Spot(spot, "menuButton"))
                {
                    TiltIndicatorRadius = spot.Float("tiltIndicatorRadius", SceneMigration.TiltIndicatorRadius, 0.05f, 2f),
                    Clock = Spot(spot, "clock"),
                };
                spot.RejectUnknown();
            }
        }
        var objects = ImmutableArray.CreateBuilder<ObjectDefinition>();
        foreach (var section in root.Sections("objects", required: true))
        {
            string objectName = section.String("name", required: true) ?? "";
            objects.Add(ParseObject(objectName, section.WithPlace($"{path}: object \"{objectName}\""), format));
        }
        var list = objects.ToImmutable();
        ObjectGraphCheck.Check(path, list, problems);
        if (format == 1)
        {
            (navigation, spots) = SceneMigration.Version1(list, registry.Version1);
        }
        return new SceneDefinition(name, path, fixedStep, gravity, list) { Size = size, Navigation = navigation, Interface = spots };
    }

    private static Vector2 ParseSize(JsonSection root)
    {
        if (!root.Has("size"))
        {
            root.Problem("size", "missing");
            return SceneDefinition.DefaultSize;
        }
        var size = root.Vector2("size", SceneDefinition.DefaultSize);
        if (size.X is < 1f or > MaxBoardSize || size.Y is < 1f or > MaxBoardSize)
        {
            root.Problem("size", $"[{size.X}, {size.Y}]: each side must be 1 to {MaxBoardSize} board units");
            return SceneDefinition.DefaultSize;
        }
        return size;
    }

    private static Vector2? Spot(JsonSection s, string key) => s.Has(key) ? s.Vector2(key, Vector2.Zero) : null;

    private ObjectDefinition ParseObject(string name, JsonSection at, int format)
    {
        var obj = new ObjectDefinition(
            name,
            at.String("parent"),
            at.Bool("active", true),
            at.Vector3("position", Vector3.Zero),
            at.Float("rotation", 0f),
            at.Vector2("scale", Vector2.One),
            at.Int("layer", 0),
            at.Section("sprite") is { } sprite ? _parts.Sprite(sprite, format) : null,
            at.Section("text") is { } text ? ObjectPartParser.Text(text) : null,
            at.Section("body") is { } body ? ObjectPartParser.Body(body) : null,
            [.. at.Sections("colliders").Select(ObjectPartParser.Collider)],
            at.Section("sound") is { } sound ? _parts.Sound(sound) : null,
            at.Section("animator") is { } animator ? AnimatorParser.Parse(animator) : null,
            null,
            [.. at.Sections("components").Select(_binding.Component).OfType<ComponentDefinition>()]);
        if (at.Section("button") is { } button)
        {
            obj = obj with { Button = _binding.Button(button, name) };
        }
        at.RejectUnknown();
        return obj;
    }
}
