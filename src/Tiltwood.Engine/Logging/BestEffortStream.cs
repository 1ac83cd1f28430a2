namespace Tiltwood.Engine.Logging;

/// <summary>
/// Output that must never stop the game, such as the log file and the trace: the first write that
/// fails (a full disk, a device error) is reported once on standard error, and everything after it
/// is dropped.
/// </summary>
internal sealed class BestEffortStream(Stream inner, string name) : Stream
{
    private bool _failed;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_failed)
        {
            return;
        }
        try
        {
            inner.Write(buffer);
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush()
    {
        if (_failed)
        {
            return;
        }
        try
        {
            inner.Flush();
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            try
            {
                inner.Dispose();
            }
            catch (IOException)
            {
                // Buffered bytes that could not be written: already reported, or the disk filled at the very end.
            }
        }
        base.Dispose(disposing);
    }

    private void Fail(Exception ex)
    {
        _failed = true;
        ConsoleLine.Error($"warning: cannot write {name} ({ex.Message.ReplaceLineEndings(" ")}); the game carries on without it");
    }
}
