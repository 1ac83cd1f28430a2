using Tiltwood.Engine;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

// With the window tests, one at a time: the sound server's stream must not starve while
// software-drawn windows take every core.
[Collection(WindowCollection.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    private sealed class CountingAudio : IAudioBackend
    {
        public int Plays { get; private set; }

        public void Play(AudioClip clip, float volume, bool loop, AudioBus bus) => Plays++;

        public void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus)
        {
        }

        public void Stop(AudioClip clip)
        {
        }

        public void Shape(AudioClip clip, float volume, float pitch)
        {
        }

        public void Apply(AudioMix mix)
        {
        }

        public void SetPaused(bool paused)
        {
        }
    }

    [Fact]
    public void Requests_on_frame_after_frame_play_once_and_a_request_after_a_frame_without_one_starts_again()
    {
        var audio = new CountingAudio();
        var log = new Log(quiet: true);
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = new SceneLibrary(_content.Root, new ComponentRegistry().AddAssembly(typeof(SoundTests).Assembly)),
            Log = log,
            Settings = new SettingsStore(Path.Combine(_content.Root, "data", SettingsStore.FileName), log),
            Application = new RecordingApplicationServices(),
            Audio = audio,
        });
        runtime.LoadFirstScene(FixtureContent.Sounds);
        var host = new HeadlessHost(runtime);
        double seconds = runtime.Scenes.Library.Clips.Get("roll").Seconds;

        // Asked on every frame for twice the clip's length: one start, not one a clip's length.
        host.Run((long)(seconds * 60 * 2));
        Assert.Equal(1, audio.Plays);

        // A frame without a request, then asked again: it starts again at once, while it would still sound.
        runtime.Objects.Single(static o => o.Name == "Roller").GetComponent<Runner.PlayEveryFrame>()!.Rest = 1;
        host.Run(3);
        Assert.Equal(2, audio.Plays);
    }

    [SoundServerFact]
    public void On_a_sound_server_the_ball_is_heard_rolling_and_knocking_silent_at_rest_and_in_a_pause_and_mute_silences_everything()
    {
        // Board 1: the ball tilted right into the frame and held there, then rolled back left into
        // it, with a pause of a second on the way.
        string script = Path.Combine(_content.Root, "there-and-back.input.json");
        File.WriteAllText(script, """
            { "format": 1, "scene": "Scene01", "events": [
              { "frame": 1, "tilt": [1, 0] }, { "frame": 300, "tilt": [-1, 0] },
              { "frame": 380, "key": "pause", "held": true }, { "frame": 381, "key": "pause", "held": false },
              { "frame": 440, "key": "pause", "held": true }, { "frame": 441, "key": "pause", "held": false },
              { "frame": 660, "tilt": [0, 0] } ] }
            """);
        using var server = new SoundServer();
        var (heard, trace, clock) = Hear(server, script, """{ "format": 1, "musicVolume": 0 }""");

        // Times are when the runner played each frame: the player's clock, which runs on through a pause.
        double At(System.Text.Json.JsonElement e) => clock[e.GetProperty("frame").GetInt64()];
        var rolls = TraceFile.Events(trace, "audio.roll").Select(e => (Time: At(e), Level: e.GetProperty("level").GetSingle())).ToList();
        var knocks = TraceFile.Events(trace, "audio.play")
            .Where(static e => e.GetProperty("clip").GetString()!.StartsWith("knock", StringComparison.Ordinal))
            .Select(e => (Time: At(e), Volume: e.GetProperty("volume").GetSingle())).ToList();
        double pausedAt = At(Assert.Single(TraceFile.Events(trace, "game.paused")));
        double resumedAt = At(Assert.Single(TraceFile.Events(trace, "game.resumed")));
        Assert.True(knocks.Count(static k => k.Volume > 0.3f) >= 2, $"{knocks.Count} knocks traced");

        // The trace's clock against the recording's: the first sound is the ball starting to roll.
        int onset = Array.FindIndex(heard, static s => MathF.Abs(s) > 0.003f);
        Assert.True(onset >= 0, "nothing was heard");
        double offset = (double)onset / SoundServer.Rate - rolls.First(static r => r.Level > 0f).Time;
        float LevelAt(double time) => rolls.LastOrDefault(r => r.Time <= time).Level;
        bool Near(double time, double moment, double margin) => Math.Abs(time - moment) < margin;

        // Every 50 ms of the board: rolling at half level or more is heard; a ball at rest (the
        // music at 0) and a paused board are silence.
        var rolling = new List<double>();
        var resting = new List<double>();
        var paused = new List<double>();
        var rollingEdges = new List<double>();
        for (double t = 0.2; t < rolls[^1].Time + 0.5; t += 0.05)
        {
            int at = (int)((t + offset) * SoundServer.Rate);
            if (at < 0 || at + 2205 > heard.Length || knocks.Any(k => Near(t, k.Time, 0.3)) || Near(t, pausedAt, 0.2) || Near(t, resumedAt, 0.2))
            {
                continue;
            }
            double rms = Rms(heard, at, 2205);
            if (t > pausedAt && t < resumedAt)
            {
                paused.Add(rms);
            }
            else if (LevelAt(t - 0.15) >= 0.5f && LevelAt(t + 0.15) >= 0.5f)
            {
                rolling.Add(rms);
                rollingEdges.Add(Rms(Edges(heard, at, 441), 0, 441));
            }
            else if (LevelAt(t - 0.3) == 0f && LevelAt(t + 0.1) == 0f)
            {
                resting.Add(rms);
            }
        }
        Assert.True(rolling.Count > 40 && resting.Count > 10 && paused.Count > 10, $"{rolling.Count} rolling, {resting.Count} resting and {paused.Count} paused windows");
        Assert.True(rolling.Count(static r => r > 0.02) >= 0.9 * rolling.Count, $"rolling RMS: {string.Join(" ", rolling.Select(static r => r.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.True(resting.Max() < 1e-3, $"at rest the loudest 50 ms has an RMS of {resting.Max():0.0000}");
        Assert.True(paused.Max() < 1e-3, $"paused, the loudest 50 ms has an RMS of {paused.Max():0.0000}");

        // No clicks while it rolls, at the loop's seam or as the level and pitch change: no 10 ms
        // holds an edge far above its own rumble (a click is a spike in the second difference).
        double clickiest = 0;
        for (int at = (int)((rolls[0].Time + offset) * SoundServer.Rate); at + 441 < heard.Length; at += 441)
        {
            double t = (double)at / SoundServer.Rate - offset;
            if (Rms(heard, at, 441) < 0.02 || knocks.Any(k => Near(t, k.Time, 0.3)))
            {
                continue;
            }
            var edges = Edges(heard, at, 441);
            clickiest = Math.Max(clickiest, edges.Max(MathF.Abs) / Rms(edges, 0, 441));
        }
        Assert.True(clickiest < 10, $"a spike {clickiest:0.0} times the rolling's own edges");

        // A knock is a sharp edge: far more high-frequency energy than the rolling rumble around it.
        rollingEdges.Sort();
        double rumble = rollingEdges[rollingEdges.Count / 2];
        foreach (var knock in knocks.Where(static k => k.Volume > 0.3f))
        {
            int from = (int)((knock.Time + offset - 0.1) * SoundServer.Rate);
            double sharpest = 0;
            for (int at = Math.Max(0, from); at < from + 0.2 * SoundServer.Rate && at + 441 < heard.Length; at += 110)
            {
                sharpest = Math.Max(sharpest, Rms(Edges(heard, at, 441), 0, 441));
            }
            Assert.True(sharpest > 8 * rumble, $"the knock at {knock.Time:0.00} s has edges of {sharpest:0.00000}, the rolling {rumble:0.00000}");
        }

        // The same run muted in the options, with the music on: nothing at all reaches the sink.
        var (muted, _, _) = Hear(server, script, """{ "format": 1, "mute": true }""");
        Assert.True(muted.Length > 5 * SoundServer.Rate, $"recorded {muted.Length} samples");
        Assert.Equal(0f, muted.Max(MathF.Abs));
    }

    [SoundServerFact]
    public void On_a_sound_server_the_win_fanfare_asked_for_on_every_frame_of_the_wait_is_heard_once()
    {
        // Board 1's kept run to its exit, then the six seconds of the win's wait, with the music off.
        string script = Path.Combine(Repository.Content, "solutions", "Scene01.json");
        using var server = new SoundServer();
        var (heard, trace, clock) = Hear(server, script, """{ "format": 1, "musicVolume": 0 }""", tail: 420);

        var requests = TraceFile.Events(trace, "audio.play").Where(static e => e.GetProperty("object").GetString() == "WinFanfare").ToList();
        Assert.True(requests.Count > 300, $"{requests.Count} requests of the fanfare traced");
        var started = Assert.Single(requests, static e => e.GetProperty("started").GetBoolean());
        double seconds = AudioClip.Load("fanfare", Path.Combine(Repository.Content, "sounds", "fanfare.wav")).Seconds;

        // The recording's clock against the trace's: the first sound is the ball starting to roll.
        double At(System.Text.Json.JsonElement e) => clock[e.GetProperty("frame").GetInt64()];
        var firstRoll = TraceFile.Events(trace, "audio.roll").First(static e => e.GetProperty("level").GetSingle() > 0f);
        int first = Array.FindIndex(heard, static s => MathF.Abs(s) > 0.003f);
        Assert.True(first >= 0, "nothing was heard");
        double offset = ((double)first / SoundServer.Rate) - At(firstRoll);
        double RmsAt(double after) => Rms(heard, (int)((At(started) + offset + after) * SoundServer.Rate), 2205);
        Assert.True(RmsAt(0.3) > 0.01, $"the fanfare's start has an RMS of {RmsAt(0.3):0.0000}");
        // Once it has ended, nothing is heard for the rest of the wait: it is not started again.
        var after = Enumerable.Range(0, 40).Select(i => seconds + 0.3 + (i * 0.1)).Where(static t => t < 5.5).Select(RmsAt).ToList();
        Assert.True(after.Count > 20 && after.Max() < 1e-3, $"after the fanfare's {seconds:0.0} s the loudest 50 ms has an RMS of {after.Max():0.0000}");
    }

    /// <summary>The script played on the sound server with the player's options file holding <paramref name="options"/>.</summary>
    private (float[] Samples, string Trace, double[] Clock) Hear(SoundServer server, string script, string options, int tail = 60)
    {
        string run = Directory.CreateDirectory(Path.Combine(_content.Root, $"heard-{Guid.NewGuid():N}")).FullName;
        File.WriteAllText(Path.Combine(run, OptionsStore.FileName), options);
        string trace = Path.Combine(run, "trace.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        using var recorder = server.Record();
        string clock = Path.Combine(run, "clock.txt");
        var (code, log) = GameProcess.Hear(server, "--content", content, "--data", run, "--input", script, "--trace", trace, "--clock", clock, "--tail", tail.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var samples = recorder.Stop();
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        return (samples, trace, [.. File.ReadAllLines(clock).Select(static l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture))]);
    }

    private static double Rms(float[] samples, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++)
        {
            sum += samples[i] * samples[i];
        }
        return Math.Sqrt(sum / count);
    }

    // The second difference: a crude high-pass that keeps clicks and knocks and drops the low rumble.
    private static float[] Edges(float[] samples, int from, int count)
    {
        var edges = new float[count];
        for (int i = 0; i < count; i++)
        {
            int at = Math.Max(2, from + i);
            edges[i] = samples[at] - 2 * samples[at - 1] + samples[at - 2];
        }
        return edges;
    }
}
