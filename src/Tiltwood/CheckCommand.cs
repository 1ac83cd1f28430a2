namespace Tiltwood;

/// <summary><c>tiltwood check</c>: every scene of the build list parsed and validated, every problem reported.</summary>
internal static class CheckCommand
{
    public static int Run(string? content)
    {
        var library = Session.OpenLibrary(content);
        var problems = library.CheckAll();
        foreach (string problem in problems)
        {
            Console.Error.WriteLine(problem);
        }
        Console.WriteLine(problems.Count == 0
            ? $"all {library.Build.Scenes.Length} scenes are valid"
            : $"{problems.Count} problem(s) in the scenes of {library.ContentRoot}");
        return problems.Count == 0 ? 0 : 1;
    }
}
