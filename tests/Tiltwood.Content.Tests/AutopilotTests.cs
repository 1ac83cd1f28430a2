using Tiltwood.Boards;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// The autopilot plays the shipped boards exactly as it did when their runs were kept: its timing
/// search is tuned for speed again and again, and each time it must still find the very timing it
/// found before, tie for tie, so that verify proves the same wins and the kept runs stay valid.
/// </summary>
[Collection(SerialGames.Name)]
public sealed class AutopilotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-autopilot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Boards_played_one_after_another_in_one_search_room_give_their_kept_runs_input_for_input(int lentThreads)
    {
        // Board 31 has the most obstacles and needs every rung of the ladder of closer shaves and
        // bumps; 27 has four patrols; 32 three spinners. One room for the searches, as a verify
        // thread keeps it from board to board, so nothing of one board's searches leaks into the
        // next; with threads lent to it, as verify's are once they run out of boards, the wide
        // layers are grown in pieces on them and put together as if grown whole.
        var crew = new SearchCrew();
        var lent = Enumerable.Range(0, lentThreads).Select(_ => new Thread(() => crew.Lend(lentThreads + 1))).ToList();
        lent.ForEach(static t => t.Start());
        try
        {
            var library = Session.OpenLibrary(Repository.Content);
            var planning = new TimingPlanner.Workspace(crew);
            foreach (string scene in new[] { "Scene31", "Scene27", "Scene32" })
            {
                var board = Board.From(library.Get(scene))!;
                using var session = Session.Start(library, scene, Path.Combine(_dir, scene), new RecordingApplicationServices(), quiet: true, adOverlays: false);
                var attempt = BoardRun.Play(session.Runtime, board, Profile.All[0], planning: planning);
                Assert.Equal(Outcome.Won, attempt.Outcome);
                string played = Path.Combine(_dir, scene + ".json");
                attempt.Solution.Save(played);
                string kept = Path.Combine(Repository.Solutions, scene + ".json");
                Assert.True(
                    File.ReadAllText(kept) == File.ReadAllText(played),
                    $"{scene}: the autopilot no longer plays its kept run (first different event: {FirstDifference(InputScript.Load(kept), attempt.Solution)}); " +
                    "if the change of play is meant, run tiltwood verify --content content");
            }
            Assert.Equal(lentThreads > 0, crew.LayersShared > 0);
        }
        finally
        {
            // The last thread lent lets them all go.
            crew.Lend(lentThreads + 1);
            lent.ForEach(static t => t.Join());
        }
    }

    private static string FirstDifference(InputScript kept, InputScript played)
    {
        int n = Math.Min(kept.Events.Length, played.Events.Length);
        for (int i = 0; i < n; i++)
        {
            if (kept.Events[i] != played.Events[i])
            {
                return $"#{i}, kept {kept.Events[i]}, played {played.Events[i]}";
            }
        }
        return $"kept {kept.Events.Length} events, played {played.Events.Length}";
    }
}
