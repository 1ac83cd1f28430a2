/*
 * Plays recorded solutions and short scripts through the game and checks what it records about
 * each board, and what the clock, the banner and the win panel show of it. Two tests run the game
 * through the command line; the others start a session in this process and step it with a headless
 * host, so they can look at the running game between frames. Records are mostly checked by reading
 * the progress file afresh from the data folder. Files that a session should find, such as an
 * earlier record or the options, are written before it starts.
 */
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Game.Options;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Progress;

namespace Tiltwood.Content.Tests;

/// <summary>The player's record of the boards, written by the game as it is played and read by the next game.</summary>
[Collection(SerialGames.Name)]
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so each has its own
    /// folder, and the fixed names below it, such as "clock", do not clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-progress-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_won_board_is_recorded_with_its_time_and_the_next_game_adds_to_the_record()
    {
        string solution = Path.Combine(Repository.Solutions, "Scene02.json");
        var script = InputScript.Load(solution);
        string data = Path.Combine(_dir, "data");
        // The win wait is a few seconds: the run is over well within the script and ten more seconds.
        string frames = (script.LastFrame + 600).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var first = Cli.Run(_dir, "play", "--headless", "--input", solution, "--frames", frames, "--data-dir", data, "--no-ads");
        Assert.True(first.ExitCode == 0, first.Error);
        var won = Read(data).Of("Scene02");
        Assert.True(won.Won);
        Assert.Equal(1, won.Attempts);
        // The time is kept in full: the frames' own times added up, which the script's frame time times its frames bounds to within rounding.
        Assert.InRange(won.BestSeconds!.Value, 1, (script.LastFrame * (double)script.FrameTime) + 1e-9);
        // Winning board 2 counts nothing for board 3: its record is still the empty one.
        Assert.Equal(BoardProgress.None, Read(data).Of("Scene03"));

        var second = Cli.Run(_dir, "play", "--headless", "--input", solution, "--frames", frames, "--data-dir", data, "--no-ads");
        Assert.True(second.ExitCode == 0, second.Error);
        // The same script gives the same time again, so the attempts are the only part of the
        // record that may change.
        Assert.Equal(won with { Attempts = 2 }, Read(data).Of("Scene02"));
    }

    [Fact]
    public void A_hole_counts_an_attempt_and_no_win()
    {
        // Board 1 tilted towards its first hole from the start: the ball meets it before any exit.
        string script = Path.Combine(_dir, "fall.json");
        File.WriteAllText(script, """{ "format": 1, "scene": "Scene01", "events": [ { "frame": 1, "tilt": [0.36, 1] } ] }""");
        string data = Path.Combine(_dir, "data");
        var run = Cli.Run(_dir, "play", "--headless", "--input", script, "--frames", "900", "--data-dir", data, "--no-ads");
        Assert.True(run.ExitCode == 0, run.Error);
        var record = Read(data).Of("Scene01");
        Assert.False(record.Won);
        Assert.Null(record.BestSeconds);
        // Not exactly one: the board restarts after a fall, and the 900 frames leave room for the
        // ball to fall again.
        Assert.True(record.Attempts >= 1);
    }

    [Fact]
    public void The_board_clock_runs_from_the_load_stops_at_the_exit_shows_the_best_time_and_hides_when_asked()
    {
        var script = InputScript.Load(Path.Combine(Repository.Solutions, "Scene02.json"));
        var library = Session.OpenLibrary(Repository.Content);
        string data = Path.Combine(_dir, "clock");
        using var session = Session.Start(library, "Scene02", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        host.Run(60);
        Assert.True(GamePlatform.HudOf(runtime).Clock.Visible);
        Assert.Null(GamePlatform.HudOf(runtime).Clock.BestSeconds);
        // After 60 frames the clock may lag by up to two frames, but may not run ahead.
        Assert.InRange(GamePlatform.HudOf(runtime).Clock.Seconds, 58 * script.FrameTime, 60 * script.FrameTime);

        // Stops at the frame in which the win is recorded, or returns false when the limit is
        // reached.
        Assert.True(host.RunUntil(r => GamePlatform.ProgressOf(r).Of("Scene02").Won, script.LastFrame + 600));
        double best = GamePlatform.ProgressOf(runtime).Of("Scene02").BestSeconds!.Value;
        // A clock that still ran would be 30 frames past the recorded time by now.
        host.Run(30);
        Assert.Equal(best, GamePlatform.HudOf(runtime).Clock.Seconds);
        Assert.Equal(best, GamePlatform.HudOf(runtime).Clock.BestSeconds);

        // The choice is changed in the running game and takes effect by the next frame, without
        // loading the board again.
        runtime.PlayerOptions.Part<GameChoices>()!.Set(GameChoices.Defaults with { ShowTimer = false });
        host.Run(1);
        Assert.False(GamePlatform.HudOf(runtime).Clock.Visible);
    }

    // The clock's line as the window draws it: minutes, seconds and tenths in the language's way, the
    // best time after it, the medal to beat last with its name cut to 24 letters.
    [Theory]
    [InlineData("en", 7.36, null, null, 0, "0:07.3")]
    [InlineData("en", -2, null, null, 0, "0:00.0")]
    [InlineData("en", 3725.99, 62.19, null, 0, "62:05.9    best 1:02.1")]
    [InlineData("de", 7.36, 6.0, "Silber", 9, "0:07,3    Bestzeit 0:06,0    Silber 0:09,0")]
    [InlineData("en", 1, null, "a medal with a very long name indeed", 20, "0:01.0    a medal with a very long 0:20.0")]
    public void The_clock_reads_its_times_in_the_language_with_the_best_and_the_medal_to_beat(string language, double seconds, double? best, string? target, double targetSeconds, string line)
    {
        using var session = Session.Start(Session.OpenLibrary(Repository.Content), "Scene02", Path.Combine(_dir, "clock"), new RecordingApplicationServices(), quiet: true, adOverlays: false);
        session.Runtime.Texts.Use(language);
        var clock = GamePlatform.HudOf(session.Runtime).Clock;
        (clock.Seconds, clock.BestSeconds, clock.TargetLabel, clock.TargetSeconds) = (seconds, best, target, targetSeconds);

        var into = new char[128];
        // Write returns how many characters it put in the buffer. Tenths are cut, not rounded, so
        // 7.36 reads 0:07.3; a negative time reads as zero; and minutes do not turn into hours, so
        // 3725.99 s, being 62 minutes and 5.99 s, reads 62:05.9.
        Assert.Equal(line, new string(into, 0, clock.Write(into)));
    }

    [Fact]
    public void A_win_within_par_sets_its_medal_the_win_panel_sums_the_run_up_and_the_clock_names_the_next_medal()
    {
        // Board 3's par: gold 8 s, silver 12 s, bronze 18 s; the autopilot's run makes gold.
        var script = InputScript.Load(Path.Combine(Repository.Solutions, "Scene03.json"));
        var library = Session.OpenLibrary(Repository.Content);
        string data = Path.Combine(_dir, "medals");
        // The folder must exist before the record is written into it, and the record must be there
        // before the session starts.
        Directory.CreateDirectory(data);
        // A record of the earlier format: won once, slowly, in silver's time; no medals yet.
        File.WriteAllText(Path.Combine(data, ProgressStore.FileName), """{ "format": 1, "boards": { "Scene03": { "won": true, "bestSeconds": 11.5, "attempts": 2 } } }""");
        using var session = Session.Start(library, "Scene03", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        // The old best of 11.5 s lies within silver's 12 s, but loading the record grants no medal
        // for it, so the target is still the lowest one.
        host.Run(2);
        // None held: the next medal is bronze.
        Assert.Equal(("bronze", 18.0), (GamePlatform.HudOf(runtime).Clock.TargetLabel, GamePlatform.HudOf(runtime).Clock.TargetSeconds));

        Assert.True(host.RunUntil(r => GamePlatform.ProgressOf(r).Of("Scene03").Medal > 0, script.LastFrame + 60));
        var record = GamePlatform.ProgressOf(runtime).Of("Scene03");
        // Gold is medal 3, and the two attempts of the old record go up by this one to three.
        Assert.Equal((3, 3), (record.Medal, record.Attempts));
        Assert.True(record.BestSeconds < 8);
        host.Run(30);
        var summary = runtime.Objects.Single(static o => o.Name == "WinSummary");
        Assert.True(summary.ActiveInHierarchy);
        string text = summary.GetComponent<Engine.Visuals.TextLabel>()!.Value;
        Assert.Equal($"Time {record.BestSeconds!.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s: a new best (was 11.5 s)\nGold medal!", text);
        // Gold held: nothing above it to show.
        Assert.Null(GamePlatform.HudOf(runtime).Clock.TargetLabel);

        var reread = Read(data).Of("Scene03");
        Assert.Equal((record.Won, record.Attempts, record.Medal), (reread.Won, reread.Attempts, reread.Medal));
        // Compared to three decimals only, unlike the whole numbers above.
        Assert.Equal(record.BestSeconds!.Value, reread.BestSeconds!.Value, 3);
        // The file holds the medal by its name, while the record in memory holds a number.
        Assert.Contains("\"medal\": \"gold\"", File.ReadAllText(Path.Combine(data, ProgressStore.FileName)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 3.5 + 0.6)]
    [InlineData(true, 0.6)]
    public void The_banner_names_the_board_as_it_loads_and_fades_by_itself_or_at_the_first_tilt(bool tilt, double gone)
    {
        var library = Session.OpenLibrary(Repository.Content);
        string data = Path.Combine(_dir, "banner");
        // Without a tilt the script is empty, and the banner has to go by itself.
        var script = new InputScript(tilt ? [new InputEvent(1, new System.Numerics.Vector2(0.5f, 0f), null, null, false)] : [], "Scene05", 1f / 60f);
        using var session = Session.Start(library, "Scene05", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        host.Run(1);
        Assert.StartsWith("Board 5: ", GamePlatform.HudOf(runtime).Banner.Heading, StringComparison.Ordinal);
        Assert.NotEmpty(GamePlatform.HudOf(runtime).Banner.Line);
        // Untouched, the banner is gone after 4.1 s, which is 246 frames; with a tilt in frame 1,
        // after 0.6 s, or 36 frames. One frame has already run, so the next checks fall on frame
        // 244 or 34, when it is faint but still there, and the last on frame 248 or 38.
        int frames = (int)Math.Round(gone * 60);
        host.Run(frames - 3);
        Assert.NotNull(GamePlatform.HudOf(runtime).Banner.Heading);
        Assert.InRange(GamePlatform.HudOf(runtime).Banner.Opacity, 0.001f, 0.2f);
        // It never held the board: the board ran all the while it showed.
        Assert.True(GamePlatform.HudOf(runtime).Clock.Seconds > frames / 60.0 * 0.9);
        host.Run(4);
        Assert.Null(GamePlatform.HudOf(runtime).Banner.Heading);
    }

    [Fact]
    public void A_board_won_with_the_game_slowed_is_marked_assisted_opens_the_next_and_keeps_no_best_time_nor_ghost()
    {
        var script = InputScript.Load(Path.Combine(Repository.Solutions, "Scene02.json"));
        var library = Session.OpenLibrary(Repository.Content);
        string data = Path.Combine(_dir, "slow");
        Directory.CreateDirectory(data);
        // The block closes the file before the session starts, so the options are complete on disk
        // when the game reads them.
        using (var options = File.Create(Path.Combine(data, OptionsStore.FileName)))
        {
            OptionsStore.Write(options, PlayerOptions.Defaults with { GameSpeed = 0.5f });
        }
        using var session = Session.Start(library, "Scene02", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        // Frames twice as long in real time are the solution's frames in game time: the same run, slowed.
        var host = new HeadlessHost(runtime, script, script.FrameTime * 2f);
        // Waits for Cleared, not Won: an assisted win leaves Won false, and waiting for that would
        // run to the limit.
        Assert.True(host.RunUntil(static r => GamePlatform.ProgressOf(r).Of("Scene02").Cleared, script.LastFrame + 600));
        host.Run(30);

        // The whole record is compared: not won, no best time, one attempt, and the assisted mark.
        // It is read while the session is still open, so the game must have written it during
        // play.
        Assert.Equal(new BoardProgress(false, null, 1) { AssistedWon = true }, Read(data).Of("Scene02"));
        Assert.Null(GamePlatform.HudOf(runtime).Clock.BestSeconds);
        // A ghosts folder that was never made counts as an empty one.
        Assert.Empty(Directory.Exists(Path.Combine(data, "ghosts")) ? Directory.GetFiles(Path.Combine(data, "ghosts")) : []);
    }

    /// <summary>
    /// Opens a new store on the file, so the checks see what reached the disk and not what a
    /// running session holds in memory.
    /// </summary>
    private static ProgressStore Read(string data) => new(Path.Combine(data, ProgressStore.FileName), new Log(quiet: true));
}
