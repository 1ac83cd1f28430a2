using Tiltwood.Engine.Platform;

namespace Tiltwood.Benchmarks;

/// <summary>The game as the benchmarks run it: the command's own session, quiet, ads answering off screen.</summary>
internal static class BenchGame
{
    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "Tiltwood.sln")))
            {
                repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository root not found");
            }
            return Path.Combine(repo, "content");
        }
    }

    /// <summary>A session over <paramref name="contentRoot"/> with its first scene loaded; settings and log live in <paramref name="dataDir"/>.</summary>
    public static Session Start(string contentRoot, string dataDir, string firstScene) =>
        Session.Start(Session.OpenLibrary(contentRoot), firstScene, dataDir, new RecordingApplicationServices(), quiet: true, adOverlays: false);
}
