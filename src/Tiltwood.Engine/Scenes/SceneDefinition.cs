using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>A scene as parsed from its file: immutable, parsed once, built into objects on every load.</summary>
public sealed record SceneDefinition(
    string Name,
    string SourcePath,
    float FixedStep,
    Vector2 Gravity,
    ImmutableArray<ObjectDefinition> Objects)
{
    /// <summary>The scene format version this engine writes about and reads; versions 1 and 2 are read too.</summary>
    public const int FormatVersion = 3;

    /// <summary>The oldest format version still read.</summary>
    public const int OldestFormatVersion = 1;

    /// <summary>The board's size in files that give none (versions 1 and 2): 18 x 10 board units.</summary>
    public static readonly Vector2 DefaultSize = new(18f, 10f);

    /// <summary>The board's width and height in board units, centred on the origin; the window fits it to its size.</summary>
    public Vector2 Size { get; init; } = DefaultSize;

    /// <summary>What the tilt keys and the d-pad do in the scene.</summary>
    public SceneNavigation Navigation { get; init; }

    /// <summary>Where the board's interface stands.</summary>
    public SceneInterface Interface { get; init; } = SceneInterface.None;
}

/// <summary>The spots on a board that its interface takes and the board keeps clear, in board units; null where there is none.</summary>
/// <param name="LevelLabel">Where the level's name starts (it runs to the right).</param>
/// <param name="TiltIndicator">The centre of the tilt indicator, which the window draws.</param>
/// <param name="MenuButton">The centre of the button back to the menu.</param>
public sealed record SceneInterface(Vector2? LevelLabel, Vector2? TiltIndicator, Vector2? MenuButton)
{
    /// <summary>No interface on the board: a menu.</summary>
    public static SceneInterface None { get; } = new(null, null, null);

    /// <summary>The tilt indicator's radius; files that do not give it drew it at <see cref="SceneMigration.TiltIndicatorRadius"/>.</summary>
    public float TiltIndicatorRadius { get; init; } = SceneMigration.TiltIndicatorRadius;

    /// <summary>Where the scene keeps room for a game's line beside its label row (a board's clock) to start (it runs to the right, its line's middle here), as the file gives it, or null.</summary>
    public Vector2? Clock { get; init; }

    /// <summary>Where the clock is drawn: <see cref="Clock"/>, or where files that did not give it drew it (beside the indicator, or at the top left).</summary>
    public Vector2 ClockAt => Clock ?? SceneMigration.ClockOf(TiltIndicator);
}

/// <summary>What the tilt keys do in a scene.</summary>
public enum SceneNavigation
{
    /// <summary>They tilt the board; Tab and Shift+Tab move between buttons.</summary>
    Tilt,

    /// <summary>A menu: they move between the buttons too, as Tab and Shift+Tab do.</summary>
    Menu,
}

/// <summary>One object of a scene file.</summary>
public sealed record ObjectDefinition(
    string Name,
    string? Parent,
    bool Active,
    Vector3 Position,
    float Rotation,
    Vector2 Scale,
    int Layer,
    SpriteDefinition? Sprite,
    TextDefinition? Text,
    BodyDefinition? Body,
    ImmutableArray<ColliderDefinition> Colliders,
    SoundDefinition? Sound,
    AnimatorDefinition? Animator,
    ButtonDefinition? Button,
    ImmutableArray<ComponentDefinition> Components);

/// <summary>Shapes of sprites and colliders.</summary>
public enum ShapeKind
{
    /// <summary>A circle of a radius.</summary>
    Circle,

    /// <summary>A box of a size, centred.</summary>
    Box,

    /// <summary>A convex polygon.</summary>
    Polygon,

    /// <summary>A line or chain of lines (colliders only).</summary>
    Edge,
}

/// <summary>What an object looks like: a shape dressed in a named look of the content (flat without one).</summary>
public sealed record SpriteDefinition(ShapeKind Shape, float Radius, Vector2 Size, ImmutableArray<Vector2> Points, Rgba Color, Look? Look, string? Image);

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign
{
    /// <summary>Starts at the object.</summary>
    Left,

    /// <summary>Centred on the object.</summary>
    Center,

    /// <summary>Ends at the object.</summary>
    Right,
}

/// <summary>A text drawn at an object.</summary>
public sealed record TextDefinition(string Value, float Size, Rgba Color, TextAlign Align)
{
    /// <summary>The key of the text in the language tables, or null for a text shown as written.</summary>
    public string? Key { get; init; }

    /// <summary>What fills the keyed text's placeholders <c>{0}</c>, <c>{1}</c>...</summary>
    public ImmutableArray<string> Args { get; init; } = [];
}

/// <summary>Kinds of physics body.</summary>
public enum BodyKind
{
    /// <summary>Never moves by physics.</summary>
    Static,

    /// <summary>Moved by forces, velocity and collisions.</summary>
    Dynamic,

    /// <summary>Follows its object's placement and pushes dynamic bodies.</summary>
    Kinematic,
}

/// <summary>A physics body.</summary>
public sealed record BodyDefinition(BodyKind Kind, float LinearDamping, float AngularDamping, float GravityScale, bool Bullet, bool FixedRotation);

/// <summary>A collision shape.</summary>
public sealed record ColliderDefinition(ShapeKind Shape, float Radius, Vector2 Size, ImmutableArray<Vector2> Points, Vector2 Offset, float Friction, float Bounciness, float Density, bool Trigger);

/// <summary>A sound source.</summary>
public sealed record SoundDefinition(string Clip, float Volume, bool Loop, bool PlayOnAwake);

/// <summary>An animation controller: boolean parameters, states with clips, and transitions.</summary>
public sealed record AnimatorDefinition(
    ImmutableDictionary<string, bool> Parameters,
    string Initial,
    ImmutableDictionary<string, AnimationClip> States,
    ImmutableArray<AnimatorTransition> Transitions);

/// <summary>A state's clip: keys of scale, alpha and tint over time.</summary>
public sealed record AnimationClip(float Duration, bool Loop, ImmutableArray<AnimationKey> Keys);

/// <summary>One key of a clip; null values are left as they are.</summary>
public sealed record AnimationKey(float Time, float? Scale, float? Alpha, Rgba? Color);

/// <summary>A transition from one state (or any, "*") to another when all conditions hold.</summary>
public sealed record AnimatorTransition(string From, string To, ImmutableDictionary<string, bool> When);

/// <summary>A user-interface button bound to a public method of a component.</summary>
public sealed record ButtonDefinition(Vector2 Size, string Label, string Target,
    [property: DynamicallyAccessedMembers(Core.Component.ComponentMembers)][param: DynamicallyAccessedMembers(Core.Component.ComponentMembers)] Type Component,
    MethodInfo Method)
{
    /// <summary>The key of the caption in the language tables, or null for a caption shown as written.</summary>
    public string? LabelKey { get; init; }
}

/// <summary>A game component with the values of its public fields.</summary>
public sealed record ComponentDefinition(
    [property: DynamicallyAccessedMembers(Core.Component.ComponentMembers)][param: DynamicallyAccessedMembers(Core.Component.ComponentMembers)] Type Type,
    ImmutableArray<FieldSetting> Fields);

/// <summary>A value for a public field: a constant, or a reference to an object of the scene by name.</summary>
public sealed record FieldSetting(FieldInfo Field, object? Value, string? Reference);
