/*
 * Runs small scenes through a runtime and checks what a scene load does to the objects, pending
 * work and log of the scene it replaces. A test writes its scenes to a temporary content root,
 * puts them in a build list whose order gives the build indices, and starts a runtime on "A". A
 * load is only a request when it is made; the switch shows after a frame has run, by HeadlessHost
 * or RunFrame. Results are read from the Recorder's entries, the trace and the log.
 */
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so scenes and log lines from one test do
    /// not reach the counts of another.
    /// </summary>
    private readonly TestContent _content = new();


    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_load_switches_before_the_next_per_frame_step_and_drops_calls_and_waits()
    {
        // "Old" leaves a 0.5 delayed call and a 0.5 wait pending, and "Loader" asks for B from its
        // update, so the load comes while both are still outstanding.
        _content.Scene("A",
            """{ "name": "Old", "components": [ { "type": "Recorder", "fields": { "delay": 0.5, "wait": 0.5 } } ] }""",
            """{ "name": "Loader", "components": [ { "type": "Recorder", "fields": { "loadOnUpdate": "B" } } ] }""");
        _content.Scene("B", """{ "name": "New", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A", "B");
        var runtime = _content.Runtime("A");
        var host = new HeadlessHost(runtime);
        host.Step();
        Assert.Equal(1, runtime.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(0, runtime.Scheduler.PendingCalls);
        Assert.Equal(0, runtime.Scheduler.RunningRoutines);
        // Entries before New.Awake belong to the old scene and are skipped. The list then has to
        // match exactly: Awake and Start ran within the same step as the request, and no Update
        // yet.
        Assert.Equal(["New.Awake", "New.Start"], _content.Entries(runtime).SkipWhile(e => e != "New.Awake"));
        // The new scene's fixed-step clock starts at zero, as in a fresh run: its first 1/60 s frame owes no 0.02 s step yet.
        host.Step();
        Assert.Equal(["New.Awake", "New.Start", "New.Update"], _content.Entries(runtime).SkipWhile(e => e != "New.Awake"));
        // Long enough for the 0.5 call and wait to have come due, so their absence shows they were
        // dropped and not just late.
        host.Run(60);
        Assert.DoesNotContain("Old.Delayed", _content.Entries(runtime));
        Assert.DoesNotContain("Old.WaitFinished", _content.Entries(runtime));
        Assert.Contains(_content.TraceLines(runtime), l => l.Contains("\"scheduler.dropped\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_request_of_a_frame_stands_and_bad_requests_leave_the_scene_in_place()
    {
        _content.Scene("A", """{ "name": "R", "components": [ { "type": "Recorder" } ] }""");
        _content.Scene("B", """{ "name": "RB", "components": [ { "type": "Recorder" } ] }""");
        _content.Scene("C", """{ "name": "RC", "components": [ { "type": "Recorder" } ] }""");
        _content.Scene("Broken", """{ "name": "X", "bogus": 1 }""");
        _content.Build("A", "B", "C", "Broken");
        var runtime = _content.Runtime("A");
        var scenes = runtime.Scenes;

        // The build list has indices 0 to 3, so 7 and -1 are both outside it; "Broken" is listed
        // but fails to parse. All four are asked for before a single frame, which must leave scene
        // 0 active.
        scenes.LoadSceneByName("Nowhere");
        scenes.LoadSceneByIndex(7);
        scenes.LoadSceneByIndex(-1);
        scenes.LoadSceneByName("Broken");
        runtime.RunFrame(1f / 60f);
        Assert.Equal(0, scenes.ActiveSceneBuildIndex);
        Assert.Contains(_content.LogLines, l => l.Contains("no scene named \"Nowhere\"", StringComparison.Ordinal));
        Assert.Contains(_content.LogLines, l => l.Contains("build index 7", StringComparison.Ordinal));
        Assert.Contains(_content.LogLines, l => l.Contains("Broken.json: object \"X\", \"bogus\": unknown key", StringComparison.Ordinal));

        // Index 1 is "B", asked for after "C" in the same frame. The first request wins, and the
        // log names the loser by its scene name although it was asked for by index.
        scenes.LoadSceneByName("C");
        scenes.LoadSceneByIndex(1);
        runtime.RunFrame(1f / 60f);
        Assert.Equal("C", scenes.ActiveSceneName);
        Assert.Contains(_content.LogLines, l => l.Contains("request for \"B\" is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_load_is_reported_once_per_scene_loaded_however_often_it_is_asked_for()
    {
        _content.Scene("A", """{ "name": "Loader", "components": [ { "type": "Recorder", "fields": { "loadOnUpdate": "Broken" } } ] }""");
        _content.Scene("Broken", """{ "name": "X", "bogus": 1 }""");
        _content.Build("A", "Broken");
        var runtime = _content.Runtime("A");
        var host = new HeadlessHost(runtime);

        host.Run(300);
        // Filtering before Assert.Single lets other log lines come and go; only a second report of
        // this refusal fails the test.
        var refused = _content.LogLines.Where(l => l.Contains("\"Broken\" cannot be loaded", StringComparison.Ordinal)).ToList();
        Assert.Contains("Broken.json: object \"X\", \"bogus\": unknown key", Assert.Single(refused), StringComparison.Ordinal);

        // A restart is a new scene asking: it hears the reason once more.
        runtime.Scenes.LoadSceneByName("A");
        host.Run(300);
        // The count covers the whole log: one line from the first run and one from after the
        // restart.
        Assert.Equal(2, _content.LogLines.Count(l => l.Contains("\"Broken\" cannot be loaded", StringComparison.Ordinal)));
        Assert.Equal(0, runtime.Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Survivors_live_through_loads_and_others_are_destroyed()
    {
        _content.Scene("A", """{ "name": "Keep", "components": [ { "type": "Recorder" } ] }""", """{ "name": "Lose", "components": [ { "type": "Recorder" } ] }""");
        _content.Scene("B", """{ "name": "New" }""");
        _content.Build("A", "B");
        var runtime = _content.Runtime("A");
        // The object is marked before the load is asked for, and the reference is kept to compare
        // with afterwards.
        var keep = runtime.Objects.Single(o => o.Name == "Keep");
        runtime.DontDestroyOnLoad(keep);
        runtime.Scenes.LoadSceneByName("B");
        runtime.RunFrame(1f / 60f);
        // The order matters here too: the survivor stands before the new scene's own object.
        Assert.Equal(["Keep", "New"], runtime.Objects.Select(o => o.Name));
        // Scene B has no Recorder, so the one found can only be a survivor's. Assert.Same shows it
        // is the very same instance, not a copy built again.
        Assert.Same(keep.GetComponent<Recorder>(), runtime.FindFirstObjectOfType<Recorder>());
    }
}
