using System.Numerics;
using System.Text.Json;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Game.Options;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>Files a player's earlier build wrote, kept in <c>Stored/</c> as that build wrote them, read by this one unchanged.</summary>
[Collection(SerialGames.Name)]
public sealed class StoredFileTests : IDisposable
{
    private static readonly string Stored = Path.Combine(Repository.Root, "tests", "Tiltwood.Content.Tests", "Stored");
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-stored-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void An_options_file_written_before_the_game_kept_its_own_options_plays_as_it_was_set_and_keeps_every_key()
    {
        // Written by the build whose platform options still held the timer, the ghost and how-to-play, every option off its default.
        string path = Path.Combine(_data, OptionsStore.FileName);
        File.Copy(Path.Combine(Stored, OptionsStore.FileName), path);
        string old = File.ReadAllText(path);
        var library = Session.OpenLibrary(Repository.Content);
        using (var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false))
        {
            var runtime = session.Runtime;
            Assert.Equal(new PlayerOptions
            {
                MasterVolume = 0.7f,
                EffectsVolume = 0.4f,
                MusicVolume = 0.2f,
                Mute = true,
                KeySensitivity = 1.5f,
                MouseSensitivity = 0.75f,
                StickDeadZone = 0.25f,
                InvertX = true,
                InvertY = true,
                Fullscreen = true,
                MotionTilt = true,
                MotionSensitivity = 1.25f,
                MotionNeutral = new Vector3(0.125f, -0.96875f, 0.25f),
                TextSize = 1.25f,
                HighContrast = true,
                ReducedMotion = true,
                GameSpeed = 0.75f,
                Language = "de",
            }, runtime.PlayerOptions.Current);
            Assert.Equal(new GameChoices { ShowTimer = false, Ghost = false, HowToPlaySeen = true }, runtime.PlayerOptions.Part<GameChoices>()!.Current);
            // How to play was seen: Start goes straight to board 1, whose timer is hidden.
            new HeadlessHost(runtime, new InputScript([new InputEvent(5, null, "StartButton", null, false)], "MainMenu")).Run(30);
            Assert.Equal("Scene01", runtime.Scenes.ActiveSceneName);
            Assert.Null(runtime.Panels.Top);
            Assert.False(GamePlatform.HudOf(runtime).Clock.Visible);
        }
        Assert.Equal(old, File.ReadAllText(path));
        Assert.Equal([OptionsStore.FileName], Directory.GetFiles(_data, "options*").Select(Path.GetFileName));

        // Written again by this build, the file holds every key of the old one with its value, so the old build still reads it.
        var store = GameChoicesFile.Open(path, new Log(quiet: true));
        store.Set(store.Current with { Mute = false });
        store.Set(store.Current with { Mute = true });
        Assert.Equal(Keys(old), Keys(File.ReadAllText(path)));
    }

    private static SortedDictionary<string, string> Keys(string json)
    {
        using var file = JsonDocument.Parse(json);
        return new(file.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText().ReplaceLineEndings("").Replace(" ", "", StringComparison.Ordinal)), StringComparer.Ordinal);
    }
}
