using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

[Collection("journal")]
public sealed class FrameLoopTests : IDisposable
{
    private readonly TestContent _content = new();

    public FrameLoopTests() => Recorder.Journal.Clear();

    public void Dispose() => _content.Dispose();

    private const string Ball = """
        { "name": "Ball", "position": [-2, 0], "body": { "type": "dynamic" },
          "colliders": [ { "shape": "circle", "radius": 0.3 } ],
          "components": [ { "type": "Pusher", "fields": { "vx": 6 } } ] }
        """;

    private const string Gate = """
        { "name": "Gate", "colliders": [ { "shape": "circle", "radius": 0.2, "trigger": true } ],
          "components": [ { "type": "Recorder" } ] }
        """;

    [Fact]
    public void CallbacksRunInTheDocumentedOrderWithinAFrame()
    {
        _content.Scene("A", Ball, Gate, """{ "name": "Timer", "components": [ { "type": "Recorder", "fields": { "delay": 0 } } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        Assert.Equal(["Gate.Awake", "Timer.Awake"], Recorder.Journal);

        var host = new HeadlessHost(runtime);
        Assert.True(host.RunUntil(_ => Recorder.Journal.Contains("Gate.Trigger:Ball"), 120));
        var frame = Recorder.Journal.Where(e => e.StartsWith("Gate.", StringComparison.Ordinal)).ToList();
        int trigger = frame.IndexOf("Gate.Trigger:Ball");
        // The entry is dispatched after the step's fixed updates and before the frame's per-frame step.
        Assert.Equal("Gate.FixedUpdate", frame[trigger - 1]);
        Assert.Equal("Gate.Update", Recorder.Journal.Where(e => e.StartsWith("Gate.", StringComparison.Ordinal)).SkipWhile(e => e != "Gate.Trigger:Ball").Skip(1).First(e => e != "Gate.FixedUpdate"));

        // First frame: starts, then fixed steps, then per-frame steps, then the delayed call due now.
        var first = Recorder.Journal.Where(e => e.StartsWith("Timer.", StringComparison.Ordinal)).Take(5).ToList();
        Assert.Equal(["Timer.Awake", "Timer.Start", "Timer.Update", "Timer.Delayed", "Timer.FixedUpdate"], first);
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatorAndAreCappedAfterAStall()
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
    public void AFaultingComponentIsLoggedWithItsPlaceAndTheLoopCarriesOn()
    {
        _content.Scene("A", """{ "name": "Bad", "components": [ { "type": "Thrower" } ] }""", """{ "name": "R", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        new HeadlessHost(runtime).Run(3);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "R.Update"));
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
