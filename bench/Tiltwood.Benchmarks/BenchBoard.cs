/*
 * Generates the content folder that the frame benchmarks play. Write is the way in: it makes a new
 * temporary folder, copies in the sounds and settings, and stores the JSON text that Scene and
 * Chain return under the two board names. Both builders collect one JSON object per string and
 * join them into a scene document, with nothing random, so each run measures the same boards. The
 * busy board is also read back by BareWorld, which rebuilds its bodies by name and mover type, so
 * changes to the layout reach both sides of the comparison.
 */
using System.Globalization;
using System.Text;

namespace Tiltwood.Benchmarks;

/// <summary>A busy board for measuring the frame loop: a ball, 40 walls, 8 holes and 4 moving obstacles.</summary>
internal static class BenchBoard
{
    public const string Name = "Scene02";

    /// <summary>Velocity the ball gains per step per unit of tilt: the controller's speed on this board.</summary>
    public static float TiltSpeed => Tiltwood.Game.LevelPlay.LevelTable.Rows[1].record.defaultSpeed;

    /// <summary>Writes the board's content folder, with the sounds and configuration of <paramref name="contentFrom"/>.</summary>
    public static string Write(string contentFrom)
    {
        string soundsFrom = Path.Combine(contentFrom, "sounds");
        // A uniquely named folder on each call, so the copies below find nothing to collide with.
        // The caller owns it and must delete it, as FrameLoopBenchmarks does in its cleanup.
        string root = Directory.CreateTempSubdirectory("tiltwood-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        foreach (string wav in Directory.GetFiles(soundsFrom, "*.wav"))
        {
            File.Copy(wav, Path.Combine(root, "sounds", Path.GetFileName(wav)));
        }
        File.Copy(Path.Combine(contentFrom, "config.json"), Path.Combine(root, "config.json"));
        File.Copy(Path.Combine(contentFrom, "looks.json"), Path.Combine(root, "looks.json"));
        // The list spells out the values of Name and ChainName, so renaming either constant means
        // editing this text too.
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "format": 1, "scenes": ["MainMenu", "Scene01", "Scene02", "Scene03"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", Name + ".json"), Scene());
        File.WriteAllText(Path.Combine(root, "scenes", ChainName + ".json"), Chain());
        return root;
    }

    /// <summary>
    /// A board of <see cref="ChainCount"/> chains, each as deep as a scene may nest objects
    /// (<see cref="ChainDepth"/> parents above its last link), each turning at its root: a frame of it
    /// measures placing objects through the deepest parent chains a board can hold.
    /// </summary>
    public const string ChainName = "Scene03";

    public const int ChainDepth = Tiltwood.Engine.Scenes.SceneParser.MaxParentDepth;

    public const int ChainCount = 64;

    /// <summary>
    /// The roots alone carry a mover; each link below moves only because its parents do.
    /// </summary>
    private static string Chain()
    {
        var links = new List<string>();
        for (int c = 0; c < ChainCount; c++)
        {
            links.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Chain{{c}}Link0", "components": [ { "type": "Rotate", "fields": { "degreesPerSec": 30 } } ] }"""));
            // The bound is inclusive: link 0 is the root, so a chain has ChainDepth + 1 objects
            // and its last link exactly ChainDepth parents.
            for (int i = 1; i <= ChainDepth; i++)
            {
                links.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Chain{{c}}Link{{i}}", "parent": "Chain{{c}}Link{{i - 1}}", "position": [0.001, 0] }"""));
            }
        }
        var text = new StringBuilder("""{ "format": 1, "objects": [""");
        text.AppendJoin(",\n", links);
        text.Append("] }");
        return text.ToString();
    }

    private static string Scene()
    {
        // The ball's component refers to the text and sound objects by name, and BareWorld looks
        // up "Ball", so these names must change together.
        var objects = new List<string>
        {
            """{ "name": "DeathSound", "sound": { "clip": "death" } }""",
            """{ "name": "WinSound", "sound": { "clip": "win" } }""",
            """{ "name": "WinText", "text": { "value": "Well done!" } }""",
            """
            { "name": "Ball", "position": [-6.5, -3], "body": { "type": "dynamic", "linearDamping": 4, "bullet": true, "fixedRotation": true },
              "sprite": { "shape": "circle", "radius": 0.3, "style": "ball" },
              "colliders": [ { "shape": "circle", "radius": 0.3, "friction": 0.1, "bounciness": 0.2 } ],
              "animator": { "parameters": { "BallDead": false }, "initial": "Rolling",
                "states": { "Rolling": { "loop": true }, "Sinking": { "duration": 0.6, "keys": [ { "t": 0, "scale": 1 }, { "t": 0.6, "scale": 0.3 } ] } },
                "transitions": [ { "from": "Rolling", "to": "Sinking", "when": { "BallDead": true } } ] },
              "components": [ { "type": "BallControlScript2", "fields": { "winText": "WinText", "endSound": "DeathSound", "winSound": "WinSound" } } ] }
            """,
        };
        // The ball rolls round a pen of four walls, so it keeps colliding and never falls into a hole.
        objects.Add("""{ "name": "PenLeft", "position": [-8.5, -3], "colliders": [ { "shape": "box", "size": [0.3, 3.3] } ] }""");
        // The pen's inner faces run from x -8.35 to -4.65 and y -4.35 to -1.65, round the ball's
        // start at (-6.5, -3). The walls overlap at the corners, leaving no gap.
        objects.Add("""{ "name": "PenRight", "position": [-4.5, -3], "colliders": [ { "shape": "box", "size": [0.3, 3.3] } ] }""");
        objects.Add("""{ "name": "PenTop", "position": [-6.5, -1.5], "colliders": [ { "shape": "box", "size": [4.3, 0.3] } ] }""");
        objects.Add("""{ "name": "PenBottom", "position": [-6.5, -4.5], "colliders": [ { "shape": "box", "size": [4.3, 0.3] } ] }""");
        for (int i = 0; i < 36; i++)
        {
            float x = -2.5f + (i % 6 * 1.9f);
            // Integer division picks the row and the remainder the column: wall 8 is column 2, row
            // 1, at (1.3, -2.5).
            float y = -4f + (i / 6 * 1.5f);
            // The invariant culture keeps the decimal point; a comma would split one coordinate
            // into two array elements.
            objects.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Wall{{i}}", "position": [{{x}}, {{y}}], "sprite": { "shape": "box", "size": [1.2, 0.3], "style": "wall" }, "colliders": [ { "shape": "box", "size": [1.2, 0.3] } ] }"""));
        }
        for (int i = 0; i < 8; i++)
        {
            objects.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Hole{{i}}", "position": [{{-7f + (i * 2f)}}, 4.3], "sprite": { "shape": "circle", "radius": 0.42, "style": "hole" }, "colliders": [ { "shape": "circle", "radius": 0.12, "trigger": true } ], "components": [ { "type": "DeathHoleScript2" } ] }"""));
        }
        objects.Add("""{ "name": "Exit", "position": [8, 4.3], "colliders": [ { "shape": "circle", "radius": 0.15, "trigger": true } ], "components": [ { "type": "ExitHoleScript2" } ] }""");
        // BareWorld throws on a kinematic object whose mover it does not know, so a new type here
        // needs a case there. Rotate sets no speed, so both sides use its default.
        string[] movers = ["MoveLeftRight", "MoveUpDown", "Rotate", "MoveLeftRight"];
        for (int i = 0; i < movers.Length; i++)
        {
            objects.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Bar{{i}}", "position": [{{-4.5f + (i * 3f)}}, 0], "body": { "type": "kinematic" }, "sprite": { "shape": "box", "size": [1.6, 0.3], "style": "obstacle" }, "colliders": [ { "shape": "box", "size": [1.6, 0.3] } ], "components": [ { "type": "{{movers[i]}}" } ] }"""));
        }
        var text = new StringBuilder("""{ "format": 1, "objects": [""");
        text.AppendJoin(",\n", objects);
        text.Append("] }");
        return text.ToString();
    }
}
