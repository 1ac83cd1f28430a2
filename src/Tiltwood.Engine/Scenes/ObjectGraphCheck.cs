/*
 * Finds mistakes that show only when a scene's objects are seen together, and adds a line for each
 * to the caller's list instead of throwing. Check first indexes the objects by name, then goes
 * through them again, looking up parents, field references and button targets in that index. Depth
 * measures parent chains and shares its results between objects through a dictionary that lives
 * for one call. Carries tells from the definition alone which components an object will have, so
 * its cases must stay in step with what SceneBuilder.AddComponents adds. SceneBuilder looks names
 * up without testing them and depends on the rules kept here.
 */
using System.Collections.Immutable;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Checks the objects of one scene file against each other: names are unique, parents exist and
/// form no loop nor too deep a chain, each component finds the components it needs on its object,
/// and every object a field or a button names exists and carries what it is used as.
/// </summary>
internal static class ObjectGraphCheck
{
    public static void Check(string path, ImmutableArray<ObjectDefinition> objects, List<string> problems)
    {
        // The index is filled before anything is looked up, because a parent, a field or a button
        // may name an object that stands later in the list.
        var byName = new Dictionary<string, ObjectDefinition>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            // Unnamed objects stay out of the index, so they are not reported as duplicates of
            // each other and no reference can find them.
            if (o.Name.Length == 0)
            {
                continue;
            }
            // TryAdd keeps the first holder of a name, so references are checked against that one.
            // The comparison is ordinal: "Door" and "door" are two names.
            if (!byName.TryAdd(o.Name, o))
            {
                problems.Add($"{path}: object \"{o.Name}\": the name is used by another object");
            }
        }
        var depths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            string place = $"{path}: object \"{o.Name}\"";
            if (o.Parent is { } parent)
            {
                // A missing parent has to be caught before Depth is asked, since Depth takes an
                // unknown parent for the end of the chain. If a parent further up is missing, the
                // object that names it gets the problem, not this one.
                if (!byName.ContainsKey(parent))
                {
                    problems.Add($"{place}, \"parent\": no object named \"{parent}\"");
                }
                else if (Depth(o, byName, depths) is var depth && depth < 0)
                {
                    problems.Add($"{place}, \"parent\": the parent chain loops back to this object");
                }
                else if (depth > SceneParser.MaxParentDepth)
                {
                    problems.Add($"{place}, \"parent\": {depth} parents above it; at most {SceneParser.MaxParentDepth} are allowed");
                }
            }
            foreach (var component in o.Components)
            {
                // With inherit set, needs declared on a base class of the component count too.
                foreach (var requires in component.Type.GetCustomAttributes(typeof(RequiresComponentsAttribute), inherit: true).Cast<RequiresComponentsAttribute>())
                {
                    foreach (var needed in requires.Types.Where(t => !Carries(o, t)))
                    {
                        problems.Add($"{place}, {component.Type.Name}: needs {needed.Name} on its object");
                    }
                }
            }
            // The reverse is allowed: colliders without a body pass, and SceneBuilder gives them a
            // static one.
            if (o.Body is not null && o.Colliders.IsEmpty)
            {
                problems.Add($"{place}, \"body\": a body needs at least one collider");
            }
            foreach (var component in o.Components)
            {
                foreach (var field in component.Fields)
                {
                    if (field.Reference is not { } target)
                    {
                        continue;
                    }
                    string fieldPlace = $"{place}, {component.Type.Name}.{field.Field.Name}";
                    // A GameObject field takes the object itself, so an existing name is enough.
                    // Other field types need a component on that object that can be assigned to
                    // them, which is what SceneBuilder.ApplyFields fetches.
                    if (!byName.TryGetValue(target, out var referenced))
                    {
                        problems.Add($"{fieldPlace}: no object named \"{target}\"");
                    }
                    else if (field.Field.FieldType != typeof(GameObject) && !Carries(referenced, field.Field.FieldType))
                    {
                        problems.Add($"{fieldPlace}: object \"{target}\" has no {field.Field.FieldType.Name}");
                    }
                }
            }
            if (o.Button is { } button)
            {
                // SceneBuilder takes this component from the target without a null test, so both
                // the object and the component must be there.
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
        // The walk goes upwards and collects names; depths are filled in afterwards from the top
        // down. For C under B under A, the chain is C, B, A, and the loop at the end gives A 0, B
        // 1 and C 2. A later D under C stops at the known 2 and gets 3.
        var chain = new List<string>();
        var onChain = new HashSet<string>(StringComparer.Ordinal);
        var current = start;
        int depth = -1;
        bool loops = false;
        while (true)
        {
            // A stored -1 means the chain above already ran into a loop, so the objects collected
            // below it become -1 too.
            if (depths.TryGetValue(current.Name, out int known))
            {
                depth = known;
                loops = known < 0;
                break;
            }
            // Meeting a name twice in one walk is what ends a loop; without this test A under B
            // under A would never stop.
            if (!onChain.Add(current.Name))
            {
                loops = true;
                break;
            }
            chain.Add(current.Name);
            // At the top of a chain depth is still -1, so the topmost object comes out as 0 below.
            if (current.Parent is not { } parent || !byName.TryGetValue(parent, out var next))
            {
                break;
            }
            current = next;
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            depth = loops ? -1 : depth + 1;
            depths[chain[i]] = depth;
        }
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
