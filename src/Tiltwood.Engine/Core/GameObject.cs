namespace Tiltwood.Engine.Core;

/// <summary>An object of a scene: a name, a transform, an active flag and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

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
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been destroyed or queued for destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>Drawing order: lower layers are drawn first.</summary>
    public int Layer { get; internal set; }

    /// <summary>The activity in the hierarchy that the components last heard of through their enable and disable steps.</summary>
    internal bool AnnouncedActive { get; set; }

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
        RefreshActiveInHierarchy();
        Runtime.OnActiveChanged(this, active);
    }

    /// <summary>Works out again whether this object and every object under it are active in the hierarchy.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var pending = Runtime.TransformScratch;
        pending.Add(Transform);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            var go = t.GameObject;
            go._activeInHierarchy = go._activeSelf && (t.Parent?.GameObject._activeInHierarchy ?? true);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
            {
                pending.Add(children[i]);
            }
        }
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

    /// <summary>This object and every object under it, parents before children.</summary>
    internal List<GameObject> Subtree()
    {
        var found = new List<GameObject>();
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            found.Add(t.GameObject);
            for (int i = t.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(t.Children[i]);
            }
        }
        return found;
    }

    internal void InitActive(bool active) => _activeSelf = _activeInHierarchy = active;

    internal void Add(Component component)
    {
        component.Attach(this);
        component.Sequence = Runtime.NextSequence();
        _components.Add(component);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
