/*
 * Runs small scenes without a window and checks which sounds the engine asks for. Most tests write
 * a soundscape and a scene into temporary content, build it, step a runtime through a headless
 * host and then read the audio.play events back from the trace. The device test instead passes in
 * a recording backend, and the refusal test loads the definition directly with no runtime. Each
 * runtime and its content are disposed by the test that made them.
 */
using System.Text.Json;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

/// <summary>The platform's own sounds, through real physics and the trace: knocks, the rolling voice, clicks, music.</summary>
[Collection("journal")]
public sealed class SoundscapeTests
{
    /// <summary>
    /// The two quietSpeed values differ on purpose for the tests below: a ball at 0.4 is above the
    /// rolling threshold of 0.15 but below the impact threshold of 0.6, so it must be heard rolling
    /// and yet make no knock.
    /// </summary>
    private const string Soundscape = """
        {
          "format": 2,
          "music": { "pieces": ["music1", "music2", "music3"], "volume": 0.4 },
          "buttons": { "clip": "click" },
          "rolling": { "object": "Ball", "clip": "roll", "quietSpeed": 0.15, "fullSpeed": 7, "pitch": [0.8, 1.3] },
          "impacts": { "clips": ["knock1", "knock2", "knock3", "knock4"], "quietSpeed": 0.6, "fullSpeed": 8 }
        }
        """;

    /// <summary>
    /// The box is 0.2 wide and centred on x = 0, so its left face is at -0.1 and a ball of radius
    /// 0.3 touches it with its centre at -0.4.
    /// </summary>
    private const string Wall = """{ "name": "Wall", "position": [0, 0], "colliders": [ { "shape": "box", "size": [0.2, 6] } ] }""";

    /// <summary>
    /// The caller owns the result and must dispose it. The scene is named "A", which is the name to
    /// pass on to Runtime.
    /// </summary>
    private static TestContent Content(params string[] objects)
    {
        var content = new TestContent();
        File.WriteAllText(Path.Combine(content.Root, "sounds", "soundscape.json"), Soundscape);
        content.Scene("A", objects);
        content.Build("A");
        return content;
    }

    /// <summary>
    /// Parses each trace line as JSON and keeps the audio.play events whose clip name starts with
    /// the prefix, in trace order; "knock" thus covers knock1 to knock4.
    /// </summary>
    private static List<JsonElement> Plays(TestContent content, GameRuntime runtime, string clipPrefix) =>
        [.. content.TraceLines(runtime)
            .Select(static l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "audio.play" && e.GetProperty("clip").GetString()!.StartsWith(clipPrefix, StringComparison.Ordinal))];

    [Fact]
    public void A_knock_is_as_loud_as_the_ball_came_in_and_a_ball_held_against_the_wall_is_silent()
    {
        // Pushed at a steady speed into a wall and held there: one knock at most, however long it presses.
        var volumes = new List<float>();
        foreach (float speed in new[] { 0.4f, 3f, 7f })
        {
            using var content = Content(Wall, $$"""
                { "name": "Ball", "position": [-3, 0], "body": { "type": "dynamic", "bullet": true, "fixedRotation": true },
                  "colliders": [ { "shape": "circle", "radius": 0.3 } ],
                  "components": [ { "type": "Pusher", "fields": { "vx": {{speed}} } } ] }
                """);
            using var runtime = content.Runtime("A");
            var ball = runtime.Objects.Single(static o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;
            var host = new HeadlessHost(runtime);
            // Ten frames are about a sixth of a second: even at 7 units/s the ball has covered
            // only some 1.2 of the 2.6 units to the wall, so the roll is measured before any
            // contact.
            host.Run(10);
            Assert.True(runtime.Sounds.RollLevel > 0f, $"at {speed} units/s the rolling ball is silent");

            // -0.45 is just short of contact at -0.4. At 0.4 units/s the 2.55 units from the start
            // take about 6.4 s, or 383 frames, so the limit of 600 leaves room for the slowest
            // ball.
            Assert.True(host.RunUntil(_ => ball.Position.X > -0.45f, 600), $"at {speed} units/s the ball never reached the wall");
            host.Run(120);
            // The ball is still being pushed here but no longer moves, so the rolling voice must
            // have dropped to nothing.
            Assert.Equal(0f, runtime.Sounds.RollLevel);

            var knocks = Plays(content, runtime, "knock");
            if (speed < 0.6f)
            {
                Assert.Empty(knocks);
            }
            else
            {
                volumes.Add(Assert.Single(knocks).GetProperty("volume").GetSingle());
            }
        }
        // The 0.4 run adds no entry, so index 0 is the knock at 3 units/s and index 1 the one at
        // 7.
        Assert.True(volumes[1] > volumes[0] && volumes[1] <= 1f, $"knock volumes {string.Join(", ", volumes)} do not rise with speed");
    }

    [Fact]
    public void Knocks_vary_never_repeat_back_to_back_and_come_out_the_same_on_a_replay()
    {
        // With full bounciness and no friction the ball keeps its speed. Its centre travels 4.2
        // units between the walls, about 0.47 s at 9 units/s, which gives around ten knocks in 300
        // frames; the check for eight leaves a margin.
        const string ball = """
            { "name": "Ball", "position": [-1, 0], "body": { "type": "dynamic", "bullet": true, "fixedRotation": true },
              "colliders": [ { "shape": "circle", "radius": 0.3, "bounciness": 1, "friction": 0 } ],
              "components": [ { "type": "Kick", "fields": { "vx": 9 } } ] }
            """;
        // Builds new content and a new runtime on each call, so the second call is a replay from
        // the first frame with no state carried over in either.
        string[] Run()
        {
            using var content = Content(ball,
                """{ "name": "Left", "position": [-2.5, 0], "colliders": [ { "shape": "box", "size": [0.2, 6] } ] }""",
                """{ "name": "Right", "position": [2.5, 0], "colliders": [ { "shape": "box", "size": [0.2, 6] } ] }""");
            using var runtime = content.Runtime("A");
            new HeadlessHost(runtime).Run(300);
            return [.. Plays(content, runtime, "knock").Select(static e => e.GetProperty("clip").GetString()!)];
        }

        string[] clips = Run();
        Assert.True(clips.Length >= 8, $"{clips.Length} knocks in 5 s of bouncing");
        Assert.True(clips.Distinct().Count() >= 3, $"knocks: {string.Join(" ", clips)}");
        // Pairs each clip with its successor: knock1, knock3, knock1 gives (1, 3) and (3, 1),
        // which passes, while two equal neighbours fail.
        Assert.DoesNotContain(clips.Zip(clips.Skip(1)), static pair => pair.First == pair.Second);
        Assert.Equal(clips, Run());
    }

    [Fact]
    public void Music_starts_on_the_first_frame_and_plays_on_through_scene_loads_and_a_press_clicks()
    {
        using var content = Content(
            """{ "name": "Go", "button": { "size": [1, 1], "component": "Recorder", "method": "Pressed" }, "components": [ { "type": "Recorder", "fields": { "loadOnUpdate": "A" } } ] }""");
        using var runtime = content.Runtime("A");
        var host = new HeadlessHost(runtime);
        host.Run(3);
        runtime.Press(runtime.FindButton("Go")!);
        host.Run(3);

        // More than three loads within six frames prove that the scene really was reloaded while
        // the music ran; without this the single music event below would show little.
        Assert.True(runtime.ScenesLoaded > 3);
        var music = Assert.Single(Plays(content, runtime, "music"));
        Assert.Equal(1, music.GetProperty("frame").GetInt64());
        var click = Assert.Single(Plays(content, runtime, "click"));
        Assert.Equal("Go", click.GetProperty("object").GetString());
    }

    /// <summary>
    /// Records only the chains it is asked to play. The other calls do nothing, so a test using it
    /// sees no effects, stops or volume changes.
    /// </summary>
    private sealed class HeardMusic : IAudioBackend
    {
        public List<(string[] Pieces, float Volume, AudioBus Bus)> Chains { get; } = [];

        public void Play(AudioClip clip, float volume, bool loop, AudioBus bus)
        {
        }

        /// <summary>
        /// Copies the names out at once, so the record does not depend on the list or the clips
        /// afterwards.
        /// </summary>
        public void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus) =>
            Chains.Add(([.. pieces.Select(static p => p.Name)], volume, bus));

        public void Stop(AudioClip clip)
        {
        }

        public void Shape(AudioClip clip, float volume, float pitch)
        {
        }

        public void Apply(AudioMix mix)
        {
        }

        public void SetPaused(bool paused)
        {
        }
    }

    [Fact]
    public void The_music_reaches_the_sound_device_once_as_its_pieces_in_order_and_a_single_clip_of_format_1_as_one_piece()
    {
        foreach (var (music, format, expected) in new[]
        {
            ("""{ "pieces": ["music2", "music3", "music1"], "volume": 0.4 }""", 2, new[] { "music2", "music3", "music1" }),
            ("""{ "clip": "music1", "volume": 0.4 }""", 1, new[] { "music1" }),
            ("""{ "clip": "music1", "volume": 0.4 }""", 2, new[] { "music1" }),
        })
        {
            using var content = new TestContent();
            File.WriteAllText(Path.Combine(content.Root, "sounds", "soundscape.json"), $$"""{ "format": {{format}}, "music": {{music}} }""");
            // A scene without objects is enough, since the music belongs to the soundscape and not
            // to anything in the scene.
            content.Scene("A");
            content.Build("A");
            var audio = new HeardMusic();
            using var runtime = content.Runtime("A", audio);
            new HeadlessHost(runtime).Run(5);
            // One chain after five frames: the device is handed the whole list once, not once per
            // frame or per piece.
            var chain = Assert.Single(audio.Chains);
            Assert.Equal(expected, chain.Pieces);
            Assert.Equal((0.4f, AudioBus.Music), (chain.Volume, chain.Bus));
        }
    }

    /// <summary>
    /// Each row pairs a faulty section with a fragment its message must hold. The same "pieces" key
    /// that format 2 takes is refused in format 1, and entries are counted from zero, so the 7 in
    /// second place is reported as entry 1.
    /// </summary>
    [Theory]
    [InlineData(1, """{ "pieces": ["music1", "music2"] }""", "pieces")]
    [InlineData(2, """{ "clip": "music1", "pieces": ["music1", "music2"] }""", "not both")]
    [InlineData(2, """{ "pieces": [] }""", "at least one clip")]
    [InlineData(2, """{ "pieces": ["music1", 7] }""", "entry 1 must be a clip name")]
    [InlineData(2, """{ "pieces": ["music1", "nosuch"] }""", "nosuch")]
    public void A_music_section_that_cannot_be_played_is_refused_naming_the_problem(int format, string music, string problem)
    {
        using var content = new TestContent();
        string path = Path.Combine(content.Root, "sounds", "soundscape.json");
        File.WriteAllText(path, $$"""{ "format": {{format}}, "music": {{music}} }""");
        // The clip library is built on the content folder, so a name with no clip there, such as
        // "nosuch", is already refused at loading, before anything plays.
        var refused = Assert.Throws<Scenes.SceneFormatException>(() => SoundscapeDefinition.Load(path, new ClipLibrary(content.Root)));
        Assert.Contains(problem, refused.Message, StringComparison.Ordinal);
    }
}

/// <summary>Sets its body's velocity once, at start.</summary>
public sealed class Kick : Component
{
    /// <summary>
    /// Has the same name as the "vx" key in the scene text above, so rename both together.
    /// </summary>
    public float vx;

    /// <summary>
    /// The object must also have a body: the lookup result is used without a check, so a missing
    /// one would throw here.
    /// </summary>
    public override void Start() => GetComponent<Rigidbody2D>()!.Velocity = new System.Numerics.Vector2(vx, 0f);
}
