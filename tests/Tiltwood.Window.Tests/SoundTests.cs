using Tiltwood.Engine;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

public sealed class SoundTests : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    private sealed class CountingAudio : IAudioBackend
    {
        public int Plays { get; private set; }

        public void Play(AudioClip clip, float volume, bool loop, AudioBus bus) => Plays++;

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
    public void A_play_request_while_the_source_plays_lets_it_play_on()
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

        // Asked on every frame for most of the clip's length: one start.
        host.Run((long)(seconds * 60 * 0.9));
        Assert.Equal(1, audio.Plays);

        // Once it has ended, the next request starts it again.
        host.Run((long)(seconds * 60 * 0.2) + 2);
        Assert.Equal(2, audio.Plays);
    }
}
