using Tiltwood.Engine.Text;

namespace Tiltwood.Boards.Making;

/// <summary>
/// A rule a drawn board can break: how the board maker says it in English, and the key under
/// which the game's language tables say it to a player (<c>rule.KEY</c>), so the editor can show
/// it in the player's language while the command line keeps its English.
/// </summary>
/// <param name="Key">The rule's name; the tables' text <c>rule.KEY</c> says it.</param>
/// <param name="English">The board maker's wording, <c>{0}</c>, <c>{1}</c>... standing for the arguments.</param>
/// <param name="LineArgument">
/// Where a drawing's line stands among the arguments, the column right after it; -1 when the rule
/// names no cell. The editor, which has no lines, shows a row there.
/// </param>
public sealed record BoardRule(string Key, string English, int LineArgument = -1)
{
    /// <summary>The key of the rule's text in the language tables.</summary>
    public string TextKey => "rule." + Key;

    /// <summary>The rule in the board maker's English, its arguments filled in.</summary>
    public string Say(IReadOnlyList<string> args) => Texts.Fill(English, [.. args]);
}
