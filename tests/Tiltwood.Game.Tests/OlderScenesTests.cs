/*
 * Loads scene files that name neither navigation nor interface and checks what the library fills
 * in for them. Each case writes a scene with a single object and reads it straight through the
 * scene library, without starting the game.
 */
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class OlderScenesTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    // The game's first scene files named neither navigation nor interface: a ball made a board, with the indicator in its corner.
    [InlineData("""{ "name": "Ball", "body": { "type": "dynamic" }, "colliders": [ { "shape": "circle", "radius": 0.3 } ] }""", "Tilt", "<-6.2, 4.5>")]
    [InlineData("""{ "name": "Bar", "body": { "type": "kinematic" }, "colliders": [ { "shape": "box", "size": [2, 0.3] } ] }""", "Menu", null)]
    [InlineData("""{ "name": "Title", "text": { "value": "Tiltwood" } }""", "Menu", null)]
    public void A_version_1_scene_reads_as_a_board_when_it_holds_a_ball_and_as_a_menu_otherwise(string only, string navigation, string? indicator)
    {
        // Replaces the full build list with this one scene before the library opens the folder.
        _game.Build("Old");
        _game.Scene("Old", only);
        var scene = new SceneLibrary(_game.Content, GamePlatform.CreateRegistry()).Get("Old");
        // A missing indicator stays null through the null-conditional call, which the menu cases
        // expect.
        Assert.Equal((navigation, indicator), (scene.Navigation.ToString(), scene.Interface.TiltIndicator?.ToString()));
    }
}
