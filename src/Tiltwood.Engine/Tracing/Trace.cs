using System.Text.Json;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Runtime;

namespace Tiltwood.Engine.Tracing;

/// <summary>
/// The trace: every platform event as one JSON object per line, with the frame number and game
/// time. Disabled by default; while disabled every write returns at once and allocates nothing.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly GameTime _time;
    private readonly Utf8JsonWriter? _writer;
    private readonly Stream? _stream;
    private readonly object _gate = new();

    /// <summary>A trace that records nothing.</summary>
    public Trace(GameTime time) => _time = time;

    /// <summary>A trace written to a stream, which the trace then owns.</summary>
    public Trace(GameTime time, Stream stream)
    {
        _time = time;
        // A trace that cannot be written (a full disk) is reported once and dropped; the game carries on.
        _stream = new BestEffortStream(stream, stream is FileStream file ? "the trace " + file.Name : "the trace");
        _writer = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>True when events are recorded.</summary>
    public bool Enabled => _writer is not null;

    /// <summary>True when every moving object's position is recorded each frame.</summary>
    public bool Positions { get; init; }

    /// <summary>Writes an event without fields.</summary>
    public void Write(string kind)
    {
        if (_writer is null)
        {
            return;
        }
        lock (_gate)
        {
            Begin(kind);
            End();
        }
    }

    /// <summary>Writes an event with one field.</summary>
    public void Write<T1>(string kind, string k1, T1 v1)
    {
        if (_writer is null)
        {
            return;
        }
        lock (_gate)
        {
            Begin(kind);
            Field(k1, v1);
            End();
        }
    }

    /// <summary>Writes an event with two fields.</summary>
    public void Write<T1, T2>(string kind, string k1, T1 v1, string k2, T2 v2)
    {
        if (_writer is null)
        {
            return;
        }
        lock (_gate)
        {
            Begin(kind);
            Field(k1, v1);
            Field(k2, v2);
            End();
        }
    }

    /// <summary>Writes an event with three fields.</summary>
    public void Write<T1, T2, T3>(string kind, string k1, T1 v1, string k2, T2 v2, string k3, T3 v3)
    {
        if (_writer is null)
        {
            return;
        }
        lock (_gate)
        {
            Begin(kind);
            Field(k1, v1);
            Field(k2, v2);
            Field(k3, v3);
            End();
        }
    }

    /// <summary>Writes an event with four fields.</summary>
    public void Write<T1, T2, T3, T4>(string kind, string k1, T1 v1, string k2, T2 v2, string k3, T3 v3, string k4, T4 v4)
    {
        if (_writer is null)
        {
            return;
        }
        lock (_gate)
        {
            Begin(kind);
            Field(k1, v1);
            Field(k2, v2);
            Field(k3, v3);
            Field(k4, v4);
            End();
        }
    }

    /// <summary>Flushes what has been written.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            _writer?.Flush();
            _stream?.Flush();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _stream?.Dispose();
    }

    private void Begin(string kind)
    {
        _writer!.WriteStartObject();
        _writer.WriteNumber("frame", _time.Frame);
        _writer.WriteNumber("time", Math.Round(_time.Now, 6));
        _writer.WriteString("event", kind);
    }

    private void End()
    {
        _writer!.WriteEndObject();
        _writer.Flush();
        // Each event is a document of its own: without the reset the writer would separate them with commas.
        _writer.Reset();
        _stream!.WriteByte((byte)'\n');
    }

    private void Field<T>(string key, T value)
    {
        var w = _writer!;
        switch (value)
        {
            case null:
                w.WriteNull(key);
                break;
            case string s:
                w.WriteString(key, s);
                break;
            case bool b:
                w.WriteBoolean(key, b);
                break;
            case int i:
                w.WriteNumber(key, i);
                break;
            case long l:
                w.WriteNumber(key, l);
                break;
            case float f:
                w.WriteNumber(key, Math.Round(f, 5));
                break;
            case double d:
                w.WriteNumber(key, Math.Round(d, 6));
                break;
            case System.Numerics.Vector2 v:
                w.WriteStartArray(key);
                w.WriteNumberValue(Math.Round(v.X, 5));
                w.WriteNumberValue(Math.Round(v.Y, 5));
                w.WriteEndArray();
                break;
            case System.Numerics.Vector3 v3:
                w.WriteStartArray(key);
                w.WriteNumberValue(Math.Round(v3.X, 5));
                w.WriteNumberValue(Math.Round(v3.Y, 5));
                w.WriteNumberValue(Math.Round(v3.Z, 5));
                w.WriteEndArray();
                break;
            default:
                w.WriteString(key, value.ToString());
                break;
        }
    }
}
