using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// The samples of a chain of clips read from their files one after another, the first again after
/// the last, for a loop too long to hold whole. One file is open at a time. A file that can no
/// longer be read is named once in the log and plays as silence, as long as it would have played.
/// </summary>
internal sealed class PieceStream(IReadOnlyList<AudioClip> pieces, Log? log) : IDisposable
{
    private PcmReader? _reader;
    private int _piece;
    private long _left;
    private bool _reported;

    /// <summary>Opens the first piece.</summary>
    /// <returns>False, with the reason logged, when it cannot be read.</returns>
    public bool Open()
    {
        _piece = 0;
        _left = pieces[0].Frames;
        try
        {
            _reader = pieces[0].OpenSamples();
            return true;
        }
        catch (IOException ex)
        {
            log?.Warning(ex.Message);
            return false;
        }
    }

    /// <summary>Fills <paramref name="samples"/> with the next frames, going on into the next piece where one ends.</summary>
    public void Read(Span<short> samples)
    {
        while (!samples.IsEmpty)
        {
            if (_left == 0)
            {
                Start((_piece + 1) % pieces.Count);
            }
            int frames = (int)Math.Min(samples.Length, _left);
            var part = samples[..frames];
            if (_reader is null)
            {
                part.Clear();
            }
            else
            {
                try
                {
                    _reader.Read(part);
                }
                catch (IOException ex)
                {
                    Fail(ex.Message);
                    part.Clear();
                }
            }
            _left -= frames;
            samples = samples[frames..];
        }
    }

    private void Start(int piece)
    {
        _reader?.Dispose();
        _reader = null;
        _piece = piece;
        _left = pieces[piece].Frames;
        try
        {
            _reader = pieces[piece].OpenSamples();
        }
        catch (IOException ex)
        {
            Fail(ex.Message);
        }
    }

    private void Fail(string problem)
    {
        _reader?.Dispose();
        _reader = null;
        if (!_reported)
        {
            _reported = true;
            log?.Warning($"{problem}; it plays as silence.");
        }
    }

    public void Dispose() => _reader?.Dispose();
}
