using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Options;

/// <summary>
/// The options file as an <see cref="OptionsPart{T}"/> reads it: a key asked for is known to the
/// file, a bad value is a problem that refuses the whole file in one line naming the key.
/// </summary>
public sealed class OptionsReader
{
    private readonly JsonSection _file;

    internal OptionsReader(JsonSection file) => _file = file;

    /// <summary>The key's true or false, or <paramref name="fallback"/> when it is left out.</summary>
    public bool Bool(string key, bool fallback) => _file.Bool(key, fallback);
}
