/*
 * Creates the objects of a scene in passes over the whole list, because each pass needs the one
 * before it to be complete. The objects come first, then their parent links, their active state,
 * their components, and last the field values and button calls that point at other objects'
 * components. Objects and definitions share their index throughout, and a dictionary by name
 * resolves references. Names are looked up without a test, so the definition must already satisfy
 * ObjectGraphCheck; an unknown name throws KeyNotFoundException.
 */
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>Builds the running objects of a scene from its parsed definition.</summary>
internal static class SceneBuilder
{
    public static List<GameObject> Build(SceneDefinition scene, GameRuntime runtime)
    {
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var objects = new List<GameObject>(scene.Objects.Length);
        foreach (var d in scene.Objects)
        {
            var go = new GameObject(d.Name, runtime) { Layer = d.Layer };
            go.InitActive(d.Active);
            go.Transform.LocalPosition = d.Position;
            go.Transform.LocalRotation = Rotation.FromZ(d.Rotation);
            go.Transform.LocalScale = d.Scale;
            byName[d.Name] = go;
            objects.Add(go);
        }
        // Parents are linked only now because a child may stand before its parent in the file.
        for (int i = 0; i < objects.Count; i++)
        {
            if (scene.Objects[i].Parent is { } parent)
            {
                objects[i].Transform.SetParent(byName[parent].Transform);
            }
        }
        // Only objects without a parent are refreshed here, and only after the links are set,
        // since activity in the hierarchy depends on them.
        foreach (var go in objects)
        {
            if (go.Transform.Parent is null)
            {
                go.RefreshActiveInHierarchy();
            }
        }
        // Copies the refreshed state, so this must stay after the pass above; otherwise the
        // announced state would start from an outdated value.
        foreach (var go in objects)
        {
            go.AnnouncedActive = go.ActiveInHierarchy;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            AddComponents(scene.Objects[i], objects[i], runtime);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            ApplyFields(scene.Objects[i], objects[i], byName);
            if (scene.Objects[i].Button is { } button)
            {
                // The component exists by now even if the target stands later in the list, because
                // components were added to all objects in the pass before.
                var target = byName[button.Target].GetComponent(button.Component)!;
                var method = button.Method;
                objects[i].GetComponent<Button>()!.Target = target;
                objects[i].GetComponent<Button>()!.Call = runtime.Scheduler.Resolve(button.Component, method.Name);
            }
        }
        return objects;
    }

    private static void AddComponents(ObjectDefinition d, GameObject go, GameRuntime runtime)
    {
        if (d.Sprite is { } sprite)
        {
            go.Add(new Sprite { Definition = sprite });
        }
        if (d.Text is { } text)
        {
            // A keyed text is taken from the language tables at build time, and the value written
            // in the file is used only when there is no key.
            go.Add(new TextLabel { Definition = text, Value = text.Key is { } key ? runtime.Texts.Format(key, text.Args.AsSpan()) : text.Value });
        }
        // Colliders alone are enough for a body. An object with two colliders and no body section
        // gets one Rigidbody2D, two Collider2D and the values of StaticBody, all handed to physics
        // in one call.
        if (d.Body is not null || !d.Colliders.IsEmpty)
        {
            var rb = new Rigidbody2D();
            go.Add(rb);
            var colliders = new List<Collider2D>(d.Colliders.Length);
            foreach (var c in d.Colliders)
            {
                var collider = new Collider2D { Definition = c };
                go.Add(collider);
                colliders.Add(collider);
            }
            runtime.Physics.Add(rb, d.Body ?? StaticBody, colliders);
        }
        if (d.Sound is { } sound)
        {
            go.Add(new AudioSource
            {
                Clip = runtime.Scenes.Library.Clips.Get(sound.Clip),
                Volume = sound.Volume,
                Loop = sound.Loop,
                PlayOnAwake = sound.PlayOnAwake,
            });
        }
        if (d.Animator is { } animator)
        {
            var anim = new Animator();
            go.Add(anim);
            anim.Configure(animator);
        }
        // Added in the order of the definition, which ApplyFields relies on. CreateInstance needs
        // a public constructor without parameters and throws if the class has none.
        foreach (var c in d.Components)
        {
            go.Add((Component)Activator.CreateInstance(c.Type)!);
        }
        if (d.Button is { } button)
        {
            go.Add(new Button { Size = button.Size, Label = button.LabelKey is { } key ? runtime.Texts[key] : button.Label, LabelKey = button.LabelKey, MethodName = button.Method.Name });
        }
    }

    /// <summary>
    /// Shared by objects that have colliders but no body; the record is immutable, so one instance
    /// will do.
    /// </summary>
    private static readonly BodyDefinition StaticBody = new(BodyKind.Static, 0f, 0f, 1f, false, false);

    private static void ApplyFields(ObjectDefinition d, GameObject go, Dictionary<string, GameObject> byName)
    {
        // Components of one class on one object are matched to their definitions in order.
        var components = go.Components;
        // The search index only moves forward and steps past each match, so two components of one
        // class get their own values. With Sprite, Mover, Spinner, Mover on the object and Mover,
        // Spinner, Mover defined, the matches are 1, 2 and 3. There is no end test: a component
        // missing or out of order would run past the list and throw.
        int search = 0;
        foreach (var c in d.Components)
        {
            while (components[search].GetType() != c.Type)
            {
                search++;
            }
            var component = components[search++];
            foreach (var field in c.Fields)
            {
                // Without a reference the constant is used. With one, a GameObject field gets the
                // named object, and other fields get that object's component of the field's type.
                object? value = field.Reference is not { } name
                    ? field.Value
                    : field.Field.FieldType == typeof(GameObject)
                        ? byName[name]
                        : byName[name].GetComponent(field.Field.FieldType);
                field.Field.SetValue(component, value);
            }
        }
    }
}
