using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Visuals;

/// <summary>What an object looks like: a shape, a colour and a style the renderer dresses it in.</summary>
public sealed class Sprite : Component
{
    /// <summary>The shape as authored.</summary>
    public SpriteDefinition Definition { get; internal set; } = null!;
}
