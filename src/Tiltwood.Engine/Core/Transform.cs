using System.Numerics;

namespace Tiltwood.Engine.Core;

/// <summary>
/// Placement of a scene object: position, rotation and drawing scale relative to its parent.
/// Scale affects drawing only; positions of children are not scaled. The world placement is kept
/// and worked out again only after a placement above it changed, so reading it costs the same at
/// any depth of parents.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector2 _localScale = Vector2.One;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector2 _scale = Vector2.One;
    // When set, the world placement is out of date, and so is every child's.
    private bool _stale = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The transforms placed relative to this one, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Grows each time the placement is written; the physics bridge uses it to notice moves by game code.</summary>
    public int Version { get; private set; }

    /// <summary>Set once a static body stands here: a write then tells the physics world, which otherwise looks at moving bodies only.</summary>
    internal bool PlacesStillBody { get; set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    /// <summary>Drawing scale relative to the parent.</summary>
    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        set => LocalPosition = Parent is null
            ? value
            : Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World drawing scale.</summary>
    public Vector2 Scale
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>Euler angles of the local rotation in degrees, each in 0 to 360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Core.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Core.Rotation.FromEuler(value);
    }

    /// <summary>Moves by an offset given in the object's own axes: turned by the world rotation, then added to the world position.</summary>
    public void Translate(Vector3 offset) => Position += Vector3.Transform(offset, Rotation);

    /// <summary>Places this transform under <paramref name="parent"/>, keeping its local placement.</summary>
    internal void SetParent(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkStale();
    }

    /// <summary>Takes a destroyed object's transform out of its parent's children.</summary>
    internal void Detach() => Parent?._children.Remove(this);

    /// <summary>Sets the world placement from the physics step without counting it as a move by game code.</summary>
    internal void SetFromPhysics(Vector2 position, float angleRadians)
    {
        var world = new Vector3(position, Position.Z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleRadians);
        if (Parent is null)
        {
            _localPosition = world;
            _localRotation = rotation;
        }
        else
        {
            var inv = Quaternion.Inverse(Parent.Rotation);
            _localPosition = Vector3.Transform(world - Parent.Position, inv);
            _localRotation = Quaternion.Normalize(inv * rotation);
        }
        MarkStale();
    }

    private void Moved()
    {
        Version++;
        if (PlacesStillBody)
        {
            GameObject.Runtime.Physics.StillBodyPlaced();
        }
        MarkStale();
    }

    // A stale transform's children are stale too, so the walk stops where it meets one.
    private void MarkStale()
    {
        if (_stale)
        {
            return;
        }
        if (_children.Count == 0)
        {
            // Most placed objects hang from nothing and hold nothing.
            _stale = true;
            return;
        }
        var pending = GameObject.Runtime.TransformScratch;
        pending.Add(this);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            t._stale = true;
            foreach (var child in t._children)
            {
                if (!child._stale)
                {
                    pending.Add(child);
                }
            }
        }
    }

    private void Refresh()
    {
        if (!_stale)
        {
            return;
        }
        if (Parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _scale = _localScale;
            _stale = false;
            return;
        }
        // Up to the nearest placement that is up to date, then down again, without recursion.
        var path = GameObject.Runtime.TransformScratch;
        for (var t = this; t is { _stale: true }; t = t.Parent)
        {
            path.Add(t);
        }
        for (int i = path.Count - 1; i >= 0; i--)
        {
            var t = path[i];
            if (t.Parent is not { } parent)
            {
                t._position = t._localPosition;
                t._rotation = t._localRotation;
                t._scale = t._localScale;
            }
            else
            {
                t._position = parent._position + Vector3.Transform(t._localPosition, parent._rotation);
                t._rotation = parent._rotation * t._localRotation;
                t._scale = parent._scale * t._localScale;
            }
            t._stale = false;
        }
        path.Clear();
    }
}
