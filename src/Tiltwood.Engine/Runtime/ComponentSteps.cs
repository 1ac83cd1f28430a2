using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The components the frame steps: those that woke and wait for their start, the started ones
/// whose class has its own fixed or per-frame step (in creation order), the ones told of trigger
/// entries, and the animators. An inactive or destroyed object's components are skipped; an
/// exception is reported and the walk goes on.
/// </summary>
internal sealed class ComponentSteps(FaultLog faults)
{
    private readonly List<Component> _starting = [];
    private readonly List<Animator> _animators = [];
    private readonly StepList _updates = new(nameof(Component.Update));
    private readonly StepList _fixedUpdates = new(nameof(Component.FixedUpdate));

    /// <summary>A component that woke: it starts at the next start step.</summary>
    public void Woke(Component component) => _starting.Add(component);

    public void RunStarts()
    {
        if (_starting.Count == 0)
        {
            return;
        }
        // Starts may wake more components (by showing objects); those start next frame.
        int count = _starting.Count;
        for (int i = 0; i < count; i++)
        {
            var component = _starting[i];
            if (component.GameObject.IsDestroyed || component.Started)
            {
                continue;
            }
            component.Started = true;
            _updates.Add(component);
            _fixedUpdates.Add(component);
            try
            {
                component.Start();
            }
            catch (Exception ex)
            {
                faults.Report(component, nameof(Component.Start), ex);
            }
        }
        _starting.RemoveRange(0, count);
    }

    public void RunFixedUpdates()
    {
        var fixedUpdates = _fixedUpdates;
        for (int i = 0; i < fixedUpdates.Count; i++)
        {
            var component = fixedUpdates[i];
            var go = component.GameObject;
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                try
                {
                    component.FixedUpdate();
                }
                catch (Exception ex)
                {
                    faults.Report(component, nameof(Component.FixedUpdate), ex);
                }
            }
        }
    }

    public void RunUpdates()
    {
        var updates = _updates;
        for (int i = 0; i < updates.Count; i++)
        {
            var component = updates[i];
            var go = component.GameObject;
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                try
                {
                    component.Update();
                }
                catch (Exception ex)
                {
                    faults.Report(component, nameof(Component.Update), ex);
                }
            }
        }
    }

    /// <summary>Tells the started components of an active object that <paramref name="other"/> entered one of its triggers, or it one of <paramref name="other"/>'s.</summary>
    public void RunTrigger(GameObject go, Collider2D other)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }
        var components = go.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (!component.Started)
            {
                continue;
            }
            try
            {
                component.OnTriggerEnter2D(other);
            }
            catch (Exception ex)
            {
                faults.Report(component, nameof(Component.OnTriggerEnter2D), ex);
            }
        }
    }

    public void AdvanceAnimators(float deltaTime)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            if (_animators[i].GameObject.ActiveInHierarchy)
            {
                _animators[i].Advance(deltaTime);
            }
        }
    }

    public void Track(Animator animator) => _animators.Add(animator);

    public void Untrack(Animator animator) => _animators.Remove(animator);

    /// <summary>Drops the components of destroyed objects; animators leave through their own destroy step.</summary>
    public void DropDestroyed()
    {
        _starting.RemoveAll(static c => c.GameObject.IsDestroyed);
        _updates.DropDestroyed();
        _fixedUpdates.DropDestroyed();
    }
}
