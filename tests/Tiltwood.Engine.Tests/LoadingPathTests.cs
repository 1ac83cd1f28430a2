/*
 * Follows a runtime's ObjectsChanged event through a scene switch, a destruction and a quiet
 * frame. The handler notes the buttons present at each notice and writes a mark of its own to the
 * trace, so the notice can be placed among the runtime's own events.
 */
using System.Text.Json;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

/// <summary>What a host readies for the objects (pictures, sounds, its drawing lists) it hears of as they arrive, not as they are first drawn.</summary>
public sealed class LoadingPathTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_host_hears_of_a_scenes_objects_before_they_wake_and_of_destroyed_ones_when_they_are_gone()
    {
        _content.Scene("Menu", """{ "name": "Go", "components": [ { "type": "Recorder", "fields": { "loadOnUpdate": "Board" } } ] }""");
        _content.Scene("Board",
            """{ "name": "Back", "button": { "size": [1, 1], "component": "Recorder", "method": "Pressed" }, "components": [ { "type": "Recorder" } ] }""",
            """{ "name": "Hidden", "active": false, "button": { "size": [1, 1], "component": "Recorder", "method": "Pressed" }, "components": [ { "type": "Recorder" } ] }""",
            """{ "name": "Plain", "components": [ { "type": "Recorder" } ] }""");
        _content.Build("Menu", "Board");
        using var runtime = _content.Runtime("Menu");
        // The menu scene has no button, so the names heard later can only come from the board.
        Assert.Empty(runtime.Buttons);
        var heard = new List<string>();
        runtime.ObjectsChanged += () =>
        {
            runtime.Trace.Write("objects.changed");
            heard.Add(string.Join(" ", runtime.Buttons.Select(static b => b.GameObject.Name)));
        };

        // In this one frame the menu's Recorder asks for the board and the switch takes place.
        runtime.RunFrame(1f / 60f);
        Assert.Equal("Board", runtime.Scenes.ActiveSceneName);
        // The buttons of every object, shown or hidden, in object order, as the scene's objects arrive.
        Assert.Equal(["Back Hidden"], heard);
        // Turns the trace into short words such as 'Loaded:Board' and 'Back.Awake'; other events
        // keep their own name.
        var events = _content.TraceLines(runtime).Select(static line => JsonDocument.Parse(line).RootElement).Select(static e => e.GetProperty("event").GetString() switch
        {
            "scene.loaded" => $"Loaded:{e.GetProperty("scene").GetString()}",
            "call" => $"{e.GetProperty("object").GetString()}.{e.GetProperty("call").GetString()}",
            var other => other,
        }).ToList();
        int changed = events.IndexOf("objects.changed");
        // The notice must fall between the load and the first wake. IndexOf gives -1 for a missing
        // entry, so a missing notice or a missing wake fails too.
        Assert.True(changed > events.IndexOf("Loaded:Board") && changed < events.IndexOf("Back.Awake"), string.Join(", ", events));

        runtime.Destroy(runtime.Objects.Single(static o => o.Name == "Back"));
        // Destroy alone brings no notice: the object goes at the end of the next frame, and only
        // then is the second one heard.
        Assert.Single(heard);
        runtime.RunFrame(1f / 60f);
        Assert.Equal(["Back Hidden", "Hidden"], heard);
        Assert.Equal(["Hidden"], runtime.Buttons.Select(static b => b.GameObject.Name));

        // A frame that destroys nothing changes nothing.
        runtime.RunFrame(1f / 60f);
        Assert.Equal(2, heard.Count);
    }
}
