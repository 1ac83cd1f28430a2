using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood check</c>: every scene of the build list parsed and validated, every font and sound
/// file of the content read and checked as the game reads them, every problem reported.
/// </summary>
internal static class CheckCommand
{
    public static int Run(string? content)
    {
        var library = Session.OpenLibrary(content);
        var problems = new List<string>();
        problems.AddRange(Files(library.ContentRoot, "fonts", ["*.ttf", "*.otf"], static path => FontFile.Read(path)));
        problems.AddRange(Files(library.ContentRoot, "sounds", ["*.wav"], static path => AudioClip.Load(Path.GetFileNameWithoutExtension(path), path)));
        problems.AddRange(library.CheckAll());
        foreach (string problem in problems)
        {
            Console.Error.WriteLine(problem);
        }
        // A missing translation shows English and is worth a line, not a failed check.
        var texts = library.CheckTexts();
        foreach (string problem in texts)
        {
            Console.Error.WriteLine(problem);
        }
        Console.WriteLine(problems.Count == 0
            ? $"all {library.Build.Scenes.Length} scenes, their fonts and sounds are valid"
            : $"{problems.Count} problem(s) in the content of {library.ContentRoot}");
        Console.WriteLine(texts.Count == 0
            ? $"every text is in all {library.Texts.Codes.Count} languages"
            : $"{texts.Count} problem(s) in the texts of {library.Texts.Folder}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<string> Files(string root, string folder, string[] patterns, Action<string> read)
    {
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            yield break;
        }
        foreach (string path in patterns.SelectMany(pattern => Directory.EnumerateFiles(dir, pattern)).Order(StringComparer.Ordinal))
        {
            string? problem = null;
            try
            {
                read(path);
            }
            catch (FileReadException ex)
            {
                problem = ex.Message;
            }
            if (problem is not null)
            {
                yield return problem;
            }
        }
    }
}
