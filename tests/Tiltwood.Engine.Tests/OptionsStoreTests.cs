/*
 * Checks how the player's options are kept in one JSON file, together with a part that a game adds
 * for its own keys. Most tests open a store on a file in a temporary folder, change or damage the
 * file, and compare Current with the expected options. Open and OpenWithoutParts send the log's
 * lines to the list _log, where the tests look for complaints. A file with any mistake in it is
 * refused as a whole and the defaults apply. One test goes further and follows the volumes through
 * a running game to the sound device.
 */
using System.Numerics;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

public sealed class OptionsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-options-").FullName;
    /// <summary>
    /// Gathers the lines of the logs made by Open and OpenWithoutParts in this test, so a check for
    /// a single line covers them together.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, OptionsStore.FileName);

    // A game's own options as a part of the file: one key of its own.
    private sealed record Seen(bool Intro);

    /// <summary>
    /// Takes the default value, a reader and a writer. The reader's false is what a file without
    /// the key gives. Each call makes a new part, because a part that already belongs to a store
    /// cannot be given to another.
    /// </summary>
    private static OptionsPart<Seen> SeenPart() =>
        new(new Seen(false), file => new Seen(file.Bool("introSeen", false)), (w, seen) => w.WriteBoolean("introSeen", seen.Intro));

    /// <summary>
    /// Pass a part in to keep hold of it and watch it; otherwise the store gets a fresh one that
    /// the test does not see.
    /// </summary>
    private OptionsStore Open(string? path = null, OptionsPart<Seen>? part = null)
    {
        var log = new Log(quiet: true);
        // Hooked up before the store exists, so that whatever it logs while opening is heard too.
        log.LineWritten += (_, line) => _log.Add(line);
        return new OptionsStore(path ?? FilePath, log, parts: [part ?? SeenPart()]);
    }

    private OptionsStore OpenWithoutParts()
    {
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) => _log.Add(line);
        return new OptionsStore(FilePath, log);
    }

    [Fact]
    public void A_games_part_is_kept_in_the_same_file_and_read_back_with_the_platforms_options()
    {
        var part = SeenPart();
        var store = Open(part: part);
        var heard = new List<Seen>();
        part.Changed += heard.Add;
        store.Set(PlayerOptions.Defaults with { Mute = true });
        part.Set(new Seen(true));
        part.Set(new Seen(true));
        // The second Set brought an equal value, so listeners hear one change and not two.
        Assert.Equal([new Seen(true)], heard);

        // Reading back needs a new part, as the first one stays with the first store.
        var again = SeenPart();
        var reopened = Open(part: again);
        Assert.Equal(PlayerOptions.Defaults with { Mute = true }, reopened.Current);
        Assert.Equal(new Seen(true), again.Current);
        // The store hands out the very part it was given, so both references see the same changes.
        Assert.Same(again, reopened.Part<Seen>());
        // A change of the platform's options keeps the part's keys, and the other way round.
        reopened.Set(reopened.Current with { Mute = false });
        Assert.Contains("\"introSeen\": true", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // The part belongs to the reopened store by now, and a second store refuses it, even one
        // without a file.
        Assert.Throws<InvalidOperationException>(() => new OptionsStore(null, new Log(quiet: true), parts: [again]));
    }

    [Fact]
    public void A_file_holding_a_parts_keys_is_refused_by_a_store_opened_without_the_part()
    {
        File.WriteAllText(FilePath, """{ "format": 1, "mute": true, "introSeen": true }""");
        // The valid "mute": true is lost as well: one unknown key is enough to refuse the whole
        // file.
        Assert.Equal(PlayerOptions.Defaults, OpenWithoutParts().Current);
        Assert.Contains("\"introSeen\": unknown key", Assert.Single(_log), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_survives_reopening_and_listeners_hear_the_change()
    {
        var store = Open();
        Assert.Equal(PlayerOptions.Defaults, store.Current);
        var changed = new List<PlayerOptions>();
        store.Changed += changed.Add;
        // A new option belongs in this list with a value other than its default; with the default
        // it would pass even if it were never written. The values must also be ones the reader
        // accepts, such as a text size of 1, 1.25 or 1.5. Music at 0 and motion sensitivity at 2
        // show that the ends of a range are allowed.
        var chosen = new PlayerOptions
        {
            MasterVolume = 0.5f,
            EffectsVolume = 0.25f,
            MusicVolume = 0f,
            Mute = true,
            KeySensitivity = 1.5f,
            MouseSensitivity = 0.5f,
            StickDeadZone = 0.3f,
            InvertX = true,
            InvertY = true,
            Fullscreen = true,
            TextSize = 1.5f,
            HighContrast = true,
            ReducedMotion = true,
            GameSpeed = 0.75f,
            MotionTilt = true,
            MotionSensitivity = 2f,
            MotionNeutral = new Vector3(0.1f, -0.98f, 0.05f),
            Language = "zh-Hans",
        };
        store.Set(chosen);
        Assert.Equal([chosen], changed);
        // A second store on the same path can know the values only from the file.
        Assert.Equal(chosen, Open().Current);
        // Saving leaves nothing else in the folder, neither a temporary file nor a damaged copy.
        Assert.Equal([OptionsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Left_out_options_keep_their_defaults()
    {
        File.WriteAllText(FilePath, """{ "format": 1, "musicVolume": 0.4 }""");
        Assert.Equal(PlayerOptions.Defaults with { MusicVolume = 0.4f }, Open().Current);
    }

    /// <summary>
    /// Each row is a damaged file and a piece of the message it must cause. Numbers are tried
    /// outside their range, where possible at both ends: 10 and 0.2 for a sensitivity from 0.25 to
    /// 2. The last row has its mistake in the game's part, and that too resets the platform's
    /// options, although "mute" is valid there.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"mute\": tru", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{ \"mute\": true }", "\"format\": missing")]
    [InlineData("{ \"format\": 2 }", "\"format\": this build reads version 1")]
    [InlineData("{ \"format\": 1, \"masterVolume\": 1.5 }", "\"masterVolume\": 1.5 is outside 0 to 1")]
    [InlineData("{ \"format\": 1, \"masterVolume\": -0.1 }", "\"masterVolume\": -0.1 is outside 0 to 1")]
    [InlineData("{ \"format\": 1, \"effectsVolume\": 1.5 }", "\"effectsVolume\": 1.5 is outside 0 to 1")]
    [InlineData("{ \"format\": 1, \"musicVolume\": -1 }", "\"musicVolume\": -1 is outside 0 to 1")]
    [InlineData("{ \"format\": 1, \"keySensitivity\": 10 }", "\"keySensitivity\": 10 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"keySensitivity\": 0.2 }", "\"keySensitivity\": 0.2 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"mouseSensitivity\": 10 }", "\"mouseSensitivity\": 10 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"mouseSensitivity\": 0 }", "\"mouseSensitivity\": 0 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"motionSensitivity\": 10 }", "\"motionSensitivity\": 10 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"motionSensitivity\": 0.1 }", "\"motionSensitivity\": 0.1 is outside 0.25 to 2")]
    [InlineData("{ \"format\": 1, \"stickDeadZone\": 0.95 }", "\"stickDeadZone\": 0.95 is outside 0 to 0.9")]
    [InlineData("{ \"format\": 1, \"stickDeadZone\": -0.1 }", "\"stickDeadZone\": -0.1 is outside 0 to 0.9")]
    [InlineData("{ \"format\": 1, \"invertX\": 1 }", "\"invertX\": expected true or false")]
    [InlineData("{ \"format\": 1, \"motionNeutral\": [0, 0] }", "\"motionNeutral\": expected null or a gravity vector")]
    [InlineData("{ \"format\": 1, \"language\": \"../de\" }", "\"language\": expected null or a language tag")]
    [InlineData("{ \"format\": 1, \"language\": 7 }", "\"language\": expected a string")]
    [InlineData("{ \"format\": 1, \"volume\": 1 }", "\"volume\": unknown key")]
    [InlineData("{ \"format\": 1, \"textSize\": 1.4 }", "\"textSize\": expected one of 1, 1.25, 1.5")]
    [InlineData("{ \"format\": 1, \"gameSpeed\": 0.1 }", "\"gameSpeed\": 0.1 is outside 0.5 to 1")]
    [InlineData("{ \"format\": 1, \"mute\": true, \"introSeen\": \"yes\" }", "\"introSeen\": expected true or false")]
    public void A_damaged_file_is_kept_aside_with_one_line_and_the_defaults_apply(string damaged, string problem)
    {
        File.WriteAllText(FilePath, damaged);
        var store = Open();
        Assert.Equal(PlayerOptions.Defaults, store.Current);
        // The end of the kept file's name is left open by the pattern; there must be exactly one
        // such file.
        string aside = Assert.Single(Directory.GetFiles(_dir, OptionsStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // One line must give the player all of it: the file, the problem, and where the damaged
        // text was kept.
        string line = Assert.Single(_log);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A sound device that plays nothing and only notes the mixes it is given.
    /// </summary>
    private sealed class HeardMix : IAudioBackend
    {
        public List<(float Master, float Effects, float Music, bool Muted)> Applied { get; } = [];

        public void Play(AudioClip clip, float volume, bool loop, AudioBus bus)
        {
        }

        public void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus)
        {
        }

        public void Stop(AudioClip clip)
        {
        }

        public void Shape(AudioClip clip, float volume, float pitch)
        {
        }

        /// <summary>
        /// The values are copied out at the time of the call, so earlier entries stay as they were.
        /// </summary>
        public void Apply(AudioMix mix) => Applied.Add((mix.Master, mix.Effects, mix.Music, mix.Muted));

        public void SetPaused(bool paused)
        {
        }
    }

    [Fact]
    public void The_volumes_reach_the_sound_device_at_the_start_and_on_every_change()
    {
        // Must be written before Open runs below. The effects volume is left out, so its default
        // of 1 is expected.
        File.WriteAllText(FilePath, """{ "format": 1, "masterVolume": 0.5, "musicVolume": 0.25 }""");
        using var content = new TestContent();
        content.Scene("Empty");
        content.Build("Empty");
        var audio = new HeardMix();
        var log = new Log(quiet: true);
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = new SceneLibrary(content.Root, content.Registry),
            Log = log,
            Settings = new SettingsStore(Path.Combine(_dir, SettingsStore.FileName), log),
            Application = new RecordingApplicationServices(),
            Audio = audio,
            PlayerOptions = Open(),
        });
        // Only the latest mix counts, so the runtime may apply one more than once while starting.
        Assert.Equal((0.5f, 1f, 0.25f, false), audio.Applied[^1]);
        runtime.PlayerOptions.Set(runtime.PlayerOptions.Current with { EffectsVolume = 0.75f, Mute = true });
        // The device gets the numbers separately: music stays 0.25 and is not multiplied by the
        // master's 0.5, and muting sets a flag without turning the volumes to 0.
        Assert.Equal((0.5f, 0.75f, 0.25f, true), audio.Applied[^1]);
    }

    [Fact]
    public void An_option_that_cannot_be_written_still_applies()
    {
        // A plain file stands where the options file's folder should be, so writing below it has
        // to fail.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, OptionsStore.FileName));
        // Must not throw: the failure goes to the log, and the new value applies for this run.
        store.Set(PlayerOptions.Defaults with { Mute = true });
        Assert.True(store.Current.Mute);
        Assert.Contains(_log, l => l.Contains("cannot write the options file", StringComparison.Ordinal));
    }
}
