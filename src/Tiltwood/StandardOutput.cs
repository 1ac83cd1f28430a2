using System.Text;

namespace Tiltwood;

/// <summary>
/// Standard output that tells its own failures apart: a write to a full device or a closed pipe
/// becomes a <see cref="StandardOutputException"/>, which the command line reports in one line.
/// </summary>
internal sealed class StandardOutput(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void Flush() => Guard(inner.Flush);

    private static void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (IOException ex)
        {
            throw new StandardOutputException(ex);
        }
    }
}

/// <summary>Standard output could not be written.</summary>
internal sealed class StandardOutputException(IOException inner) : IOException(inner.Message.ReplaceLineEndings(" "), inner);
