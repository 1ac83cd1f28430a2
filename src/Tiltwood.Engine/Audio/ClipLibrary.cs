using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Audio;

/// <summary>The sound clips of the content folder, <c>sounds/&lt;name&gt;.wav</c>, each read once.</summary>
public sealed partial class ClipLibrary(string contentRoot)
{
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The clip of that name.</summary>
    /// <exception cref="ArgumentException">The name is not a plain clip name.</exception>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable, too large or not a WAV file the game plays.</exception>
    public AudioClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }
        // Clip names are plain words, so a scene file cannot point outside the sounds folder.
        if (!ClipName().IsMatch(name))
        {
            throw new ArgumentException($"\"{name}\" is not a clip name (letters, digits, '-' and '_').", nameof(name));
        }
        return _clips.GetOrAdd(name, AudioClip.Load(name, Path.Combine(contentRoot, "sounds", name + ".wav")));
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ClipName();
}
