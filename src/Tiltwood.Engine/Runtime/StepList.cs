using System.Reflection;
using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The started components whose class has its own version of one step (<see cref="Component.Update"/>
/// or <see cref="Component.FixedUpdate"/>), in creation order, so that the frame calls only those:
/// most components leave the step empty. Components join when they start and leave once their
/// object has been destroyed.
/// </summary>
internal sealed class StepList(string step)
{
    private readonly List<Component> _items = [];
    private readonly Dictionary<Type, bool> _overrides = [];

    // Read through the class, not a list interface, so the frame's walk makes no interface calls.
    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void Add(Component component)
    {
        var type = component.GetType();
        if (!_overrides.TryGetValue(type, out bool own))
        {
            own = type.GetMethod(step, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            _overrides[type] = own;
        }
        if (!own)
        {
            return;
        }
        // Components start in creation order but for objects shown later; those go to their place.
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Sequence > component.Sequence)
        {
            at--;
        }
        _items.Insert(at, component);
    }

    public void DropDestroyed() => _items.RemoveAll(static c => c.GameObject.IsDestroyed);
}
