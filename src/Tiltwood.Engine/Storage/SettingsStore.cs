using System.Text.Json;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Storage;

/// <summary>Raised when a stored value cannot be written to disk.</summary>
public sealed class SettingsWriteException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// Key-value store of 32-bit integers, kept in one JSON file read with <see cref="JsonFile"/>.
/// Every write replaces the file through <see cref="AtomicFile"/>, so a crash leaves either the old
/// or the new file, never half of one. A damaged file is moved aside, logged, and the store starts
/// empty; a path that is not a regular file is reported and left alone. Without a path the store
/// lives in memory only and never touches a file.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The file name of the store inside the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>What a settings file may hold: a few named numbers.</summary>
    public static readonly JsonFileKind Kind = new("settings file", 64 * 1024, MaxDepth: 4);

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _keep;

    /// <summary>Opens the store at <paramref name="path"/>, reading it if it exists; a null path keeps it in memory only.</summary>
    /// <param name="path">The file.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="keep">False when the folder takes no files: the store is read but never written.</param>
    public SettingsStore(string? path, Log log, bool keep = true)
    {
        Path = path;
        _log = log;
        _keep = keep;
        if (path is not null)
        {
            Load(path);
        }
    }

    /// <summary>The store's file, or null when it is kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>Raised after each read or write: key, value, whether it was a write.</summary>
    public event Action<string, int, bool>? Accessed;

    /// <summary>The stored value, or 0 when the key is missing.</summary>
    public int GetInt(string key)
    {
        int value = _values.TryGetValue(key, out int v) ? v : 0;
        Accessed?.Invoke(key, value, false);
        return value;
    }

    /// <summary>Stores a value and writes the store to disk, when it has a file, before returning.</summary>
    /// <exception cref="SettingsWriteException">The file could not be written; the old value stays stored.</exception>
    public void SetInt(string key, int value)
    {
        bool had = _values.TryGetValue(key, out int old);
        _values[key] = value;
        try
        {
            if (Path is not null && _keep)
            {
                Save(Path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (had)
            {
                _values[key] = old;
            }
            else
            {
                _values.Remove(key);
            }
            throw new SettingsWriteException($"cannot write the settings file: {ex.Message}", ex);
        }
        Accessed?.Invoke(key, value, true);
    }

    private void Load(string path)
    {
        if (!PlayerFile.Load(path, Kind, _log, "settings", "starting with empty settings", root => Read(root, path)))
        {
            // A damaged file may have been read part way.
            _values.Clear();
        }
    }

    /// <summary>Reads the named numbers; null when all are sound, else the first problem.</summary>
    private string? Read(JsonElement root, string path)
    {
        foreach (var property in root.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int v))
            {
                return $"{path}: {JsonFile.Member("$", property.Name)}: expected a 32-bit integer";
            }
            _values[property.Name] = v;
        }
        return null;
    }

    private void Save(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
        });
    }
}
