/*
 * Checks when SceneLook.Take reports that a scene looks as it did at the call before: true for the
 * same, false for a change. Take also remembers what it was just given, so the order of calls is
 * part of every check: one call to set the baseline, one change, then a call that must say false
 * and another that must say true. The changes come from a table keyed by name, whose actions reach
 * into the runtime, a line of screen text or a card.
 */
using System.Numerics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Tests.Support;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Tests;

/// <summary>
/// The scene under open panels is painted once while it looks the same from frame to frame: every
/// change a player would see under them makes it look otherwise, once, and nothing else does.
/// </summary>
public sealed class SceneLookTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The names are looked up by the actions in Change, so renaming an object here breaks those
    /// cases. "Block" has no text or sprite, yet moving or hiding it must still count as a change.
    /// </summary>
    private const string Objects = """
        { "name": "Sign", "text": { "value": "Hello", "size": 1 } },
        { "name": "Block", "position": [1, 1] },
        { "name": "Button", "button": { "size": [1, 1], "label": "B", "component": "Recorder", "method": "Pressed" },
          "components": [ { "type": "Recorder" } ] }
        """;

    /// <summary>
    /// Only the keys are handed to xUnit, and the test fetches the action by key; a new entry in
    /// Change is a new case. Being computed on access, this can stand above the dictionary it reads
    /// without finding it null.
    /// </summary>
    public static TheoryData<string> Changes => [.. Change.Keys];

    private static readonly Dictionary<string, Action<GameRuntime, Line, ScreenCard>> Change = new()
    {
        ["a frame runs"] = (r, _, _) => r.RunFrame(0.02f),
        ["an object moves"] = (r, _, _) => Named(r, "Block").Transform.Position = new Vector3(2f, 1f, 0f),
        ["an object hides"] = (r, _, _) => Named(r, "Block").SetActive(false),
        ["a text changes"] = (r, _, _) => Named(r, "Sign").GetComponent<TextLabel>()!.Value = "Bye",
        ["a caption changes"] = (r, _, _) => r.FindButton("Button")!.Label = "C",
        ["a button dims"] = (r, _, _) => r.FindButton("Button")!.Dimmed = true,
        // A clock's next second: as many characters as before.
        ["the game's line changes"] = (_, line, _) => line.Value = "0:02",
        ["the game's line hides"] = (_, line, _) => line.Showing = false,
        ["the game's card fades"] = (_, _, card) => card.Opacity = 0.5f,
        ["the game's card says another line"] = (_, _, card) => card.Line = "Well done",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_the_panels_looks_otherwise_once(string change)
    {
        _content.Scene("A", Objects);
        _content.Build("A");
        using var runtime = _content.Runtime("A");
        var line = new Line();
        var card = new ScreenCard { Heading = "Board 1", Opacity = 1f };
        runtime.Screen.Add(line);
        runtime.Screen.Add(card);
        var look = new SceneLook();
        var input = new FocusRouter();
        // The first call has nothing before it to compare with, so its result is ignored; it sets
        // the baseline for the next.
        look.Take(runtime, DrawStyle.Normal, input);
        Assert.True(look.Take(runtime, DrawStyle.Normal, input), "a scene standing still looked otherwise");

        Change[change](runtime, line, card);

        Assert.False(look.Take(runtime, DrawStyle.Normal, input), $"{change}: looked the same");
        // The second call proves that the change was taken into the baseline; without it, a look
        // that always answered false after a change would pass.
        Assert.True(look.Take(runtime, DrawStyle.Normal, input), $"{change}: looked otherwise again with nothing changed");
    }

    [Fact]
    public void Another_style_or_another_runtime_shown_looks_otherwise()
    {
        _content.Scene("A", Objects);
        _content.Build("A");
        using var runtime = _content.Runtime("A");
        // Built from the same scene, so the replay differs from the first runtime only in being
        // another one.
        using var replay = _content.Runtime("A");
        var look = new SceneLook();
        var input = new FocusRouter();
        look.Take(runtime, DrawStyle.Normal, input);

        Assert.False(look.Take(runtime, DrawStyle.Normal with { HighContrast = true }, input));
        // The style is kept from the call before, so only the switch of runtime can make this one
        // false.
        Assert.False(look.Take(replay, DrawStyle.Normal with { HighContrast = true }, input));
        Assert.True(look.Take(replay, DrawStyle.Normal with { HighContrast = true }, input));
    }

    /// <summary>
    /// First throws when no object has the name, so a misspelt name fails the case instead of
    /// changing nothing.
    /// </summary>
    private static GameObject Named(GameRuntime runtime, string name) => runtime.Objects.First(o => o.Name == name);

    /// <summary>A line of the game's over the board, as a clock's.</summary>
    private sealed class Line : ScreenText
    {
        /// <summary>
        /// As long as the "0:02" it is changed to, so comparing lengths alone would miss the
        /// change.
        /// </summary>
        public string Value { get; set; } = "0:01";

        public bool Showing { get; set; } = true;

        public override bool Shown => Showing;

        public override Vector2 At => new(0f, 3f);

        /// <summary>
        /// Returns the number of characters written; CopyTo throws if the span is shorter than the
        /// value.
        /// </summary>
        public override int Write(Span<char> into)
        {
            Value.AsSpan().CopyTo(into);
            return Value.Length;
        }
    }
}
