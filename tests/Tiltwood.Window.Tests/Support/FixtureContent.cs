/*
 * Builds a content folder in the system's temporary directory, so that tests can play small scenes
 * whose layout they know. The constructor does all the writing: it copies a sound, the
 * configuration and the looks from the repository, then writes the build list and six scene files,
 * each wrapped by Scene in the same framed board. Callers pass Root to whatever plays or loads the
 * content, and Definition parses a scene back from it. Dispose deletes the folder, so processes
 * reading from it should have ended first.
 */
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// A throw-away content folder with two scenes written here: a menu (title, panel, two buttons
/// that end the game with their own exit codes) and a small board with a tiltable ball.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    /// <summary>
    /// Each scene name is spelled out again in build.json and in the scene's file name below, so a
    /// rename has to touch all three places.
    /// </summary>
    public const string Menu = "Menu";
    public const string Board = "Board";
    public const string Sponsor = "Sponsor";
    public const string Sounds = "Sounds";
    public const string Advert = "Advert";
    public const string Reveal = "Reveal";

    public FixtureContent()
    {
        // The system adds a unique suffix to the prefix, so several fixtures can exist at once
        // without sharing files.
        Root = Directory.CreateTempSubdirectory("tiltwood-window-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        // The scenes name their clip "roll" after this file. A scene that uses another clip needs
        // that file copied here too.
        File.Copy(Path.Combine(Repository.Root, "content", "sounds", "roll.wav"), Path.Combine(Root, "sounds", "roll.wav"));
        // The game is bound to every session, and reads its configuration from the content.
        File.Copy(Path.Combine(Repository.Root, "content", "config.json"), Path.Combine(Root, "config.json"));
        // The scenes below dress their sprites in the game's own looks.
        File.Copy(Path.Combine(Repository.Root, "content", "looks.json"), Path.Combine(Root, "looks.json"));
        File.WriteAllText(Path.Combine(Root, "build.json"), """{ "format": 1, "scenes": ["Menu", "Board", "Sponsor", "Sounds", "Advert", "Reveal"] }""");
        // The buttons lie inside the panel, which spans y -2.3 to 1.1: Start covers -0.125 to
        // 0.725 and Quit -1.925 to -1.075. Their exit codes, 3 and 4, differ so that a test can
        // tell from the ended process which one was pressed.
        File.WriteAllText(Path.Combine(Root, "scenes", "Menu.json"), Scene(
            """{ "name": "Hole", "position": [-6.5, 2.5], "layer": 2, "sprite": { "shape": "circle", "radius": 0.42, "style": "hole" } }""",
            """{ "name": "Exit", "position": [6.5, 2.5], "layer": 2, "sprite": { "shape": "circle", "radius": 0.45, "style": "exit" } }""",
            """{ "name": "Title", "position": [0, 3.3], "layer": 50, "text": { "value": "Tiltwood", "size": 1.4, "color": "#fff4d8" } }""",
            """{ "name": "Panel", "position": [0, -0.6], "layer": 40, "sprite": { "shape": "box", "size": [5.6, 3.4], "style": "panel" } }""",
            Button("StartButton", 0.3, "Start", 3),
            Button("QuitButton", -1.5, "Quit", 4)));
        // The ball's straight path to the right is open: at y -2 with radius 0.3 it reaches from
        // -2.3 to -1.7, below Wall01, which ends at y 0, and above Hole01, whose top is at -2.58.
        // Moving any of these changes what a plain tilt to the right runs into.
        File.WriteAllText(Path.Combine(Root, "scenes", "Board.json"), Scene(
            """{ "name": "Wall01", "position": [2, 1.5], "layer": 5, "sprite": { "shape": "box", "size": [0.4, 3], "style": "wall" }, "colliders": [ { "shape": "box", "size": [0.4, 3] } ] }""",
            """{ "name": "Hole01", "position": [5, -3], "layer": 2, "sprite": { "shape": "circle", "radius": 0.42, "style": "hole" } }""",
            """{ "name": "Exit", "position": [7.5, 3.5], "layer": 2, "sprite": { "shape": "circle", "radius": 0.45, "style": "exit" } }""",
            """{ "name": "Obstacle01", "position": [-5, 2], "rotation": 20, "layer": 10, "sprite": { "shape": "box", "size": [2, 0.3], "style": "obstacle" }, "body": { "type": "kinematic" }, "colliders": [ { "shape": "box", "size": [2, 0.3] } ] }""",
            """{ "name": "Ball", "position": [-3, -2], "layer": 20, "sprite": { "shape": "circle", "radius": 0.3, "style": "ball" }, "body": { "type": "dynamic", "linearDamping": 1.5, "bullet": true, "fixedRotation": true }, "colliders": [ { "shape": "circle", "radius": 0.3, "friction": 0.1 } ], "components": [ { "type": "TiltBall" } ] }""",
            """{ "name": "Level", "position": [-8.4, 4.45], "layer": 50, "text": { "value": "Level 1", "size": 0.4, "align": "left" } }""",
            """{ "name": "Rules", "sound": { "clip": "roll", "loop": true, "playOnAwake": true }, "components": [ { "type": "QuitOnEscape" } ] }"""));
        // A button lies under the overlay's action; the overlay must take the click.
        File.WriteAllText(Path.Combine(Root, "scenes", "Sponsor.json"), Scene(
            """{ "name": "UnderButton", "position": [0, -3], "layer": 50, "button": { "size": [4, 1.1], "label": "Under", "component": "ExitWith", "method": "Exit" }, "components": [ { "type": "ExitWith", "fields": { "code": 6 } }, { "type": "ShowOverlay" } ] }"""));
        // A level under a stand-in interstitial: the board stands still while the ad is up.
        File.WriteAllText(Path.Combine(Root, "scenes", "Advert.json"), Scene(
            """{ "name": "Ball", "position": [-3, 0], "layer": 20, "sprite": { "shape": "circle", "radius": 0.3, "style": "ball" }, "body": { "type": "dynamic", "fixedRotation": true }, "colliders": [ { "shape": "circle", "radius": 0.3 } ], "components": [ { "type": "Roller" } ] }""",
            """{ "name": "Ads", "components": [ { "type": "ShowInterstitial" } ] }"""));
        // A panel hidden at first and shown later, as a board's win panel is.
        File.WriteAllText(Path.Combine(Root, "scenes", "Reveal.json"), Scene(
            """{ "name": "Notice", "active": false, "position": [0, 0.4], "layer": 40, "sprite": { "shape": "box", "size": [7.2, 2], "style": "panel" } }""",
            """{ "name": "Reveal", "components": [ { "type": "ShowAfter", "fields": { "target": "Notice", "frames": 10 } } ] }"""));
        // Unlike the sound on Board, this one sets neither loop nor playOnAwake, so the requests
        // of PlayEveryFrame are what start it.
        File.WriteAllText(Path.Combine(Root, "scenes", "Sounds.json"), Scene(
            """{ "name": "Roller", "sound": { "clip": "roll" }, "components": [ { "type": "PlayEveryFrame" } ] }"""));
    }

    public string Root { get; }

    /// <summary>
    /// Read from the repository rather than copied into Root, so it is usable without a fixture and
    /// is unaffected by Dispose.
    /// </summary>
    public static string FontPath => Path.Combine(Repository.Root, "content", "fonts", "DejaVuSans.ttf");

    /// <summary>The parsed scene as the game reads it (its version 1 files included), to check pictures against what the scene file says.</summary>
    public SceneDefinition Definition(string scene) =>
        new SceneLibrary(Root, Tiltwood.Game.Platform.GamePlatform.CreateRegistry().AddAssembly(typeof(FixtureContent).Assembly)).Get(scene);

    /// <summary>
    /// In this raw string doubled braces insert a value and single ones are literal JSON. Name and
    /// label go in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Button(string name, double y, string label, int code) =>
        $$"""{ "name": "{{name}}", "position": [0, {{y}}], "layer": 50, "button": { "size": [4.4, 0.85], "label": "{{label}}", "component": "ExitWith", "method": "Exit" }, "components": [ { "type": "ExitWith", "fields": { "code": {{code}} } } ] }""";

    /// <summary>
    /// Takes each object as finished JSON text and returns the whole scene file. With no objects
    /// the result is still valid: just the board and its frame.
    /// </summary>
    private static string Scene(params string[] objects)
    {
        // The board is 18 by 10 around the origin. Top and bottom bars, 0.3 thick and centred at
        // 4.85 either way, cover 4.7 to 5; the side bars are 9.4 high and so fit exactly between
        // them. That leaves an inner area of 17.4 by 9.4, and resizing one bar means adjusting the
        // others.
        string[] board =
        [
            """{ "name": "Board", "sprite": { "shape": "box", "size": [18, 10], "style": "board" } }""",
            """{ "name": "FrameTop", "position": [0, 4.85], "layer": 5, "sprite": { "shape": "box", "size": [18, 0.3], "style": "frame" }, "colliders": [ { "shape": "box", "size": [18, 0.3] } ] }""",
            """{ "name": "FrameBottom", "position": [0, -4.85], "layer": 5, "sprite": { "shape": "box", "size": [18, 0.3], "style": "frame" }, "colliders": [ { "shape": "box", "size": [18, 0.3] } ] }""",
            """{ "name": "FrameLeft", "position": [-8.85, 0], "layer": 5, "sprite": { "shape": "box", "size": [0.3, 9.4], "style": "frame" }, "colliders": [ { "shape": "box", "size": [0.3, 9.4] } ] }""",
            """{ "name": "FrameRight", "position": [8.85, 0], "layer": 5, "sprite": { "shape": "box", "size": [0.3, 9.4], "style": "frame" }, "colliders": [ { "shape": "box", "size": [0.3, 9.4] } ] }""",
        ];
        return $$"""{ "format": 1, "objects": [ {{string.Join(",\n", board.Concat(objects))}} ] }""";
    }

    public void Dispose()
    {
        // A failed clean-up, such as a file still held open, must not fail a test that has passed,
        // so the folder is then left behind. A folder already gone also raises an IOException,
        // which makes a second call harmless; other exception types still reach the caller.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
