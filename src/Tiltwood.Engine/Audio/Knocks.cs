using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Audio;

/// <summary>
/// The rolling body knocking into walls and obstacles: the strongest contact of a physics step
/// plays one of the knock clips, as loud as the body came in. Contacts slower than the quiet speed
/// (a ball resting on a wall, sliding along it) are silent. The variant is chosen at random but
/// never the same twice running, from a fixed seed so that a replay knocks exactly as the run did.
/// </summary>
internal sealed class Knocks(GameRuntime runtime, ImpactDefinition definition)
{
    // The softest knock still heard, as a share of full volume.
    private const float Softest = 0.1f;

    private ulong _random = 0x7117_00D0_C0FF_EE01UL;
    private int _last = -1;

    /// <summary>Plays the knock of one physics step's impacts on <paramref name="body"/>, if any is hard enough.</summary>
    public void Step(IReadOnlyList<Impact> impacts, Rigidbody2D? body)
    {
        if (body is null)
        {
            return;
        }
        float speed = 0f;
        for (int i = 0; i < impacts.Count; i++)
        {
            var impact = impacts[i];
            if ((impact.A == body || impact.B == body) && impact.Speed > speed)
            {
                speed = impact.Speed;
            }
        }
        if (speed <= definition.QuietSpeed)
        {
            return;
        }
        float reach = Math.Clamp((speed - definition.QuietSpeed) / (definition.FullSpeed - definition.QuietSpeed), 0f, 1f);
        float volume = definition.Volume * (Softest + (1f - Softest) * reach);
        var clip = definition.Clips[Next()];
        runtime.Trace.Write("audio.play", "object", body.GameObject.Name, "clip", clip.Name, "volume", volume, "speed", speed);
        runtime.Audio?.Play(clip, volume, loop: false);
    }

    private int Next()
    {
        int count = definition.Clips.Length;
        if (count == 1)
        {
            return 0;
        }
        // SplitMix64: the same sequence on every runtime and platform.
        _random += 0x9E3779B97F4A7C15UL;
        ulong z = _random;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // One of the others: skip over the last one played.
        int pick = (int)(z % (ulong)(count - 1));
        _last = _last >= 0 && pick >= _last ? pick + 1 : pick;
        return _last;
    }
}
