using System.Globalization;
using System.Reflection;
using Tiltwood.Game.Platform;

namespace Tiltwood.Game.Tests.Support;

/// <summary>The pieces of the fixture scenes, as scene-file objects.</summary>
public static class ScenePieces
{
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The objects a ball controller refers to: the win message and its sounds, all "blip" so every play is traced.</summary>
    public static string[] Props =>
    [
        """{ "name": "WinText", "text": { "value": "Well done!" } }""",
        """{ "name": "DeathSound", "sound": { "clip": "blip" } }""",
        """{ "name": "WinSound", "sound": { "clip": "blip" } }""",
        """{ "name": "WinFanfare", "sound": { "clip": "blip" } }""",
    ];

    /// <summary>A ball carrying the controller, with every reference its class declares set.</summary>
    public static string Ball(string controller, float x = 0, float y = 0, float? speed = null, float damping = 0)
    {
        var type = typeof(GamePlatform).Assembly.GetTypes().Single(t => t.Name == controller);
        var fields = new List<string> { "\"winText\": \"WinText\"", "\"endSound\": \"DeathSound\"" };
        if (type.GetField("winSound", BindingFlags.Public | BindingFlags.Instance) is not null)
        {
            fields.Add("\"winSound\": \"WinSound\"");
        }
        if (type.GetField("audioEngine", BindingFlags.Public | BindingFlags.Instance) is not null)
        {
            fields.Add("\"audioEngine\": \"WinFanfare\"");
        }
        if (speed is { } s)
        {
            fields.Add($"\"moveSpeedModifier\": {N(s)}");
        }
        return $$"""
            { "name": "Ball", "position": [{{N(x)}}, {{N(y)}}],
              "body": { "type": "dynamic", "linearDamping": {{N(damping)}}, "bullet": true, "fixedRotation": true },
              "colliders": [ { "shape": "circle", "radius": 0.3 } ],
              "animator": { "parameters": { "BallDead": false }, "initial": "Rolling", "states": { "Rolling": {}, "Sinking": {} },
                            "transitions": [ { "from": "Rolling", "to": "Sinking", "when": { "BallDead": true } } ] },
              "components": [ { "type": "{{controller}}", "fields": { {{string.Join(", ", fields)}} } } ] }
            """;
    }

    /// <summary>A hole: a small trigger area carrying the hole component.</summary>
    public static string Hole(string name, string type, float x, float y = 0, float radius = 0.15f) => $$"""
        { "name": "{{name}}", "position": [{{N(x)}}, {{N(y)}}],
          "colliders": [ { "shape": "circle", "radius": {{N(radius)}}, "trigger": true } ],
          "components": [ { "type": "{{type}}" } ] }
        """;

    /// <summary>A loose marble with no controller: any collider entering a hole counts.</summary>
    public static string Marble(string name, float x, float y) => $$"""
        { "name": "{{name}}", "position": [{{N(x)}}, {{N(y)}}], "body": { "type": "dynamic" },
          "colliders": [ { "shape": "circle", "radius": 0.2 } ] }
        """;

    public static string Wall(string name, float x, float y, float width, float height) => $$"""
        { "name": "{{name}}", "position": [{{N(x)}}, {{N(y)}}], "colliders": [ { "shape": "box", "size": [{{N(width)}}, {{N(height)}}] } ] }
        """;

    /// <summary>A button whose method is on a component of its own object.</summary>
    public static string Button(string name, string component, string method) => $$"""
        { "name": "{{name}}", "position": [0, -4], "button": { "size": [2, 0.6], "component": "{{component}}", "method": "{{method}}" },
          "components": [ { "type": "{{component}}" } ] }
        """;

    public static string Component(string name, string type) => $$"""{ "name": "{{name}}", "components": [ { "type": "{{type}}" } ] }""";

    public static string AdsManager => Component("AdsManager", "AdsManager");

    /// <summary>A level board: the ball and its props plus whatever else the test puts on it.</summary>
    public static string[] Level(string ball, params string[] more) => [.. Props, ball, .. more];
}
