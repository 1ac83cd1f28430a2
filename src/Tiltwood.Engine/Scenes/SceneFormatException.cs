using System.Globalization;
using System.Text;

namespace Tiltwood.Engine.Scenes;

/// <summary>A scene or build list file that cannot be used; each problem names the file, the object and the field.</summary>
public sealed class SceneFormatException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems.Select(OneLine)))
{
    private const int LongestProblem = 300;

    /// <summary>Every problem found, one line each: control characters from the file are escaped, long ones cut short.</summary>
    public IReadOnlyList<string> Problems { get; } = [.. problems.Select(OneLine)];

    private static string OneLine(string problem)
    {
        var line = new StringBuilder(Math.Min(problem.Length, LongestProblem + 1));
        foreach (char c in problem)
        {
            if (line.Length >= LongestProblem)
            {
                return line.Append('…').ToString();
            }
            if (char.IsControl(c))
            {
                line.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                line.Append(c);
            }
        }
        return line.ToString();
    }
}
