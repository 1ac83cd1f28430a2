using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>What of an object is drawn: its sprite, its button or its text.</summary>
internal enum DrawItemKind
{
    Sprite,
    Button,
    Text,
}

/// <summary>One thing of the draw list: a sprite, button or text of an object, with what drawing it needs.</summary>
internal sealed class DrawItem(GameObject go, int order, DrawItemKind kind)
{
    public GameObject Object { get; } = go;

    public int Order { get; } = order;

    public int Layer { get; } = go.Layer;

    public DrawItemKind Kind { get; } = kind;

    public Sprite? Sprite { get; init; }

    public TextLabel? Text { get; init; }

    public Button? Button { get; init; }

    /// <summary>The object's body when it moves; drawn interpolated.</summary>
    public Rigidbody2D? Body { get; init; }

    public Animator? Animator { get; init; }

    public TextBuffer? Buffer { get; init; }

    public Vector2 Seed { get; init; }

    public Texture2D? Hole { get; set; }

    /// <summary>A sprite as it is drawn: its own definition, or with the high-contrast look of its look's name.</summary>
    public Scenes.SpriteDefinition? Definition { get; set; }

    /// <summary>For a slab box: where it meets its neighbours, found before each painting.</summary>
    public SlabJoin? Join { get; init; }

    public Texture2D? Image { get; set; }

    /// <summary>The run it is painted in, or -1 when drawn every frame.</summary>
    public int Run { get; set; } = -1;

    /// <summary>Shown when last painted.</summary>
    public bool Active { get; set; }

    /// <summary>Placement when last painted.</summary>
    public int Version { get; set; }

    /// <summary>A button's caption or a text's value when last painted.</summary>
    public string? Caption { get; set; }

    /// <summary>A button's dimming when last painted.</summary>
    public bool Dimmed { get; set; }

    /// <summary>A painted button the player is on (under the pointer, pushed or focused): left out of its painting and drawn every frame.</summary>
    public bool Lifted { get; set; }

    /// <summary>Times game code moved or rewrote it since the scene was built.</summary>
    public int Changes { get; set; }
}
