using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Tests.Support;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    // One fixed step of 0.02 s per frame. The ball moves 0.1 a step: its first step makes it touch
    // the gate, and the physics library reports a touch in the step after the one that made it.
    private const string Journaled = """
        { "name": "Ball", "position": [-0.45, 0], "body": { "type": "dynamic" },
          "colliders": [ { "shape": "circle", "radius": 0.3 } ],
          "components": [ { "type": "Pusher", "fields": { "vx": 5 } }, { "type": "Recorder" } ] },
        { "name": "Gate", "colliders": [ { "shape": "circle", "radius": 0.1, "trigger": true } ],
          "components": [ { "type": "Recorder", "fields": { "showOnTrigger": "Hidden" } } ] },
        { "name": "Clock", "components": [ { "type": "Recorder", "fields": { "delay": 0.03, "wait": 0.03 } } ],
          "animator": { "parameters": { "Go": false }, "initial": "Idle", "states": { "Idle": {}, "On": {} },
            "transitions": [ { "from": "Idle", "to": "On", "when": { "Go": true } } ] } },
        { "name": "Button", "button": { "size": [1, 1], "label": "B", "component": "Recorder", "method": "Pressed" },
          "components": [ { "type": "Recorder", "fields": { "overlayOnPress": true } } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "Recorder" } ] }
        """;

    /// <summary>What the test does before a frame, and every journal entry that frame must write, in order.</summary>
    private static readonly (string Before, string[] Entries)[] Frames =
    [
        // Built and woken before the first frame; the hidden object is not woken.
        ("", ["Loaded:A", "Ball.Awake", "Gate.Awake", "Clock.Awake", "Button.Awake"]),
        // Starts, then the fixed step and the physics step (the ball moves), then the per-frame steps.
        ("", ["Ball.Start", "Gate.Start", "Clock.Start", "Clock.WaitStarted", "Button.Start",
               "Ball.FixedUpdate", "Gate.FixedUpdate", "Clock.FixedUpdate", "Button.FixedUpdate",
               "Ball.Moved", "Ball.Update", "Gate.Update", "Clock.Update", "Button.Update"]),
        // The entry reaches the trigger's object and the entering collider's, right after the physics step.
        // The object the gate shows wakes at once; it starts with the next frame.
        ("", ["Ball.FixedUpdate", "Gate.FixedUpdate", "Clock.FixedUpdate", "Button.FixedUpdate",
               "Gate.Trigger:Ball", "Hidden.Awake", "Hidden.OnEnable", "Ball.Moved", "Ball.Trigger:Gate",
               "Ball.Update", "Gate.Update", "Clock.Update", "Button.Update"]),
        // Presses after the fixed steps and before the per-frame steps; then delayed calls, routine
        // waits, animators and overlays (the press opened one).
        ("press animate", ["Hidden.Start",
               "Ball.FixedUpdate", "Gate.FixedUpdate", "Clock.FixedUpdate", "Button.FixedUpdate", "Hidden.FixedUpdate",
               "Button.Pressed",
               "Ball.Moved", "Ball.Update", "Gate.Update", "Clock.Update", "Button.Update", "Hidden.Update",
               "Clock.Delayed", "Clock.WaitFinished", "Clock.State:On", "Overlay.Update"]),
        // A destroyed object gets no more steps; it goes at the end of the frame, told so.
        ("destroy", ["Ball.FixedUpdate", "Clock.FixedUpdate", "Button.FixedUpdate", "Hidden.FixedUpdate",
               "Ball.Moved", "Ball.Update", "Clock.Update", "Button.Update", "Hidden.Update",
               "Gate.OnDestroy", "Gate.Destroyed"]),
        // An overlay open as the frame begins holds the board: only the overlays run.
        ("overlay", ["Overlay.Update"]),
        // The switch comes last: the old scene's objects are told they go, the new scene wakes and
        // starts before the frame is drawn.
        ("load", ["Ball.FixedUpdate", "Clock.FixedUpdate", "Button.FixedUpdate", "Hidden.FixedUpdate",
               "Ball.Moved", "Ball.Update", "Clock.Update", "Button.Update", "Hidden.Update",
               "Ball.OnDestroy", "Clock.OnDestroy", "Button.OnDestroy", "Hidden.OnDestroy", "Loaded:B", "New.Awake", "New.Start"]),
        ("", ["New.FixedUpdate", "New.Update"]),
    ];

    [Fact]
    public void Every_callback_runs_in_the_documented_order()
    {
        _content.Scene("A", Journaled);
        _content.Scene("B", """{ "name": "New", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A", "B");
        var runtime = _content.Runtime("A");
        int frame = 0;
        foreach (var (before, expected) in Frames)
        {
            Act(runtime, before);
            if (frame > 0)
            {
                runtime.RunFrame(0.02f);
            }
            var written = _content.Journal(runtime).Where(j => j.Frame == frame).Select(static j => j.Entry).ToList();
            Assert.True(expected.SequenceEqual(written), $"frame {frame}:\nexpected {string.Join(", ", expected)}\nwritten  {string.Join(", ", written)}");
            frame++;
        }
    }

    private static void Act(GameRuntime runtime, string before)
    {
        GameObject Get(string name) => runtime.Objects.Single(o => o.Name == name);
        foreach (string act in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (act)
            {
                case "press":
                    runtime.Press(Get("Button").GetComponent<Button>()!);
                    break;
                case "animate":
                    Get("Clock").GetComponent<Animator>()!.SetBool("Go", true);
                    break;
                case "overlay":
                    runtime.Overlays.Push(new RecordingOverlay(runtime, updates: 1));
                    break;
                case "destroy":
                    runtime.Destroy(Get("Gate"));
                    break;
                case "load":
                    runtime.Scenes.LoadSceneByName("B");
                    break;
            }
        }
    }

    [Fact]
    public void After_one_and_a_half_steps_of_frame_time_a_body_is_drawn_halfway_between_its_last_two_steps()
    {
        _content.Scene("A", """
            { "name": "Ball", "body": { "type": "dynamic" }, "colliders": [ { "shape": "circle", "radius": 0.3 } ],
              "components": [ { "type": "Pusher", "fields": { "vx": 1 } } ] }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var ball = runtime.Physics.Bodies.Single();
        runtime.RunFrame(0.04f);
        float before = ball.Position.X;

        runtime.RunFrame(0.03f);

        float after = ball.Position.X;
        Assert.Equal(0.02f, after - before, 4);
        Assert.Equal(0.5f, runtime.InterpolationAlpha, 4);
        Assert.Equal((before + after) / 2f, ball.Interpolated(runtime.InterpolationAlpha).X, 5);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_are_capped_after_a_stall()
    {
        _content.Scene("A", """{ "name": "R", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        runtime.RunFrame(0.05f);
        Assert.Equal(2, runtime.Time.FixedSteps);
        runtime.RunFrame(0.01f);
        Assert.Equal(3, runtime.Time.FixedSteps);
        runtime.RunFrame(5f);
        Assert.Equal(11, runtime.Time.FixedSteps);
        Assert.InRange(runtime.InterpolationAlpha, 0f, 1f);
    }

    [Fact]
    public void A_faulting_component_is_logged_with_its_place_and_the_loop_carries_on()
    {
        _content.Scene("A", """{ "name": "Bad", "components": [ { "type": "Thrower" } ] }""", """{ "name": "R", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        new HeadlessHost(runtime).Run(3);
        Assert.Equal(3, _content.Entries(runtime).Count(e => e == "R.Update"));
        string line = Assert.Single(_content.LogLines, l => l.Contains("Thrower.Update", StringComparison.Ordinal));
        Assert.Contains("scene \"A\", object \"Bad\"", line, StringComparison.Ordinal);
        Assert.Contains("broken on purpose", line, StringComparison.Ordinal);
        Assert.Equal(3, runtime.Faults);
    }
}

public sealed class Thrower : Core.Component
{
    public override void Update() => throw new InvalidOperationException("broken on purpose");
}
