using Tiltwood.Boards;

namespace Tiltwood.TestSupport;

/// <summary>The repository the tests run from: found by walking up from the test binaries to Tiltwood.sln.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The winning runs that <c>tiltwood verify</c> keeps.</summary>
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
        throw new DirectoryNotFoundException($"no Tiltwood.sln above {AppContext.BaseDirectory}");
    }
}
