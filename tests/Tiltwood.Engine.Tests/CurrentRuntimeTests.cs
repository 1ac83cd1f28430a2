/*
 * Checks that a game context is current while its own runtime calls back into components, and that
 * the context current before it returns afterwards. CurrentWatcher is placed in the test scene by
 * its type name and tallies, in each callback it overrides, whether GameRuntime.CurrentGameContext
 * is its runtime's own. The first test interleaves two runtimes on one thread, with one running
 * inside the other's Enter scope. The second runs them on two threads at once. Both read the
 * tallies from the watchers only after the frames are done.
 */
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

/// <summary>Counts the callbacks it gets while its own runtime's game context is not the current one.</summary>
public sealed class CurrentWatcher : Core.Component
{
    public int Calls { get; private set; }

    /// <summary>
    /// Stays 0 when the context was right throughout; it means something only if Calls shows that
    /// callbacks ran at all.
    /// </summary>
    public int Elsewhere { get; private set; }

    public override void Awake() => Check();

    public override void Start() => Check();

    public override void FixedUpdate() => Check();

    public override void Update() => Check();

    public override void OnEnable() => Check();

    public override void OnDisable() => Check();

    public override void OnTriggerEnter2D(Collider2D other) => Check();

    /// <summary>
    /// Identity is compared, not equality. A null context counts as elsewhere, since otherwise a
    /// runtime without a context would match when nothing is current.
    /// </summary>
    private void Check()
    {
        Calls++;
        if (Runtime.GameContext is null || !ReferenceEquals(GameRuntime.CurrentGameContext, Runtime.GameContext))
        {
            Elsewhere++;
        }
    }
}

public sealed class CurrentRuntimeTests : IDisposable
{
    private readonly TestContent _content = new();

    public CurrentRuntimeTests()
    {
        // A marble rolling through a gate: every kind of step, a trigger entry on both sides.
        _content.Scene("A", """
            { "name": "Ball", "position": [-2, 0], "body": { "type": "dynamic" },
              "colliders": [ { "shape": "circle", "radius": 0.3 } ],
              "components": [ { "type": "Pusher", "fields": { "vx": 5 } }, { "type": "CurrentWatcher" } ] },
            { "name": "Gate", "colliders": [ { "shape": "circle", "radius": 0.1, "trigger": true } ],
              "components": [ { "type": "CurrentWatcher" } ] }
            """);
        _content.Build("A");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_runtime_is_current_in_every_callback_and_the_one_before_comes_back()
    {
        Assert.Null(GameRuntime.CurrentGameContext);
        using var first = _content.Runtime("A", gameContext: "first");
        using var second = _content.Runtime("A", gameContext: "second");
        Assert.Null(GameRuntime.CurrentGameContext);

        for (int frame = 0; frame < 60; frame++)
        {
            // Taking turns, one inside a scope of the other, as a host between frames would be.
            using (second.Enter())
            {
                first.RunFrame(1f / 60f);
                Assert.Same("second", GameRuntime.CurrentGameContext);
                // Switches the object from outside a frame, so OnEnable and OnDisable must make
                // first current by themselves while second's scope is open. Frame 0 sets it active
                // when it already is; from frame 1 on, each call flips it.
                Watcher(first, "Gate").GameObject.SetActive(frame % 2 == 0);
                Assert.Same("second", GameRuntime.CurrentGameContext);
            }
            Assert.Null(GameRuntime.CurrentGameContext);
            second.RunFrame(1f / 60f);
            Assert.Null(GameRuntime.CurrentGameContext);
        }

        foreach (var runtime in new[] { first, second })
        {
            Assert.All(new[] { "Ball", "Gate" }, name =>
            {
                var watcher = Watcher(runtime, name);
                // Keeps the zero below from passing on silence. The first runtime's gate is active
                // in only about half of its frames, but its 59 switches bring enable and disable
                // calls on top of the steps.
                Assert.True(watcher.Calls > 100, $"{name}: {watcher.Calls} calls");
                Assert.Equal(0, watcher.Elsewhere);
            });
        }
        // Proves that the marble reached the gate, so the trigger callbacks were among those
        // counted.
        Assert.Contains(_content.TraceLines(first), l => l.Contains("\"trigger.enter\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_thread_has_its_own_current_runtime()
    {
        using var first = _content.Runtime("A", gameContext: "first");
        using var second = _content.Runtime("A", gameContext: "second");
        using var together = new Barrier(2);
        var runtimes = new[] { first, second };
        var same = new bool[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using (runtimes[i].Enter())
            {
                // Both have entered before either looks.
                together.SignalAndWait();
                // Stored rather than asserted here, because an exception escaping a plain thread
                // would end the whole test process.
                same[i] = ReferenceEquals(GameRuntime.CurrentGameContext, runtimes[i].GameContext);
                // Holds both scopes open until both threads have looked. If the current context
                // were shared, one of them would see the other's.
                together.SignalAndWait();
            }
            // Without the barrier from here on, so the frames of the two runtimes overlap freely.
            for (int frame = 0; frame < 300; frame++)
            {
                runtimes[i].RunFrame(1f / 60f);
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromMinutes(1)));
        }

        Assert.Equal([true, true], same);
        Assert.All(runtimes, runtime => Assert.Equal(0, Watcher(runtime, "Ball").Elsewhere));
        // The scopes entered on the other threads must leave nothing current on this one.
        Assert.Null(GameRuntime.CurrentGameContext);
    }

    private static CurrentWatcher Watcher(GameRuntime runtime, string name) =>
        runtime.Objects.Single(o => o.Name == name).GetComponent<CurrentWatcher>()!;
}
