using System.Text.Json;

namespace Tiltwood.Engine.Options;

/// <summary>
/// Options a game keeps in the options file beside the platform's own: the game names their keys,
/// defaults, reading (with its checks) and writing, and the <see cref="OptionsStore"/> it is given
/// to reads and writes them with the rest of the file: one file, one atomic write, one refusal
/// for a bad key anywhere in it. Immutable values: a change is a new value handed to <see cref="Set"/>.
/// </summary>
/// <typeparam name="T">The game's record of its options.</typeparam>
public sealed class OptionsPart<T> : OptionsPart where T : class
{
    private readonly Func<OptionsReader, T> _read;
    private readonly Action<Utf8JsonWriter, T> _write;
    private OptionsStore? _store;

    /// <summary>Declares a part of the options file.</summary>
    /// <param name="defaults">The values of a first run, and of a file that cannot be read.</param>
    /// <param name="read">Reads the part's keys; every key it asks for is known to the file.</param>
    /// <param name="write">Writes the part's keys into the file's object.</param>
    public OptionsPart(T defaults, Func<OptionsReader, T> read, Action<Utf8JsonWriter, T> write)
    {
        Current = defaults;
        _read = read;
        _write = write;
    }

    /// <summary>The values in force.</summary>
    public T Current { get; private set; }

    /// <summary>Raised after every change with the new values.</summary>
    public event Action<T>? Changed;

    /// <summary>Makes <paramref name="value"/> the part's values, writes the options file and tells the listeners.</summary>
    public void Set(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (EqualityComparer<T>.Default.Equals(value, Current))
        {
            return;
        }
        Current = value;
        _store?.Keep();
        Changed?.Invoke(value);
    }

    internal override void Attach(OptionsStore store)
    {
        if (_store is not null)
        {
            throw new InvalidOperationException("an options part belongs to one store");
        }
        _store = store;
    }

    internal override object Read(OptionsReader reader) => _read(reader);

    internal override void Take(object value) => Current = (T)value;

    internal override void Write(Utf8JsonWriter writer) => _write(writer, Current);
}

/// <summary>What the <see cref="OptionsStore"/> asks of a part, whatever the part's record; see <see cref="OptionsPart{T}"/>.</summary>
public abstract class OptionsPart
{
    private protected OptionsPart()
    {
    }

    internal abstract void Attach(OptionsStore store);

    internal abstract object Read(OptionsReader reader);

    internal abstract void Take(object value);

    internal abstract void Write(Utf8JsonWriter writer);
}
