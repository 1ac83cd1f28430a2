using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// The ball of every board feels like steel on wood: it gathers speed over about a second, coasts
/// a few units when the board is levelled, and bounces back off a wall. Each board's own ball
/// (its body, collider and controller with its tilt gain, from the shipped scene file) is put on
/// a long empty floor with only the board's right rim at the far end, and tilted at full 1 g to
/// the right as a stick or a held key does, through the game's controller and the real physics.
/// </summary>
[Collection(SerialGames.Name)]
public sealed class BallFeelTests(ITestOutputHelper output) : IDisposable
{
    // Far enough from the rim that the fastest ball is at its top speed long before it gets there.
    private const float StartX = -120f;
    private const float HoldSeconds = 6f;

    private readonly string _root = Directory.CreateTempSubdirectory("tiltwood-feel-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 32)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_ball_gathers_speed_in_about_a_second_coasts_a_few_units_and_bounces_back_off_a_wall(int level)
    {
        string scene = $"Scene{level:00}";
        var feel = Measure(scene);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: top speed {feel.TopSpeed:0.00}, 90 % of it in {feel.To90:0.00} s, coasts {feel.Coast:0.00}, rebounds {feel.Rebound:P0}"));

        Assert.InRange(feel.To90, 0.8, 1.2);
        Assert.InRange(feel.Coast, 3.0, 6.0);
        Assert.InRange(feel.Rebound, 0.3, 0.5);
    }

    private sealed record Feel(float TopSpeed, double To90, float Coast, float Rebound);

    private Feel Measure(string scene)
    {
        string content = OpenFloor(scene);
        var library = Session.OpenLibrary(content);

        // Held from rest: how fast the speed rises and where it ends; then levelled: how far it coasts.
        float top;
        double to90;
        float coast;
        using (var game = Start(library, scene, "hold"))
        {
            var runtime = game.Runtime;
            var body = Ball(runtime);
            var speeds = new List<(double Time, float Speed)>();
            runtime.Input.Acceleration = new Vector3(1, 0, -1);
            while (runtime.Time.Now < HoldSeconds)
            {
                runtime.RunFrame(Frame);
                speeds.Add((runtime.Time.Now, body.Velocity.Length()));
            }
            top = speeds[^1].Speed;
            to90 = speeds.First(s => s.Speed >= 0.9f * top).Time;

            float releasedAt = body.Position.X;
            runtime.Input.Acceleration = new Vector3(0, 0, -1);
            for (int i = 0; i < 60 * 10 && body.Velocity.Length() > 0.005f; i++)
            {
                runtime.RunFrame(Frame);
            }
            Assert.True(body.Velocity.Length() <= 0.005f, $"{scene}: the ball still rolls at {body.Velocity.Length()} ten seconds after the board was levelled");
            coast = body.Position.X - releasedAt;
        }

        // Held all the way into the rim: the speed the ball meets it with, and the speed it comes back with.
        float rebound;
        using (var game = Start(library, scene, "wall"))
        {
            var runtime = game.Runtime;
            var body = Ball(runtime);
            runtime.Input.Acceleration = new Vector3(1, 0, -1);
            float before = 0;
            while (body.Velocity.X >= 0)
            {
                before = body.Velocity.X;
                runtime.RunFrame(Frame);
                Assert.True(runtime.Time.Now < 60, $"{scene}: the ball never reached the rim");
            }
            Assert.True(before > 0.95f * top, $"{scene}: the ball met the rim at {before}, short of its top speed {top}");
            rebound = -body.Velocity.X / before;
        }
        return new Feel(top, to90, coast, rebound);
    }

    private const float Frame = 1f / 60f;

    private Session Start(Tiltwood.Engine.Scenes.SceneLibrary library, string scene, string data) =>
        Session.Start(library, scene, Path.Combine(_root, data), new RecordingApplicationServices(), quiet: true, adOverlays: false);

    private static Rigidbody2D Ball(GameRuntime runtime) =>
        runtime.Objects.Single(o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;

    /// <summary>
    /// A copy of the content whose board is the shipped one with every collider taken away but the
    /// ball's and the right rim's, and the ball moved far out to the left of the board on the rim's line.
    /// </summary>
    private string OpenFloor(string scene)
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        foreach (string file in new[] { "build.json", "config.json", "looks.json" })
        {
            File.Copy(Path.Combine(Repository.Content, file), Path.Combine(content, file));
        }
        CopyFolder(Path.Combine(Repository.Content, "sounds"), Path.Combine(content, "sounds"));

        var board = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Content, "scenes", scene + ".json")))!.AsObject();
        var objects = board["objects"]!.AsArray();
        foreach (var o in objects.ToArray())
        {
            string name = (string)o!["name"]!;
            if (o["colliders"] is not null && name is not ("Ball" or "FrameRight"))
            {
                objects.Remove(o);
            }
        }
        objects.Single(o => (string)o!["name"]! == "Ball")!["position"] = new JsonArray(StartX, 0);
        File.WriteAllText(Path.Combine(content, "scenes", scene + ".json"), board.ToJsonString());
        return content;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
