/*
 * Turns one scene file into a SceneDefinition in two passes. Parse hands ParseRoot to
 * VersionedFile.Load; ParseRoot reads the root's keys according to the format version, then builds
 * each object through ParseObject and a helper for each kind of part. Parents, references and
 * button targets wait for CheckObjects, because an object may name one that stands later in the
 * file. A helper that meets a bad value records a problem and carries on with a fallback or null,
 * so one run can gather many problems. Sections are read first and RejectUnknown is called on them
 * last.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Reads scene files into immutable definitions, checking everything that can be checked before a
/// scene is built: keys, value types, references between objects, component classes and fields,
/// button methods and the methods components call by name. All problems of a file are reported
/// together, each with the file, the object and the key.
/// </summary>
public sealed class SceneParser(ComponentRegistry registry, ClipLibrary clips, LookBook looks)
{
    /// <summary>What a scene file may hold: hand-edited, at most 1 MiB, nested at most 32 deep.</summary>
    public static readonly JsonFileKind Kind = new("scene", 1 << 20, MaxDepth: 32, HandEdited: true);

    /// <summary>The most parents above any object; deeper chains are refused as unreasonable work per frame.</summary>
    public const int MaxParentDepth = 64;

    /// <summary>Parses the scene file at <paramref name="path"/>.</summary>
    /// <exception cref="SceneFormatException">The file is missing, not JSON, or not a valid scene.</exception>
    public SceneDefinition Parse(string name, string path) =>
        VersionedFile.Load(path, Kind, SceneDefinition.OldestFormatVersion, SceneDefinition.FormatVersion, (root, format, problems) => ParseRoot(name, path, root, format, problems));

    /// <summary>
    /// Returns a definition even when problems were found: the problems list, not the result, tells
    /// whether the file is usable. The order matters, as the object list must be complete before
    /// CheckObjects runs and before a version 1 file can be told to be a board or a menu.
    /// </summary>
    private SceneDefinition ParseRoot(string name, string path, JsonSection root, int format, List<string> problems)
    {
        // The step is 0.02 when the file gives none, with 0.001 and 0.1 as its bounds.
        float fixedStep = root.Float("fixedStep", 0.02f, 0.001f, 0.1f);
        var gravity = root.Vector2("gravity", Vector2.Zero);
        // Version 1 had no navigation or tilt indicator: they are taken below from the objects.
        // Versions 1 and 2 had no size: their boards were all 18 x 10.
        var navigation = SceneNavigation.Tilt;
        var size = SceneDefinition.DefaultSize;
        var spots = SceneInterface.None;
        if (format >= 2)
        {
            navigation = root.Enum("navigation", SceneNavigation.Tilt);
        }
        // Version 2 keeps the indicator as a key of the root, while version 3 moves it into the
        // "interface" section. Without the key the spots stay None, not a point at the origin.
        if (format == 2 && root.Has("tiltIndicator"))
        {
            spots = new SceneInterface(null, root.Vector2("tiltIndicator", Vector2.Zero), null);
        }
        if (format >= 3)
        {
            // From version 3 on the size must be given; only older files fall back silently on the
            // default set above.
            size = ParseSize(root);
            if (root.Section("interface") is { } spot)
            {
                // Each spot is optional by itself, so a board may have a menu button and no level
                // label.
                spots = new SceneInterface(Spot(spot, "levelLabel"), Spot(spot, "tiltIndicator"), Spot(spot, "menuButton"));
                spot.RejectUnknown();
            }
        }
        var objects = ImmutableArray.CreateBuilder<ObjectDefinition>();
        foreach (var section in root.Sections("objects", required: true))
        {
            // A missing name becomes an empty string so the rest of the object is still parsed and
            // checked. WithPlace then puts the object's name into the place that its later
            // problems report.
            string objectName = section.String("name", required: true) ?? "";
            objects.Add(ParseObject(objectName, section.WithPlace($"{path}: object \"{objectName}\""), format));
        }
        var list = objects.ToImmutable();
        // Runs only now because a parent or a reference may name an object further down the file.
        CheckObjects(path, list, problems);
        if (format == 1)
        {
            // A version 1 scene with a ball was a board, with the indicator where boards kept it
            // clear; one without was a menu.
            bool ball = list.Any(static o => o.Body?.Kind == BodyKind.Dynamic);
            // One dynamic body anywhere in the file is enough to make it a board. This overwrites
            // the Tilt default set at the start, which no version 1 key could have changed.
            navigation = ball ? SceneNavigation.Tilt : SceneNavigation.Menu;
            spots = ball ? new SceneInterface(null, new Vector2(-6.2f, 4.5f), null) : SceneInterface.None;
        }
        return new SceneDefinition(name, path, fixedStep, gravity, list) { Size = size, Navigation = navigation, Interface = spots };
    }

    /// <summary>The most board units a board may be across.</summary>
    public const float MaxBoardSize = 1000f;

    /// <summary>
    /// Gives the board size of a version 3 file. A missing or out-of-range size is recorded as a
    /// problem and the default returned, so the objects are still parsed and their problems
    /// reported too.
    /// </summary>
    private static Vector2 ParseSize(JsonSection root)
    {
        if (!root.Has("size"))
        {
            root.Problem("size", "missing");
            return SceneDefinition.DefaultSize;
        }
        var size = root.Vector2("size", SceneDefinition.DefaultSize);
        // Both bounds are inclusive and either side can fail the check: [1, 1000] passes, [18,
        // 0.5] does not.
        if (size.X is < 1f or > MaxBoardSize || size.Y is < 1f or > MaxBoardSize)
        {
            root.Problem("size", $"[{size.X}, {size.Y}]: each side must be 1 to {MaxBoardSize} board units");
            return SceneDefinition.DefaultSize;
        }
        return size;
    }

    /// <summary>
    /// Asks Has first so that an absent key gives null, while an explicit [0, 0] is a real spot at
    /// the board's centre.
    /// </summary>
    private static Vector2? Spot(JsonSection s, string key) => s.Has(key) ? s.Vector2(key, Vector2.Zero) : null;

    /// <summary>
    /// Builds one object from its section; each absent part becomes null or an empty array, and
    /// CheckObjects later reads those to tell which components the object carries. ParseComponent
    /// returns null for an entry without a usable class, and OfType drops it while keeping the
    /// order of the others.
    /// </summary>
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
            at.Section("sprite") is { } sprite ? ParseSprite(sprite, format) : null,
            at.Section("text") is { } text ? ParseText(text) : null,
            at.Section("body") is { } body ? ParseBody(body) : null,
            [.. at.Sections("colliders").Select(ParseCollider)],
            at.Section("sound") is { } sound ? ParseSound(sound) : null,
            at.Section("animator") is { } animator ? ParseAnimator(animator) : null,
            null,
            [.. at.Sections("components").Select(ParseComponent).OfType<ComponentDefinition>()]);
        if (at.Section("button") is { } button)
        {
            // The object's name is passed along because a button without a "target" acts on its
            // own object. The record is immutable, so the button is added by making a copy.
            obj = obj with { Button = ParseButton(button, name) };
        }
        at.RejectUnknown();
        return obj;
    }

    private SpriteDefinition ParseSprite(JsonSection s, int format)
    {
        var shape = s.Enum("shape", ShapeKind.Box, required: true);
        // ShapeKind is shared with colliders, so the enum read accepts Edge and it has to be
        // refused here.
        if (shape == ShapeKind.Edge)
        {
            s.Problem("shape", "a sprite is a circle, a box or a polygon");
        }
        // Version 3 calls a sprite's look its look; older files called it its style.
        var look = ParseLook(s, format >= 3 ? "look" : "style", format);
        // The look is read before this because it supplies the default colour: a "color" in the
        // file wins, then the look's own colour, then white. Points are required only of a
        // polygon, with 3 as the minimum.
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

    // A sprite's look by name from the content's looks; "plain", the flat fill of older files, is no look.
    private Look? ParseLook(JsonSection s, string key, int format)
    {
        string? name = s.String(key);
        if (name is null)
        {
            return null;
        }
        // The lookup comes before the test for "plain", so content that defines a look of that
        // name gets it, even in an old file.
        if (looks.Find(name) is { } look)
        {
            return look;
        }
        // In versions 1 and 2 an unknown "plain" quietly gives no look; from version 3 on it is a
        // problem like any other unknown name.
        if (format >= 3 || name != "plain")
        {
            s.Problem(key, $"no look named \"{name}\" in {looks.Path}");
        }
        return null;
    }

    /// <summary>
    /// Returns the path as written, or null when the key is absent or the path is refused. Only the
    /// text is examined; the file is not opened here.
    /// </summary>
    private static string? ContentPath(JsonSection s, string key)
    {
        string? path = s.String(key);
        if (path is null)
        {
            return null;
        }
        // Splits on both separators whatever the platform, and compares whole segments:
        // "a/../b.png" is refused, while "a..b.png" passes.
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
        {
            s.Problem(key, $"\"{path}\" must be a path inside the content folder");
            return null;
        }
        return path;
    }

    /// <summary>
    /// Only the value is required. If it is missing, an empty string stands in so that the other
    /// keys are still read.
    /// </summary>
    private static TextDefinition ParseText(JsonSection s)
    {
        var text = new TextDefinition(
            s.String("value", required: true) ?? "",
            s.Float("size", 0.6f, 0.01f),
            s.Color("color", Rgba.White),
            s.Enum("align", TextAlign.Center));
        s.RejectUnknown();
        return text;
    }

    /// <summary>
    /// An empty section gives a static body with no damping and a gravity scale of 1. The dampings
    /// have a minimum of 0, while gravityScale is given no bound here.
    /// </summary>
    private static BodyDefinition ParseBody(JsonSection s)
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

    private static ColliderDefinition ParseCollider(JsonSection s)
    {
        var shape = s.Enum("shape", ShapeKind.Box, required: true);
        // How many points are needed depends on the shape: at least 3 for a polygon, 2 for an
        // edge, which may be a single line. Circles and boxes need none.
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
        // Size is read for every shape but must be positive only for a box, so [0, 1] is refused
        // there and ignored on a circle.
        if (shape == ShapeKind.Box && (collider.Size.X <= 0f || collider.Size.Y <= 0f))
        {
            s.Problem("size", "a box needs a positive width and height");
        }
        s.RejectUnknown();
        return collider;
    }

    private SoundDefinition ParseSound(JsonSection s)
    {
        string clip = s.String("clip", required: true) ?? "";
        // A missing clip has become an empty string by now; looking that up would only add a
        // second problem.
        if (clip.Length > 0)
        {
            try
            {
                // The result is dropped: the call is made for its exceptions, so that a clip that
                // cannot be had shows up while the scene is parsed and not when it is played.
                clips.Get(clip);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Only the exception types in the filter become problems of the scene; others pass
                // through to the caller.
                s.Problem("clip", ex.Message);
            }
        }
        var sound = new SoundDefinition(clip, s.Float("volume", 1f, 0f, 1f), s.Bool("loop", false), s.Bool("playOnAwake", false));
        s.RejectUnknown();
        return sound;
    }

    /// <summary>
    /// Reads parameters and states before the initial state and the transitions, because the latter
    /// are checked against the names collected from the former.
    /// </summary>
    private static AnimatorDefinition ParseAnimator(JsonSection s)
    {
        var parameters = ImmutableDictionary.CreateBuilder<string, bool>(StringComparer.Ordinal);
        foreach (var p in s.Properties("parameters"))
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                parameters[p.Name] = p.Value.GetBoolean();
            }
            else
            {
                s.Problem($"parameters.{p.Name}", "expected true or false");
            }
        }
        var states = ImmutableDictionary.CreateBuilder<string, AnimationClip>(StringComparer.Ordinal);
        var statesSection = s.Section("states", required: true);
        if (statesSection is not null)
        {
            // The keys of this section are the state names themselves, chosen by the scene's
            // author, so they are walked instead of being read by fixed names.
            foreach (var name in statesSection.Keys())
            {
                if (statesSection.Section(name) is { } state)
                {
                    states[name] = ParseClip(state);
                }
            }
            statesSection.RejectUnknown();
        }
        string initial = s.String("initial", required: true) ?? "";
        // Skipped when the name or the whole states section is missing, since that is a problem of
        // its own.
        if (initial.Length > 0 && statesSection is not null && !states.ContainsKey(initial))
        {
            s.Problem("initial", $"no state named \"{initial}\"");
        }
        var transitions = ImmutableArray.CreateBuilder<AnimatorTransition>();
        foreach (var t in s.Sections("transitions"))
        {
            string from = t.String("from", required: true) ?? "";
            string to = t.String("to", required: true) ?? "";
            // "*" stands for any state and so is exempt here, but not in the check of "to" below,
            // where it would have to be the name of a real state.
            if (from != "*" && from.Length > 0 && !states.ContainsKey(from))
            {
                t.Problem("from", $"no state named \"{from}\"");
            }
            if (to.Length > 0 && !states.ContainsKey(to))
            {
                t.Problem("to", $"no state named \"{to}\"");
            }
            var when = ImmutableDictionary.CreateBuilder<string, bool>(StringComparer.Ordinal);
            foreach (var p in t.Properties("when"))
            {
                // A condition must name a declared parameter, which catches a misspelt name that
                // could otherwise never be matched.
                if (!parameters.ContainsKey(p.Name))
                {
                    t.Problem("when", $"no parameter named \"{p.Name}\"");
                }
                else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    when[p.Name] = p.Value.GetBoolean();
                }
                else
                {
                    t.Problem("when", $"\"{p.Name}\" expects true or false");
                }
            }
            t.RejectUnknown();
            transitions.Add(new AnimatorTransition(from, to, when.ToImmutable()));
        }
        s.RejectUnknown();
        return new AnimatorDefinition(parameters.ToImmutable(), initial, states.ToImmutable(), transitions.ToImmutable());
    }

    private static AnimationClip ParseClip(JsonSection s)
    {
        float duration = s.Float("duration", 0f, 0f);
        bool loop = s.Bool("loop", false);
        var keys = ImmutableArray.CreateBuilder<AnimationKey>();
        // Negative infinity lets the first key pass at any time.
        float last = float.NegativeInfinity;
        foreach (var k in s.Sections("keys"))
        {
            float t = k.Float("t", 0f, 0f);
            // Each key is compared with the one just before it, and equal times are allowed. Times
            // 0, 0.5, 0.2, 0.3 give one problem, at 0.2, because last then becomes 0.2 and 0.3
            // follows it in order.
            if (t < last)
            {
                k.Problem("t", "keys must be sorted by time");
            }
            last = t;
            // Has keeps an absent value null, which leaves that property alone; reading it
            // straight away would turn it into a key that sets scale 1.
            float? scale = k.Has("scale") ? k.Float("scale", 1f, 0f) : null;
            float? alpha = k.Has("alpha") ? k.Float("alpha", 1f, 0f, 1f) : null;
            Rgba? color = k.Has("color") ? k.Color("color", Rgba.White) : null;
            k.RejectUnknown();
            keys.Add(new AnimationKey(t, scale, alpha, color));
        }
        s.RejectUnknown();
        return new AnimationClip(duration, loop, keys.ToImmutable());
    }

    /// <summary>
    /// Resolves the class and method to reflection objects at parse time. The result is null when
    /// either is missing or unknown. Whether the target exists and carries the component is left to
    /// CheckObjects, which knows all objects.
    /// </summary>
    private ButtonDefinition? ParseButton(JsonSection s, string objectName)
    {
        var size = s.Vector2("size", Vector2.Zero);
        if (!s.Has("size"))
        {
            s.Problem("size", "missing");
        }
        string label = s.String("label") ?? "";
        string target = s.String("target") ?? objectName;
        string? component = s.String("component", required: true);
        string? method = s.String("method", required: true);
        // Called before the early returns below, so stray keys are found even when the component
        // or method is missing.
        s.RejectUnknown();
        if (component is null || method is null)
        {
            return null;
        }
        if (!registry.TryGet(component, out var type))
        {
            s.Problem("component", $"no component class named \"{component}\"");
            return null;
        }
        // The empty type list picks the overload without parameters, so a method that also has
        // other overloads is not ambiguous. Inherited public instance methods are found too.
        var info = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (info is null)
        {
            s.Problem("method", $"{component} has no public method \"{method}\" without parameters");
            return null;
        }
        return new ButtonDefinition(size, label, target, type, info);
    }

    private ComponentDefinition? ParseComponent(JsonSection s)
    {
        string? typeName = s.String("type", required: true);
        if (typeName is null)
        {
            s.RejectUnknown();
            return null;
        }
        if (!registry.TryGet(typeName, out var type))
        {
            s.Problem("type", $"no component class named \"{typeName}\"");
            s.RejectUnknown();
            return null;
        }
        // Methods called by name are beyond the compiler's reach, so each name the class declares
        // is looked up with the Scheduler's own FindMethod. A wrong one then shows when the scene
        // is parsed.
        foreach (var invokes in type.GetCustomAttributes<InvokesAttribute>())
        {
            if (Scheduler.FindMethod(type, invokes.MethodName) is null)
            {
                s.Problem("type", $"{typeName} calls \"{invokes.MethodName}\" by name but has no such method");
            }
        }
        var fields = ImmutableArray.CreateBuilder<FieldSetting>();
        foreach (var property in s.Properties("fields"))
        {
            var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            // A readonly field is treated as if it did not exist, because a scene may not set it.
            if (field is null || field.IsInitOnly)
            {
                s.Problem($"fields.{property.Name}", $"{typeName} has no public field \"{property.Name}\"");
                continue;
            }
            // Exactly one of setting and error is set: the setting on true, the error on false. A
            // bad field does not stop the ones after it.
            if (ConvertField(field, property.Value, out var setting, out string? error))
            {
                fields.Add(setting!);
            }
            else
            {
                s.Problem($"fields.{property.Name}", error!);
            }
        }
        s.RejectUnknown();
        return new ComponentDefinition(type, fields.ToImmutable());
    }

    /// <summary>
    /// Turns a JSON value into a setting for the field. The field's type decides what is accepted,
    /// with no conversion between kinds: the string "5" is not a number, and 1 is not true.
    /// </summary>
    private static bool ConvertField(FieldInfo field, JsonElement value, out FieldSetting? setting, out string? error)
    {
        var t = field.FieldType;
        setting = null;
        error = null;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                error = "expected the name of an object";
                return false;
            }
            // Only the name is stored, since the object may not have been parsed yet and none are
            // built at this stage. CheckObjects confirms that it exists and fits the field.
            setting = new FieldSetting(field, null, value.GetString());
            return true;
        }
        object? converted = null;
        // A number too large for a float, such as 1e40, can come out as infinity instead of
        // failing, so IsFinite is needed as well.
        if (t == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
        {
            converted = f;
        }
        else if (t == typeof(double) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d))
        {
            converted = d;
        }
        else if (t == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
        {
            // Reached only by whole numbers within the range of int; 1.5 or 3000000000 falls
            // through to the error below.
            converted = i;
        }
        else if (t == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            converted = value.GetBoolean();
        }
        else if (t == typeof(string) && value.ValueKind == JsonValueKind.String)
        {
            converted = value.GetString();
        }
        // Null covers two cases: a value of the wrong kind, and a field type that scenes cannot
        // set at all, such as an enum.
        if (converted is null)
        {
            error = $"expected a value of type {TypeWord(t)}";
            return false;
        }
        setting = new FieldSetting(field, converted, null);
        return true;
    }

    /// <summary>
    /// Words a field type for the error message in terms of JSON. Types that ConvertField does not
    /// handle fall back on their class name.
    /// </summary>
    private static string TypeWord(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number"
        : t == typeof(int) ? "integer"
        : t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "string"
        : t.Name;

    /// <summary>Checks names, parents and references across the objects of one file.</summary>
    private static void CheckObjects(string path, ImmutableArray<ObjectDefinition> objects, List<string> problems)
    {
        // Names are compared exactly, so "Ball" and "ball" are two objects. When a name is used
        // twice the first object keeps it, and later lookups by that name reach that one.
        var byName = new Dictionary<string, ObjectDefinition>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            if (o.Name.Length == 0)
            {
                continue;
            }
            if (!byName.TryAdd(o.Name, o))
            {
                problems.Add($"{path}: object \"{o.Name}\": the name is used by another object");
            }
        }
        // Shared by all calls of Depth in the loop below, which both reads and fills it.
        var depths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            string place = $"{path}: object \"{o.Name}\"";
            if (o.Parent is { } parent)
            {
                // Tested before the depth, so a missing parent gives this problem alone.
                if (!byName.ContainsKey(parent))
                {
                    problems.Add($"{place}, \"parent\": no object named \"{parent}\"");
                }
                else if (Depth(o, byName, depths) is var depth && depth < 0)
                {
                    problems.Add($"{place}, \"parent\": the parent chain loops back to this object");
                }
                else if (depth > MaxParentDepth)
                {
                    // Exactly 64 parents still pass; 65 do not.
                    problems.Add($"{place}, \"parent\": {depth} parents above it; at most {MaxParentDepth} are allowed");
                }
            }
            foreach (var component in o.Components)
            {
                // Requirements declared on a base class count too. Carries also counts what the
                // sections create, so a "sprite" section satisfies a need for Sprite.
                foreach (var requires in component.Type.GetCustomAttributes(typeof(RequiresComponentsAttribute), inherit: true).Cast<RequiresComponentsAttribute>())
                {
                    foreach (var needed in requires.Types.Where(t => !Carries(o, t)))
                    {
                        problems.Add($"{place}, {component.Type.Name}: needs {needed.Name} on its object");
                    }
                }
            }
            // The reverse is allowed: colliders without a "body" section still give the object a
            // Rigidbody2D, as Carries shows.
            if (o.Body is not null && o.Colliders.IsEmpty)
            {
                problems.Add($"{place}, \"body\": a body needs at least one collider");
            }
            foreach (var component in o.Components)
            {
                foreach (var field in component.Fields)
                {
                    // Constants have no reference and were fully checked by ConvertField.
                    if (field.Reference is not { } target)
                    {
                        continue;
                    }
                    string fieldPlace = $"{place}, {component.Type.Name}.{field.Field.Name}";
                    if (!byName.TryGetValue(target, out var referenced))
                    {
                        problems.Add($"{fieldPlace}: no object named \"{target}\"");
                    }
                    else if (field.Field.FieldType != typeof(GameObject) && !Carries(referenced, field.Field.FieldType))
                    {
                        // A GameObject field needs only an object that exists. Other reference
                        // fields need one that carries the field's type, so a Rigidbody2D field
                        // cannot point at an object with nothing but a text.
                        problems.Add($"{fieldPlace}: object \"{target}\" has no {field.Field.FieldType.Name}");
                    }
                }
            }
            if (o.Button is { } button)
            {
                // Target is the button's own object when the file named none, so this lookup
                // covers both cases.
                if (!byName.TryGetValue(button.Target, out var target))
                {
                    problems.Add($"{place}, \"button\": no target object named \"{button.Target}\"");
                }
                else if (!Carries(target, button.Component))
                {
                    problems.Add($"{place}, \"button\": object \"{button.Target}\" has no {button.Component.Name} component");
                }
            }
        }
    }

    // The number of parents above an object, or -1 when its chain runs into a loop. Each object's
    // depth is found once, so a deep chain costs no more to check than a long list of objects.
    private static int Depth(ObjectDefinition start, Dictionary<string, ObjectDefinition> byName, Dictionary<string, int> depths)
    {
        // Works in two steps: climb from the start, noting names, until a known depth, a repeat or
        // the top; then come back down the chain giving each name its depth.
        var chain = new List<string>();
        var onChain = new HashSet<string>(StringComparer.Ordinal);
        var current = start;
        // Starts at -1 so that the top of a chain, which has no parents, gets 0 when the way down
        // adds 1.
        int depth = -1;
        bool loops = false;
        while (true)
        {
            // With C under B under A, the first call for C stores A = 0, B = 1, C = 2. A later
            // call for D under C stops here with 2 and only has to store D = 3.
            if (depths.TryGetValue(current.Name, out int known))
            {
                depth = known;
                loops = known < 0;
                break;
            }
            // Meeting a name a second time on the same climb means a loop; without this test the
            // climb would not end.
            if (!onChain.Add(current.Name))
            {
                loops = true;
                break;
            }
            chain.Add(current.Name);
            // A parent that does not exist ends the chain like a top. CheckObjects reports it at
            // the object that names it.
            if (current.Parent is not { } parent || !byName.TryGetValue(parent, out var next))
            {
                break;
            }
            current = next;
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            // A loop marks the whole chain, also objects that only lead into it: with A and B as
            // each other's parents and C under A, all three get -1.
            depth = loops ? -1 : depth + 1;
            depths[chain[i]] = depth;
        }
        // The start was either known already or the first name on the chain, so it has an entry by
        // now.
        return depths[start.Name];
    }

    /// <summary>Whether building the object gives it a component assignable to <paramref name="type"/>.</summary>
    private static bool Carries(ObjectDefinition o, Type type) =>
        (o.Sprite is not null && type.IsAssignableFrom(typeof(Sprite)))
        || (o.Text is not null && type.IsAssignableFrom(typeof(TextLabel)))
        || ((o.Body is not null || !o.Colliders.IsEmpty) && type.IsAssignableFrom(typeof(Rigidbody2D)))
        || (!o.Colliders.IsEmpty && type.IsAssignableFrom(typeof(Collider2D)))
        || (o.Sound is not null && type.IsAssignableFrom(typeof(AudioSource)))
        || (o.Animator is not null && type.IsAssignableFrom(typeof(Animator)))
        || (o.Button is not null && type.IsAssignableFrom(typeof(Button)))
        || o.Components.Any(c => type.IsAssignableFrom(c.Type));
}
