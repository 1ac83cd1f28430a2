using System.Numerics;
using System.Text.Json;

namespace Tiltwood.Window.Tests.Support;

/// <summary>The game's trace file, one JSON event per line.</summary>
public static class TraceFile
{
    public static List<JsonElement> Events(string path, string kind) =>
        [.. File.ReadLines(path)
            .Where(static line => line.Length > 0)
            .Select(static line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == kind)];

    /// <summary>The last position of a body written so far by a game still running, or null.</summary>
    public static System.Numerics.Vector2? Latest(string path, string objectName)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        Vector2? latest = null;
        while (reader.ReadLine() is { } line)
        {
            // The writer may be in the middle of a line; only whole ones count.
            if (line.EndsWith('}') && line.Contains("\"body.position\"", StringComparison.Ordinal) && line.Contains($"\"object\":\"{objectName}\"", StringComparison.Ordinal))
            {
                var e = JsonDocument.Parse(line).RootElement;
                latest = new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());
            }
        }
        return latest;
    }

    /// <summary>The positions of a body, frame by frame.</summary>
    public static List<(long Frame, Vector2 Position)> Positions(string path, string objectName) =>
        [.. Events(path, "body.position")
            .Where(e => e.GetProperty("object").GetString() == objectName)
            .Select(static e => (e.GetProperty("frame").GetInt64(), new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle())))];

    /// <summary>Waits until the trace holds an event <paramref name="count"/> times.</summary>
    public static void WaitFor(string trace, string kind, int count)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            int seen = 0;
            while (reader.ReadLine() is { } line)
            {
                if (line.EndsWith('}') && line.Contains($"\"event\":\"{kind}\"", StringComparison.Ordinal))
                {
                    seen++;
                }
            }
            if (seen >= count)
            {
                return;
            }
            Thread.Sleep(30);
        }
        throw new TimeoutException($"no {kind} number {count} in the trace");
    }
}
