using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Facts;

namespace Tiltwood.Game.Platform;

/// <summary>A board's facts as its scene file gives them, read without loading the board.</summary>
internal sealed record BoardNote(string Title, string About, Par? Par)
{
    /// <summary>What a board without facts, or one whose scene does not load, shows.</summary>
    public static BoardNote None { get; } = new("", "", null);

    /// <summary>The scene the note is of.</summary>
    public string Scene { get; init; } = "";

    /// <summary>The title in the language in use: the tables' <c>board.scene03.title</c>, else as the scene gives it (a board of one's own).</summary>
    public string TitleIn(Texts texts) => In(texts, "title", Title);

    /// <summary>The note in the language in use, as <see cref="TitleIn"/>.</summary>
    public string AboutIn(Texts texts) => In(texts, "about", About);

    private string In(Texts texts, string part, string given)
    {
        string key = $"board.{Scene.ToLowerInvariant()}.{part}";
        return texts.Library.English.Texts.ContainsKey(key) ? texts[key] : given;
    }

    /// <summary>The facts of <paramref name="scene"/> in the runtime's content; <see cref="None"/> when it has none or does not load.</summary>
    public static BoardNote Of(GameRuntime runtime, string scene)
    {
        SceneDefinition definition;
        try
        {
            definition = runtime.Scenes.Library.Get(scene);
        }
        catch (SceneFormatException)
        {
            // The board's own load reports it; the panel shows the board without facts.
            return None;
        }
        foreach (var o in definition.Objects)
        {
            foreach (var c in o.Components)
            {
                if (c.Type == typeof(BoardFacts))
                {
                    object? Value(string name) => c.Fields.FirstOrDefault(f => f.Field.Name == name)?.Value;
                    double Seconds(string name) => Value(name) is float f ? f : 0;
                    return new BoardNote(
                        Value(nameof(BoardFacts.Title)) as string ?? "",
                        Value(nameof(BoardFacts.About)) as string ?? "",
                        Facts.Par.Of(Seconds(nameof(BoardFacts.Gold)), Seconds(nameof(BoardFacts.Silver)), Seconds(nameof(BoardFacts.Bronze))))
                    {
                        Scene = scene,
                    };
                }
            }
        }
        return None;
    }
}
