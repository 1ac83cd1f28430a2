using System.Collections.Immutable;
using System.Text.Json;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Platform;

/// <summary>
/// The player's record of every board, kept in <c>progress.json</c> in the data folder beside
/// the saved board: won or not, the best time, the number of attempts and the best medal, and
/// whether it was won with the game slowed down (an assisted win, which sets no best time nor
/// medal). Every run that ends rewrites the file atomically. Files of version 1, from before the
/// medals, are read as boards with none. A damaged file is moved aside, logged, and the record starts
/// empty; one that cannot be written is logged and the record lives on for this run.
/// </summary>
public sealed class ProgressStore
{
    /// <summary>The file name of the record inside the data folder.</summary>
    public const string FileName = "progress.json";

    /// <summary>The version of the file's layout this build reads and writes.</summary>
    public const int FormatVersion = 2;

    /// <summary>The medals as the file names them, from the least (1) to the best; 0 is none and is not written.</summary>
    public static readonly ImmutableArray<string> MedalNames = ["bronze", "silver", "gold"];

    /// <summary>The longest best time kept, in seconds (about 11 days): a time is below it and above 0.</summary>
    public const double LongestSeconds = 1e6;

    /// <summary>How the file is read.</summary>
    public static readonly JsonFileKind Kind = new("progress file", 256 * 1024, MaxDepth: 4);

    private readonly Dictionary<string, BoardProgress> _boards = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _keep;

    /// <summary>Opens the record at <paramref name="path"/>, reading it if it exists; a null path keeps it in memory only.</summary>
    /// <param name="path">The file.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="keep">False when the folder takes no files: the record is read but never written.</param>
    public ProgressStore(string? path, Log log, bool keep = true)
    {
        Path = path;
        _log = log;
        _keep = keep;
        if (path is not null)
        {
            Load(path);
        }
    }

    /// <summary>The record's file, or null when it is kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>The record of a board by scene name; a board never played has <see cref="BoardProgress.None"/>.</summary>
    public BoardProgress Of(string scene) => _boards.TryGetValue(scene, out var p) ? p : BoardProgress.None;

    /// <summary>
    /// Notes a run of a board that ended, won in <paramref name="seconds"/> with <paramref name="medal"/>
    /// (0 for none) or lost, and writes the record; the best medal stands. An <paramref name="assisted"/>
    /// win (the game slowed down) is marked as one and leaves the best time and medal as they were.
    /// </summary>
    public void Record(string scene, bool won, double seconds, int medal = 0, bool assisted = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(medal);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(medal, MedalNames.Length);
        var before = Of(scene);
        // A time the file cannot hold (none, or days long) is no best time: the record must read back what it writes.
        bool counts = won && !assisted;
        bool timed = counts && seconds is > 0 and < LongestSeconds;
        double? best = timed && (before.BestSeconds is not { } b || seconds < b) ? seconds : before.BestSeconds;
        // A count that cannot grow stays at its largest: the record must read back what it writes.
        int attempts = before.Attempts == int.MaxValue ? int.MaxValue : before.Attempts + 1;
        _boards[scene] = new BoardProgress(before.Won || counts, best, attempts, counts ? Math.Max(before.Medal, medal) : before.Medal)
        {
            AssistedWon = before.AssistedWon || (won && assisted),
        };
        if (Path is null || !_keep)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            AtomicFile.Write(Path, Write);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot write the progress file {Path}: {ex.Message}; the record lives on until the game ends");
        }
    }

    private void Write(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("boards");
        foreach (var (scene, p) in _boards.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(scene);
            w.WriteBoolean("won", p.Won);
            if (p.BestSeconds is { } best)
            {
                // In full: the shortest text that reads back as this very number.
                w.WriteNumber("bestSeconds", best);
            }
            else
            {
                w.WriteNull("bestSeconds");
            }
            w.WriteNumber("attempts", p.Attempts);
            if (p.Medal > 0)
            {
                w.WriteString("medal", MedalNames[p.Medal - 1]);
            }
            if (p.AssistedWon)
            {
                // Written only when true, so a file without assisted wins reads as before.
                w.WriteBoolean("assistedWon", true);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        var setAside = new List<string>();
        if (!PlayerFile.Load(path, Kind, _log, "progress", "starting with no progress", root => Parse(root, path, setAside)))
        {
            // A damaged file may have been read part way.
            _boards.Clear();
            return;
        }
        if (setAside.Count > 0)
        {
            // The rest of the record holds; a copy keeps the refused boards for whoever wants them back.
            string kept = PlayerFile.CopyAside(path, out string aside) is { } failure ? $"the file could not be copied aside: {failure}" : $"the file as it was is kept as {aside}";
            foreach (string problem in setAside)
            {
                _log.Warning($"{problem}; that board starts afresh ({kept})");
            }
        }
    }

    /// <summary>
    /// Reads the boards into the record; the first problem of the file as a whole, or null. A board
    /// whose own entry is bad is left out and its problem added to <paramref name="setAside"/>.
    /// </summary>
    private string? Parse(JsonElement root, string place, List<string> setAside)
    {
        int version = 0;
        var boards = default(JsonElement);
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "format":
                    if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int v) || v is < 1 or > FormatVersion)
                    {
                        return $"{place}, \"format\": this build reads versions 1 to {FormatVersion}";
                    }
                    version = v;
                    break;
                case "boards":
                    if (property.Value.ValueKind != JsonValueKind.Object)
                    {
                        return $"{place}, \"boards\": expected an object of scene names";
                    }
                    boards = property.Value;
                    break;
                default:
                    return $"{place}, \"{property.Name}\": unknown key";
            }
        }
        if (version == 0)
        {
            return $"{place}, \"format\": missing";
        }
        if (boards.ValueKind == JsonValueKind.Object)
        {
            // Read once the version is known, wherever the file put it: version 1 has no medals.
            foreach (var board in boards.EnumerateObject())
            {
                if (ParseBoard(board.Value, $"{place}, \"boards\", \"{board.Name}\"", version) is { } problem)
                {
                    setAside.Add(problem);
                    continue;
                }
                _boards[board.Name] = Read(board.Value);
            }
        }
        return null;
    }

    private static string? ParseBoard(JsonElement e, string place, int version)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return $"{place}: expected an object";
        }
        foreach (var property in e.EnumerateObject())
        {
            var v = property.Value;
            bool ok = property.Name switch
            {
                "won" or "assistedWon" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
                "bestSeconds" => v.ValueKind == JsonValueKind.Null || (v.ValueKind == JsonValueKind.Number && v.GetDouble() is > 0 and < LongestSeconds),
                "attempts" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int a) && a >= 0,
                "medal" when version >= 2 => v.ValueKind == JsonValueKind.String && MedalNames.Contains(v.GetString()!),
                _ => false,
            };
            if (!ok)
            {
                return property.Name switch
                {
                    "won" or "assistedWon" => $"{place}, \"{property.Name}\": expected true or false",
                    "attempts" => $"{place}, \"attempts\": expected a count",
                    "bestSeconds" => $"{place}, \"bestSeconds\": expected null or seconds",
                    "medal" when version >= 2 => $"{place}, \"medal\": expected {string.Join(", ", MedalNames.Select(static n => $"\"{n}\""))}",
                    _ => $"{place}, \"{property.Name}\": unknown key",
                };
            }
        }
        return null;
    }

    private static BoardProgress Read(JsonElement e) => new(
        e.TryGetProperty("won", out var won) && won.GetBoolean(),
        e.TryGetProperty("bestSeconds", out var best) && best.ValueKind == JsonValueKind.Number ? best.GetDouble() : null,
        e.TryGetProperty("attempts", out var attempts) ? attempts.GetInt32() : 0,
        e.TryGetProperty("medal", out var medal) ? MedalNames.IndexOf(medal.GetString()!) + 1 : 0)
    {
        AssistedWon = e.TryGetProperty("assistedWon", out var assisted) && assisted.GetBoolean(),
    };
}
