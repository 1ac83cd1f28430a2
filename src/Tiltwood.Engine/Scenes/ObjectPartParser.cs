/*
 * Turns the JSON sections of an object's parts into the definition records that SceneBuilder later
 * builds from. Each part method reads its keys with their defaults and limits, and reports a bad
 * value to the section through Problem. It then still returns a definition, so reading can go on
 * and find further problems; a returned definition is therefore no sign that the part was valid.
 * RejectUnknown comes after the last key is read in each part method, and a new key has to be read
 * above it. The helpers for looks, paths, text keys and arguments return null or an empty list for
 * what they reject.
 */
using System.Collections.Immutable;
using System.Numerics;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Reads the parts an object of a scene file may have: its sprite, text, body, colliders and
/// sound. Each checks its own keys and values; looks and sound clips are checked against the content.
/// </summary>
internal sealed class ObjectPartParser(ClipLibrary clips, LookBook looks)
{
    public SpriteDefinition Sprite(JsonSection s, int format)
    {
        var shape = s.Enum("shape", ShapeKind.Box, required: true);
        if (shape == ShapeKind.Edge)
        {
            s.Problem("shape", "a sprite is a circle, a box or a polygon");
        }
        // The look is read before the colour because it supplies the colour's default: a "color"
        // in the file wins, then the look's colour, then white. The key that holds the look
        // depends on the file's format version.
        var look = ParseLook(s, SceneMigration.LookKey(format), format);
        var sprite = new SpriteDefinition(
            shape,
            s.Float("radius", 0.5f, 0f),
            s.Vector2("size", Vector2.One),
            s.Points("points", shape == ShapeKind.Polygon, 3),
            s.Color("color", look?.Color ?? Rgba.White),
            look,
            ContentPath(s, "image"));
        s.RejectUnknown();
        return sprite;
    }

    // A sprite's look by name from the content's looks.
    private Look? ParseLook(JsonSection s, string key, int format)
    {
        string? name = s.String(key);
        if (name is null)
        {
            return null;
        }
        if (looks.Find(name) is { } look)
        {
            return look;
        }
        // A name that is not in the look book is still accepted if SceneMigration counts it as a
        // plain look for this format; the sprite then has no look, just as if none were given.
        if (!SceneMigration.IsPlainLook(name, format))
        {
            s.Problem(key, $"no look named \"{name}\" in {looks.Path}");
        }
        return null;
    }

    /// <summary>
    /// Reads an optional path and returns null if it is absent or rejected. Whether the file exists
    /// is not looked at here.
    /// </summary>
    private static string? ContentPath(JsonSection s, string key)
    {
        string? path = s.String(key);
        if (path is null)
        {
            return null;
        }
        // Splitting at both separators finds a ".." segment whichever slash the file uses. Whole
        // segments are compared: "img/../a.png" is rejected, even though it would end up inside
        // the folder, while "img/a..b.png" passes.
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
        {
            s.Problem(key, $"\"{path}\" must be a path inside the content folder");
            return null;
        }
        return path;
    }

    public static TextDefinition Text(JsonSection s)
    {
        // The key is read first because it decides whether "value" is required. A malformed key
        // comes back as null, so the text then needs a value as well.
        string? key = TextKey(s, "key");
        var text = new TextDefinition(
            s.String("value", required: key is null) ?? "",
            s.Float("size", 0.6f, 0.01f),
            s.Color("color", Rgba.White),
            s.Enum("align", TextAlign.Center))
        {
            Key = key,
            Args = TextArgs(s),
        };
        s.RejectUnknown();
        return text;
    }

    /// <summary>A key of the language tables, checked for its form; whether the tables hold it is the check's business.</summary>
    public static string? TextKey(JsonSection s, string name)
    {
        string? key = s.String(name);
        if (key is not null && !Tiltwood.Engine.Text.LanguageTable.IsKey(key))
        {
            s.Problem(name, "a text's key is dotted words of letters and digits: \"level.number\"");
            return null;
        }
        return key;
    }

    /// <summary>
    /// Reads the placeholder arguments as a whole: one bad entry discards the entire list, and an
    /// absent list is an empty one.
    /// </summary>
    private static ImmutableArray<string> TextArgs(JsonSection s)
    {
        if (s.Raw("args") is not { } raw)
        {
            return [];
        }
        // The kind is tested first because GetArrayLength throws on anything but an array, and
        // likewise GetString on a number or an object. Ten strings of 100 characters pass; an
        // eleventh, or a 101st character, does not.
        if (raw.ValueKind != System.Text.Json.JsonValueKind.Array || raw.GetArrayLength() > 10
            || raw.EnumerateArray().Any(static a => a.ValueKind != System.Text.Json.JsonValueKind.String || a.GetString()!.Length > 100))
        {
            s.Problem("args", "expected a list of at most 10 short strings");
            return [];
        }
        return [.. raw.EnumerateArray().Select(static a => a.GetString()!)];
    }

    /// <summary>
    /// An empty section gives a static body with the same values as SceneBuilder.StaticBody.
    /// </summary>
    public static BodyDefinition Body(JsonSection s)
    {
        var body = new BodyDefinition(
            s.Enum("type", BodyKind.Static),
            s.Float("linearDamping", 0f, 0f),
            s.Float("angularDamping", 0f, 0f),
            s.Float("gravityScale", 1f),
            s.Bool("bullet", false),
            s.Bool("fixedRotation", false));
        s.RejectUnknown();
        return body;
    }

    public static ColliderDefinition Collider(JsonSection s)
    {
        var shape = s.Enum("shape", ShapeKind.Box, required: true);
        // Points are required only for the shapes made of them: a polygon asks for 3, an edge for
        // 2.
        var collider = new ColliderDefinition(
            shape,
            s.Float("radius", 0.5f, 0.001f),
            s.Vector2("size", Vector2.One),
            s.Points("points", shape is ShapeKind.Polygon or ShapeKind.Edge, shape == ShapeKind.Polygon ? 3 : 2),
            s.Vector2("offset", Vector2.Zero),
            s.Float("friction", 0.2f, 0f),
            s.Float("bounciness", 0f, 0f, 1f),
            s.Float("density", 1f, 0f),
            s.Bool("trigger", false));
        // Only a box is tested, since "size" is read for other shapes too but does not describe
        // them. A size of 2 by 0 is reported.
        if (shape == ShapeKind.Box && (collider.Size.X <= 0f || collider.Size.Y <= 0f))
        {
            s.Problem("size", "a box needs a positive width and height");
        }
        s.RejectUnknown();
        return collider;
    }

    public SoundDefinition Sound(JsonSection s)
    {
        string clip = s.String("clip", required: true) ?? "";
        if (clip.Length > 0)
        {
            // The clip is fetched only to see whether that works, and the result is dropped. The
            // listed exceptions become problems of this scene file; others go on to the caller.
            try
            {
                clips.Get(clip);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                s.Problem("clip", ex.Message);
            }
        }
        var sound = new SoundDefinition(clip, s.Float("volume", 1f, 0f, 1f), s.Bool("loop", false), s.Bool("playOnAwake", false));
        s.RejectUnknown();
        return sound;
    }
}
