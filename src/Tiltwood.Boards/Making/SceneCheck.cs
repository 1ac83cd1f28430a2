using System.Text.Json.Nodes;

namespace Tiltwood.Boards.Making;

/// <summary>
/// Checks a built scene the way the engine will read it: unique names, every reference naming
/// an object of the scene (sound settings an object with a sound), every button reaching a
/// component on its target, every sound clip on disk, every look in the content's looks, and on
/// a board exactly its own level's controller and hole classes.
/// </summary>
public static class SceneCheck
{
    /// <summary>Controller settings that name a sound source object of the scene.</summary>
    private static readonly HashSet<string> SoundReferences = new(StringComparer.Ordinal) { "endSound", "winSound", "audioEngine" };

    /// <summary>Controller settings that hold the name of a clip in content/sounds, without its extension.</summary>
    private static readonly HashSet<string> ClipNames = new(StringComparer.Ordinal) { "mySound" };

    /// <summary>Controller settings that name any object of the scene.</summary>
    private static readonly HashSet<string> ObjectReferences = new(StringComparer.Ordinal) { "winText" };

    public static void Check(IReadOnlyList<JsonObject> objects, string contentFolder, Tiltwood.Engine.Scenes.LookBook looks)
    {
        var byName = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            var name = (string?)o["name"];
            if (string.IsNullOrEmpty(name))
            {
                throw new BoardException("an object has no name");
            }
            if (!byName.TryAdd(name, o))
            {
                throw new BoardException($"two objects are named {name}");
            }
        }

        foreach (var (name, o) in byName)
        {
            if (o["parent"] is JsonNode parent && !byName.ContainsKey((string)parent!))
            {
                throw new BoardException($"{name}'s parent {parent} is not in the scene");
            }
            if (o["sprite"]?["look"] is JsonNode look && looks.Find((string)look!) is null)
            {
                throw new BoardException($"{name} wears the look {look}, and {looks.Path} has no such look");
            }
            if (o["sound"]?["clip"] is JsonNode clip && !File.Exists(ClipPath(contentFolder, (string)clip!)))
            {
                throw new BoardException($"{name} plays the clip {clip}, and there is no {ClipPath(contentFolder, (string)clip!)}");
            }
            foreach (var component in Components(o))
            {
                var type = (string)component["type"]!;
                foreach (var (field, value) in component["fields"]!.AsObject())
                {
                    if (ClipNames.Contains(field))
                    {
                        if (!File.Exists(ClipPath(contentFolder, (string?)value ?? "")))
                        {
                            throw new BoardException($"{name}.{type}.{field} names the clip {value?.ToJsonString()}, and there is no {ClipPath(contentFolder, (string?)value ?? "")}");
                        }
                        continue;
                    }
                    var isSound = SoundReferences.Contains(field);
                    if (!isSound && !ObjectReferences.Contains(field))
                    {
                        continue;
                    }
                    var target = (string?)value;
                    if (target is null || !byName.TryGetValue(target, out var referenced))
                    {
                        throw new BoardException($"{name}.{type}.{field} names {value?.ToJsonString() ?? "nothing"}, which is not in the scene");
                    }
                    if (isSound && referenced["sound"] is null)
                    {
                        throw new BoardException($"{name}.{type}.{field} names {target}, which has no sound");
                    }
                }
            }
            if (o["button"] is JsonObject button)
            {
                var targetName = (string?)button["target"] ?? name;
                var componentType = (string)button["component"]!;
                if (!byName.TryGetValue(targetName, out var target))
                {
                    throw new BoardException($"{name}'s button targets {targetName}, which is not in the scene");
                }
                if (!Components(target).Any(c => (string?)c["type"] == componentType))
                {
                    throw new BoardException($"{name}'s button calls {componentType}.{button["method"]}, but {targetName} has no {componentType}");
                }
            }
        }
    }

    /// <summary>A board carries its own level's classes and no other level's.</summary>
    public static void CheckLevelTypes(LevelDesign design, IReadOnlyList<JsonObject> objects)
    {
        var level = design.Level;
        var types = objects.SelectMany(Components).Select(c => (string)c["type"]!).ToList();
        var controllers = types.Where(t => t.StartsWith("BallControlScript", StringComparison.Ordinal)).ToList();
        if (controllers is not [var only] || only != level.Controller.Name)
        {
            throw new BoardException($"the board must carry exactly one {level.Controller.Name}, and it carries [{string.Join(", ", controllers)}]");
        }
        foreach (var t in types.Where(t => t.StartsWith("DeathHoleScript", StringComparison.Ordinal) || t.StartsWith("ExitHoleScript", StringComparison.Ordinal)))
        {
            if (t != level.DeathHole.Name && t != level.ExitHole.Name)
            {
                throw new BoardException($"a hole of another level, {t}, is on the board");
            }
        }
        if (types.Count(t => t == level.ExitHole.Name) != 1)
        {
            throw new BoardException(BoardRules.OneExit);
        }
        CheckSpeed(design);
    }

    /// <summary>The board's tilt gain lies inside its controller's bounds.</summary>
    public static void CheckSpeed(LevelDesign design)
    {
        var level = design.Level;
        if (design.Speed < level.SpeedMin || design.Speed > level.SpeedMax)
        {
            throw new BoardException(BoardRules.SpeedRange, $"{design.Speed}", $"{level.SpeedMin}", $"{level.SpeedMax}", level.Controller.Name);
        }
    }

    /// <summary>Where a named clip lives: content/sounds/&lt;clip&gt;.wav.</summary>
    private static string ClipPath(string contentFolder, string clip) => Path.Combine(contentFolder, "sounds", clip + ".wav");

    private static IEnumerable<JsonObject> Components(JsonObject o) =>
        o["components"] is JsonArray list ? list.Select(c => c!.AsObject()) : [];
}
