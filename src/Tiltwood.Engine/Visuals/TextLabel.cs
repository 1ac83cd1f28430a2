using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Visuals;

/// <summary>A text drawn at its object.</summary>
public sealed class TextLabel : Component
{
    /// <summary>The text as authored.</summary>
    public TextDefinition Definition { get; internal set; } = null!;

    /// <summary>The text shown; game code may change it.</summary>
    public string Value { get; set; } = "";
}
