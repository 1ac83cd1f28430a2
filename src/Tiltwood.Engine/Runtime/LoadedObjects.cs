using Tiltwood.Engine.Core;
using Tiltwood.Engine.Tracing;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// Every loaded object, survivors first in the order they were loaded, and their comings and
/// goings: waking, showing and hiding, surviving loads, destruction. A destroyed object gets no call
/// from the moment it is destroyed; it leaves the lists (with its components' steps, delayed calls
/// and routines) only at <see cref="ApplyDestroys"/> or a scene switch, the one place where they change.
/// </summary>
internal sealed class LoadedObjects(Trace trace, FaultLog faults, ComponentSteps steps, Scheduler scheduler)
{
    private readonly List<GameObject> _objects = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Button> _buttons = [];

    public IReadOnlyList<GameObject> All => _objects;

    /// <summary>The buttons of the loaded objects, in object order, active or not; it changes where the object list does.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The first active button whose object has the given name, or null.</summary>
    public Button? FindButton(string objectName)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.Name == objectName && !go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>The first component of a class on an active loaded object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Marks an object's root, and so everything under it, to survive every later scene load.</summary>
    public void Survive(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        foreach (var o in root.GameObject.Subtree())
        {
            o.SurvivesLoads = true;
        }
        trace.Write("object.survives", "object", root.GameObject.Name);
    }

    /// <summary>Queues an object and its children for destruction; they get no more calls.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        foreach (var o in go.Subtree())
        {
            if (!o.IsDestroyed)
            {
                o.IsDestroyed = true;
                _destroyQueue.Add(o);
            }
        }
    }

    /// <summary>Destroys the objects queued during the frame; true when there were any.</summary>
    public bool ApplyDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return false;
        }
        foreach (var go in _destroyQueue)
        {
            Remove(go);
            trace.Write("object.destroyed", "object", go.Name);
        }
        _destroyQueue.Clear();
        DropRemoved();
        ListButtons();
        return true;
    }

    /// <summary>Destroys every object but the survivors, as a scene switch does.</summary>
    public void RemoveAllButSurvivors()
    {
        foreach (var go in _objects)
        {
            if (!go.SurvivesLoads)
            {
                Remove(go);
            }
        }
        DropRemoved();
    }

    /// <summary>Adds a newly built scene's objects, after the survivors.</summary>
    public void Add(List<GameObject> built)
    {
        _objects.AddRange(built);
        ListButtons();
    }

    private void ListButtons()
    {
        _buttons.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].GetComponent<Button>() is { } button)
            {
                _buttons.Add(button);
            }
        }
    }

    /// <summary>Wakes the active ones of a newly built scene's objects.</summary>
    public void WakeActive(List<GameObject> built)
    {
        foreach (var go in built)
        {
            if (go.ActiveInHierarchy)
            {
                Wake(go);
            }
        }
    }

    /// <summary>Wakes the objects of a subtree whose activity changed and tells their components.</summary>
    public void ActivityChanged(GameObject go, bool active)
    {
        trace.Write("object.active", "object", go.Name, "active", active);
        foreach (var o in go.Subtree())
        {
            bool on = o.ActiveInHierarchy;
            if (o.IsDestroyed || on == o.AnnouncedActive)
            {
                continue;
            }
            o.AnnouncedActive = on;
            if (on)
            {
                Wake(o);
            }
            foreach (var component in o.Components)
            {
                try
                {
                    if (on)
                    {
                        component.OnEnable();
                    }
                    else
                    {
                        component.OnDisable();
                    }
                }
                catch (Exception ex)
                {
                    faults.Report(component, on ? nameof(Component.OnEnable) : nameof(Component.OnDisable), ex);
                }
            }
        }
    }

    private void Wake(GameObject go)
    {
        foreach (var component in go.Components)
        {
            if (component.Awoken)
            {
                continue;
            }
            component.Awoken = true;
            try
            {
                component.Awake();
            }
            catch (Exception ex)
            {
                faults.Report(component, nameof(Component.Awake), ex);
            }
            steps.Woke(component);
        }
    }

    private void Remove(GameObject go)
    {
        go.IsDestroyed = true;
        go.Transform.Detach();
        foreach (var component in go.Components)
        {
            try
            {
                component.OnDestroy();
            }
            catch (Exception ex)
            {
                faults.Report(component, nameof(Component.OnDestroy), ex);
            }
        }
    }

    // The one place where destroyed objects leave the runtime's lists.
    private void DropRemoved()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        steps.DropDestroyed();
        scheduler.DropDestroyed();
    }
}
