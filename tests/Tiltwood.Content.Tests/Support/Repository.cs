using Tiltwood.Boards;

namespace Tiltwood.Content.Tests.Support;

/// <summary>The repository the tests run from: found by walking up from the test binaries to Tiltwood.sln.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static string Solutions => Path.Combine(Content, BoardRun.SolutionsFolder);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tiltwood.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no Tiltwood.sln above {AppContext.BaseDirectory}");
    }
}
