namespace Tiltwood.Engine.Core;

/// <summary>An object of a scene: a name, a transform, an active flag and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(string name, GameRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
    }

    /// <summary>The object's name, unique within its scene.</summary>
    public string Name { get; }

    /// <summary>The object's placement.</summary>
    public Transform Transform { get; }

    /// <summary>The runtime that owns the object.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>True once the object has been destroyed or queued for destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>Drawing order: lower layers are drawn first.</summary>
    public int Layer { get; internal set; }

    /// <summary>The components in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Shows or hides the object; a hidden object is not updated, drawn or collided with.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        Runtime.OnActiveChanged(this, active);
    }

    /// <summary>The first component of the given kind on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]))
            {
                return _components[i];
            }
        }
        return null;
    }

    internal void InitActive(bool active) => _activeSelf = active;

    internal void Add(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
