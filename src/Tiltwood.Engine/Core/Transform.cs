using System.Numerics;

namespace Tiltwood.Engine.Core;

/// <summary>
/// Placement of a scene object: position, rotation and drawing scale relative to its parent.
/// Scale affects drawing only; positions of children are not scaled.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector2 _localScale = Vector2.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent { get; internal set; }

    /// <summary>Grows each time the placement is written; the physics bridge uses it to notice moves by game code.</summary>
    public int Version { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    /// <summary>Drawing scale relative to the parent.</summary>
    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.Position + Vector3.Transform(_localPosition, Parent.Rotation);
        set => LocalPosition = Parent is null
            ? value
            : Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World drawing scale.</summary>
    public Vector2 Scale => Parent is null ? _localScale : Parent.Scale * _localScale;

    /// <summary>Euler angles of the local rotation in degrees, each in 0 to 360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Core.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Core.Rotation.FromEuler(value);
    }

    /// <summary>Moves by an offset given in the object's own axes: turned by the world rotation, then added to the world position.</summary>
    public void Translate(Vector3 offset) => Position += Vector3.Transform(offset, Rotation);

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
    }
}
