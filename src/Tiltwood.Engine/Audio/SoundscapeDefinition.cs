using System.Collections.Immutable;
using System.Text.Json;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Audio;

/// <summary>A clip and its volume.</summary>
public sealed record ClipVolume(AudioClip Clip, float Volume);

/// <summary>
/// The music: its pieces, played one after another without a gap and round again, at
/// <paramref name="Volume"/> of the music bus. One piece is a plain loop.
/// </summary>
public sealed record MusicDefinition(ImmutableArray<AudioClip> Pieces, float Volume)
{
    /// <summary>The piece that plays first; stopping it stops the music.</summary>
    public AudioClip First => Pieces[0];
}

/// <summary>
/// The voice of a rolling body: silent below <paramref name="QuietSpeed"/>, full volume and
/// <paramref name="PitchHigh"/> at <paramref name="FullSpeed"/> (board units a second).
/// </summary>
public sealed record RollingDefinition(string Object, AudioClip Clip, float Volume, float QuietSpeed, float FullSpeed, float PitchLow, float PitchHigh);

/// <summary>
/// Knocks of the rolling body against anything solid: silent below <paramref name="QuietSpeed"/>
/// of approach, full volume at <paramref name="FullSpeed"/>; one of the clips at random.
/// </summary>
public sealed record ImpactDefinition(ImmutableArray<AudioClip> Clips, float Volume, float QuietSpeed, float FullSpeed);

/// <summary>
/// The sounds the platform makes by itself, beside those placed in scenes: the music, a click for
/// every button press, and the voice and knocks of the rolling body. Read from
/// <c>sounds/soundscape.json</c> of the content folder; a folder without one has none of them.
/// </summary>
public sealed record SoundscapeDefinition(MusicDefinition? Music, ClipVolume? Buttons, RollingDefinition? Rolling, ImpactDefinition? Impacts)
{
    /// <summary>The file's name inside the content folder's <c>sounds</c> folder.</summary>
    public const string FileName = "soundscape.json";

    /// <summary>The file's kind for the reader.</summary>
    public static readonly JsonFileKind Kind = new("soundscape", 64 * 1024, MaxDepth: 4, HandEdited: true);

    /// <summary>No sounds of its own.</summary>
    public static SoundscapeDefinition None { get; } = new(null, null, null, null);

    /// <summary>The soundscape of a content folder, or <see cref="None"/> when it has no file.</summary>
    /// <exception cref="SceneFormatException">The file is unreadable or invalid; every problem is named.</exception>
    public static SoundscapeDefinition Of(string contentRoot, ClipLibrary clips)
    {
        string path = Path.Combine(contentRoot, "sounds", FileName);
        return Path.Exists(path) ? Load(path, clips) : None;
    }

    /// <summary>Reads a soundscape file whose clips come from <paramref name="clips"/>.</summary>
    /// <exception cref="SceneFormatException">The file is missing, unreadable or invalid; every problem is named.</exception>
    /// <remarks>Format 1 names one music clip (<c>"clip"</c>); format 2 may name a list of pieces instead (<c>"pieces"</c>).</remarks>
    public static SoundscapeDefinition Load(string path, ClipLibrary clips) => VersionedFile.Load(path, Kind, 1, 2, (root, format, _) =>
    {
        var reader = new Reader(clips);
        return new SoundscapeDefinition(
            root.Section("music") is { } music ? reader.Music(music, format) : null,
            root.Section("buttons") is { } buttons ? reader.ClipVolume(buttons) : null,
            root.Section("rolling") is { } rolling ? reader.Rolling(rolling) : null,
            root.Section("impacts") is { } impacts ? reader.Impacts(impacts) : null);
    });

    private sealed class Reader(ClipLibrary clips)
    {
        public ClipVolume ClipVolume(JsonSection s)
        {
            var result = new ClipVolume(Clip(s, s.String("clip", required: true)), s.Float("volume", 1f, 0f, 1f));
            s.RejectUnknown();
            return result;
        }

        public MusicDefinition Music(JsonSection s, int format)
        {
            ImmutableArray<AudioClip> pieces;
            if (format >= 2 && s.Raw("pieces") is not null)
            {
                if (s.Raw("clip") is not null)
                {
                    s.Problem("clip", "give either one clip or a list of pieces, not both");
                }
                pieces = Clips(s, "pieces");
            }
            else
            {
                pieces = [Clip(s, s.String("clip", required: true))];
            }
            var result = new MusicDefinition(pieces, s.Float("volume", 1f, 0f, 1f));
            s.RejectUnknown();
            return result;
        }

        public RollingDefinition Rolling(JsonSection s)
        {
            string body = s.String("object", required: true) ?? "";
            var clip = Clip(s, s.String("clip", required: true));
            float volume = s.Float("volume", 1f, 0f, 1f);
            var (quiet, full) = Speeds(s);
            var pitch = s.Vector2("pitch", new System.Numerics.Vector2(1f, 1f));
            if (pitch.X is < 0.25f or > 4f || pitch.Y is < 0.25f or > 4f)
            {
                s.Problem("pitch", "each pitch must be between 0.25 and 4");
            }
            s.RejectUnknown();
            return new RollingDefinition(body, clip, volume, quiet, full, pitch.X, pitch.Y);
        }

        public ImpactDefinition Impacts(JsonSection s)
        {
            var list = Clips(s, "clips");
            float volume = s.Float("volume", 1f, 0f, 1f);
            var (quiet, full) = Speeds(s);
            s.RejectUnknown();
            return new ImpactDefinition(list, volume, quiet, full);
        }

        private ImmutableArray<AudioClip> Clips(JsonSection s, string key)
        {
            var list = ImmutableArray.CreateBuilder<AudioClip>();
            if (s.Raw(key) is { ValueKind: JsonValueKind.Array } names)
            {
                foreach (var name in names.EnumerateArray())
                {
                    if (name.ValueKind != JsonValueKind.String)
                    {
                        s.Problem(key, $"entry {list.Count} must be a clip name");
                    }
                    list.Add(Clip(s, name.ValueKind == JsonValueKind.String ? name.GetString() : null, key));
                }
            }
            if (list.Count == 0)
            {
                s.Problem(key, "expected a list of at least one clip name");
            }
            return list.ToImmutable();
        }

        private static (float Quiet, float Full) Speeds(JsonSection s)
        {
            float quiet = s.Float("quietSpeed", 0f, 0f, 100f);
            float full = s.Float("fullSpeed", 1f, 0.01f, 100f);
            if (full <= quiet)
            {
                s.Problem("fullSpeed", "must be above quietSpeed");
                full = quiet + 1f;
            }
            return (quiet, full);
        }

        // A clip that cannot be used is reported (a missing name already was) and stands in as
        // null; the load then fails with every problem.
        private AudioClip Clip(JsonSection s, string? name, string key = "clip")
        {
            if (name is null)
            {
                return null!;
            }
            try
            {
                return clips.Get(name);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                s.Problem(key, ex.Message);
                return null!;
            }
        }
    }
}
