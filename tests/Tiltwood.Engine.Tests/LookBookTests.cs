/*
 * Checks how looks are read from the looks file in the content folder and how they reach the
 * sprites of a scene. The tests write that file by hand, build the content where a scene library
 * is needed, and then read the result through SceneLibrary or directly through LookBook. A good
 * file is compared look by look; a bad one must stop the library from opening, with a single
 * problem that says where the mistake is. The content folder belongs to one test and goes away in
 * Dispose.
 */
using System.Numerics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Tests.Support;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Tests;

public sealed class LookBookTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private string LooksPath => Path.Combine(_content.Root, LookBook.FileName);

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces stay in the
    /// JSON as they are. The text passed in is the inside of "looks", without braces of its own.
    /// </summary>
    private void Looks(string looks) => File.WriteAllText(LooksPath, $$"""{ "format": 1, "looks": { {{looks}} } }""");

    [Fact]
    public void A_sprite_wears_the_named_look_of_its_content_with_its_own_colour_if_it_gives_one()
    {
        Looks("""
            "stone": { "painter": "slab", "color": "#102030", "bevel": { "width": 0.1, "light": 0.3 }, "shadow": { "offset": [0.1, 0.2], "spread": 0.3, "alpha": 0.4 } },
            "lamp": { "painter": "cup", "color": "#00ff00", "pulse": 2 }
            """);
        // Four cases in order: a look without a colour on the sprite, a look with one, the style
        // "plain", which the looks file does not define, and no style.
        _content.Scene("S",
            """{ "name": "A", "sprite": { "shape": "box", "style": "stone" } }""",
            """{ "name": "B", "sprite": { "shape": "circle", "style": "lamp", "color": "#ff0000" } }""",
            """{ "name": "C", "sprite": { "shape": "box", "style": "plain" } }""",
            """{ "name": "D", "sprite": { "shape": "box" } }""");
        _content.Build("S");

        var objects = new SceneLibrary(_content.Root, _content.Registry).Get("S").Objects;

        var stone = objects[0].Sprite!;
        // The whole look is compared, so a setting that the file leaves out, such as the pulse
        // here, must also come out at its default.
        Assert.Equal(new Look("stone", LookPainter.Slab, new Rgba(0x10, 0x20, 0x30))
        {
            Bevel = new LookBevel(0.1f, 0.3f),
            Shadow = new LookShadow(new Vector2(0.1f, 0.2f), 0.3f, 0.4f),
        }, stone.Look);
        Assert.Equal(new Rgba(0x10, 0x20, 0x30), stone.Color);
        var lamp = objects[1].Sprite!;
        Assert.Equal((LookPainter.Cup, 2f), (lamp.Look!.Painter, lamp.Look.Pulse));
        // The sprite's own red wins over the look's #00ff00.
        Assert.Equal(new Rgba(0xff, 0, 0), lamp.Color);
        // "plain" was the flat fill before looks were content; a sprite without a look is flat and white.
        Assert.All(objects.Skip(2), static o => Assert.Equal((null, Rgba.White), (o.Sprite!.Look, o.Sprite.Color)));
    }

    [Fact]
    public void The_high_contrast_set_replaces_looks_by_name_and_leaves_the_others_without()
    {
        // Only "wall" has a high-contrast version, so "hole" shows what a missing one gives.
        File.WriteAllText(LooksPath, """
            { "format": 2,
              "looks": { "wall": { "painter": "slab", "color": "#8a5a33" }, "hole": { "painter": "pit", "color": "#140e0a" } },
              "highContrast": { "wall": { "painter": "slab", "color": "#0a0a0a", "bevel": { "width": 0.07, "light": 0.9 } } } }
            """);

        var book = LookBook.Of(_content.Root);

        Assert.Equal(new Look("wall", LookPainter.Slab, new Rgba(0x0a, 0x0a, 0x0a)) { Bevel = new LookBevel(0.07f, 0.9f) }, book.HighContrast("wall"));
        Assert.Equal(new Rgba(0x8a, 0x5a, 0x33), book.Find("wall")!.Color);
        // There is no fall back to the ordinary look: the caller gets null and has to handle it.
        Assert.Null(book.HighContrast("hole"));
    }

    /// <summary>
    /// Each row breaks one rule and gives the text that must name the place. Some rules depend on
    /// the context: "highContrast" is refused in format 1 but read in format 2, and "bevel" is
    /// refused for a sphere but accepted for a slab.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 3, "looks": {} }""", "\"format\": version 3 is not supported; this build reads versions 1 to 2")]
    [InlineData("""{ "format": 1, "looks": {}, "highContrast": {} }""", "\"highContrast\": unknown key")]
    [InlineData("""{ "format": 2, "looks": { "wall": { "painter": "slab" } }, "highContrast": { "hole": { "painter": "pit" } } }""", "\"highContrast\", \"hole\": replaces no look of \"looks\"")]
    [InlineData("""{ "format": 2, "looks": { "wall": { "painter": "slab" } }, "highContrast": { "wall": { "painter": "slab", "pulse": 1 } } }""", "high-contrast look \"wall\", \"pulse\": unknown key")]
    [InlineData("""{ "format": 1 }""", "\"looks\": missing")]
    [InlineData("""{ "format": 1, "looks": { "wood": { "color": "#ffffff" } } }""", "look \"wood\", \"painter\": missing")]
    [InlineData("""{ "format": 1, "looks": { "wood": { "painter": "marble" } } }""", "look \"wood\", \"painter\": \"marble\" is not one of flat, slab, pit, cup, sphere, metal, panel")]
    [InlineData("""{ "format": 1, "looks": { "wood": { "painter": "slab", "color": "brown" } } }""", "look \"wood\", \"color\": \"brown\" is not a colour")]
    [InlineData("""{ "format": 1, "looks": { "ball": { "painter": "sphere", "bevel": { "width": 1 } } } }""", "look \"ball\", \"bevel\": unknown key")]
    [InlineData("""{ "format": 1, "looks": { "wall": { "painter": "slab", "shadow": { "alpha": 2 } } } }""", "look \"wall\", \"shadow\", \"alpha\": 2 is outside 0 to 1")]
    [InlineData("""{ "format": 1, "looks": { "my wall": { "painter": "slab" } } }""", "\"looks\", \"my wall\": a look's name is letters, digits")]
    public void A_bad_looks_file_is_one_line_naming_the_file_and_the_place(string text, string expected)
    {
        File.WriteAllText(LooksPath, text);
        // The build runs with the bad file already in place and has to succeed; the exception is
        // expected only when the library is opened.
        _content.Build("S");

        var problems = Assert.Throws<SceneFormatException>(() => new SceneLibrary(_content.Root, _content.Registry)).Problems;

        string line = Assert.Single(problems);
        Assert.StartsWith(LooksPath, line, StringComparison.Ordinal);
        // A part of the message is enough, so a row may leave out its end.
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }
}
