namespace Tiltwood.Boards;

/// <summary>
/// Threads lent to the timing searches of others by those that have nothing left to do, as
/// verify's threads do once every board has been taken: a search whose layer is wide splits it
/// into pieces, grows one piece after another itself while the lent threads take the rest, and
/// puts them together in order (<see cref="SearchLayer"/>), so the search finds what it would
/// alone, only sooner. Without lent threads a search grows its layers whole, as if there were no crew.
/// </summary>
public sealed class SearchCrew
{
    /// <summary>The fewest states of a layer worth a piece of their own.</summary>
    internal const int PieceStates = 192;

    private const int MostPieces = 6;

    /// <summary>The most lent threads that wait near a search.</summary>
    private const int Near = MostPieces - 1;

    private readonly object _gate = new();
    private readonly Job?[] _posted = new Job?[64];
    private int _lent;
    private int _searching;
    private int _near;
    private int _shared;
    private int _threads = int.MaxValue;

    /// <summary>How many layers have been grown in pieces so far: none while no thread was lent.</summary>
    public int LayersShared => Volatile.Read(ref _shared);

    /// <summary>Into how many pieces a layer of <paramref name="states"/> states is best split now: 1 while no thread is lent.</summary>
    internal int PiecesFor(int states)
    {
        int lent = Volatile.Read(ref _lent);
        return lent == 0 ? 1 : Math.Clamp(Math.Min(Math.Min(lent, Near) + 1, states / PieceStates), 1, MostPieces);
    }

    /// <summary>
    /// Lends the calling thread to the searches of others until all <paramref name="threads"/>
    /// threads of the crew are lent, when nobody is left to search. A few lent threads stay near
    /// while a search is under way, waiting for its next layer without sleeping; the others, and
    /// all of them between searches, sleep until a search begins.
    /// </summary>
    public void Lend(int threads)
    {
        lock (_gate)
        {
            _threads = Math.Min(_threads, threads);
            _lent++;
            Monitor.PulseAll(_gate);
        }
        var spin = default(SpinWait);
        bool near = false;
        while (Volatile.Read(ref _lent) < _threads)
        {
            if (TryHelp())
            {
                spin = default;
                continue;
            }
            if (Volatile.Read(ref _searching) > 0)
            {
                if (!near && Interlocked.Increment(ref _near) <= Near)
                {
                    near = true;
                }
                else if (!near)
                {
                    Interlocked.Decrement(ref _near);
                }
                if (near)
                {
                    // Between two layers of a search: its next is posted within microseconds.
                    spin.SpinOnce(sleep1Threshold: -1);
                    continue;
                }
            }
            if (near)
            {
                Interlocked.Decrement(ref _near);
                near = false;
            }
            lock (_gate)
            {
                if (_lent < _threads)
                {
                    // Woken when a search begins, or now and then to see whether a near one has left.
                    Monitor.Wait(_gate, 5);
                }
            }
        }
        if (near)
        {
            Interlocked.Decrement(ref _near);
        }
    }

    /// <summary>Tells the lent threads a search is under way, so they stay near; <see cref="Searched"/> ends it.</summary>
    internal void Searching()
    {
        lock (_gate)
        {
            if (_searching++ == 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    internal void Searched()
    {
        lock (_gate)
        {
            _searching--;
        }
    }

    /// <summary>Grows <paramref name="pieces"/> pieces, some here and the rest on lent threads, and returns once all are grown.</summary>
    internal void Run(Action<int> grow, int pieces)
    {
        Interlocked.Increment(ref _shared);
        var job = new Job(grow, pieces);
        int at = -1;
        for (int i = 0; i < _posted.Length && at < 0; i++)
        {
            if (Interlocked.CompareExchange(ref _posted[i], job, null) is null)
            {
                at = i;
            }
        }
        while (job.TryTake(out int piece))
        {
            job.Grow(piece);
        }
        var spin = default(SpinWait);
        while (!job.IsDone)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
        if (at >= 0)
        {
            Volatile.Write(ref _posted[at], null);
        }
        job.ThrowIfFailed();
    }

    private bool TryHelp()
    {
        for (int i = 0; i < _posted.Length; i++)
        {
            if (Volatile.Read(ref _posted[i]) is { } job && job.TryTake(out int piece))
            {
                job.Grow(piece);
                return true;
            }
        }
        return false;
    }

    /// <summary>The pieces of one layer: taken one by one by whoever comes, each counted when grown.</summary>
    private sealed class Job(Action<int> grow, int pieces)
    {
        private int _taken;
        private int _grown;
        private Exception? _failure;

        public bool IsDone => Volatile.Read(ref _grown) == pieces;

        public bool TryTake(out int piece)
        {
            piece = Interlocked.Increment(ref _taken) - 1;
            return piece < pieces;
        }

        public void Grow(int piece)
        {
            try
            {
                grow(piece);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _failure, ex, null);
            }
            finally
            {
                Interlocked.Increment(ref _grown);
            }
        }

        public void ThrowIfFailed()
        {
            if (_failure is not null)
            {
                throw new InvalidOperationException("a piece of a timing search failed", _failure);
            }
        }
    }
}
