using System.Numerics;
using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.UI;

/// <summary>A clickable user-interface button that calls a public method of a component.</summary>
public sealed class Button : Component, IPressable
{
    /// <summary>The clickable rectangle, centred on the object, in board units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Drawn faint, as a button with nothing to do; a press still calls its method.</summary>
    public bool Dimmed { get; set; }

    /// <summary>The caption.</summary>
    public string Label { get; internal set; } = "";

    /// <summary>The caption's key in the language tables, or null for a caption shown as written.</summary>
    public string? LabelKey { get; internal set; }

    /// <summary>The component whose method a press calls.</summary>
    public Component Target { get; internal set; } = null!;

    /// <summary>The method a press calls, for messages.</summary>
    public string MethodName { get; internal set; } = "";

    internal Action<Component> Call { get; set; } = null!;

    /// <summary>True when a board position lies on the button.</summary>
    public bool Contains(Vector2 board)
    {
        var p = Transform.Position;
        return MathF.Abs(board.X - p.X) <= Size.X / 2f && MathF.Abs(board.Y - p.Y) <= Size.Y / 2f;
    }

    bool IPressable.CanPress => !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    Vector2 IPressable.Centre => new(Transform.Position.X, Transform.Position.Y);
}
