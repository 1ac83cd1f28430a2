using System.Runtime.CompilerServices;

namespace Tiltwood.Boards;

/// <summary>
/// One layer of a timing search as its states are found (see <see cref="TimingPlanner"/>): one
/// state per slot, a place bucket and a speed step, holding the one offered with the widest
/// clearance on its way there, the first offered among equals; the slots are numbered in the
/// order they were first filled, and no slot is filled beyond the layer's most.
/// A layer grown in pieces, each piece into a layer of its own, holds exactly that once the
/// pieces' states are offered to it piece by piece in order: the first of the widest is the first
/// of the first piece that has the widest, and a slot first filled in an earlier piece is filled
/// earlier. Its clearances are worked out once per place bucket by whoever grows it.
/// </summary>
internal sealed class SearchLayer
{
    private int _most;

    public float[] S { get; private set; } = new float[64];

    public float[] V { get; private set; } = new float[64];

    /// <summary>The narrowest clearance on the way to each state.</summary>
    public float[] Clearance { get; private set; } = new float[64];

    /// <summary>Each state's slot.</summary>
    public int[] Key { get; private set; } = new int[64];

    /// <summary>Each state's link: the state of the layer before it came from, times four, plus its speed change and one.</summary>
    public int[] Link { get; private set; } = new int[64];

    public int Count { get; private set; }

    /// <summary>Counts up with every layer begun, so that slots and clearances of an earlier one read as empty.</summary>
    public int Stamp { get; private set; }

    public int[] Slot { get; private set; } = [];

    public int[] SlotStamp { get; private set; } = [];

    /// <summary>The clearance at each place bucket, where <see cref="ClearStamp"/> is this layer's <see cref="Stamp"/>.</summary>
    public float[] Clear { get; private set; } = [];

    public int[] ClearStamp { get; private set; } = [];

    /// <summary>Empties the layer for up to <paramref name="room"/> offers, keeping at most <paramref name="most"/> states.</summary>
    public void Begin(int room, int most, int slots, int buckets)
    {
        Stamp++;
        Count = 0;
        _most = most;
        if (room > S.Length)
        {
            // Never past a layer's most, which keeps the arrays out of the large object heap.
            int size = Math.Max(room, Math.Min(most, 2 * S.Length));
            S = new float[size];
            V = new float[size];
            Clearance = new float[size];
            Key = new int[size];
            Link = new int[size];
        }
        if (slots > Slot.Length)
        {
            Slot = new int[slots];
            SlotStamp = new int[slots];
        }
        if (buckets > Clear.Length)
        {
            Clear = new float[buckets];
            ClearStamp = new int[buckets];
        }
    }

    /// <summary>Makes the layer the one state a search starts from.</summary>
    public void Start(float s, float v, float clearance)
    {
        Count = 1;
        S[0] = s;
        V[0] = v;
        Clearance[0] = clearance;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Offer(int key, float s, float v, float clearance, int link)
    {
        if (SlotStamp[key] == Stamp)
        {
            int kept = Slot[key];
            if (Clearance[kept] < clearance)
            {
                S[kept] = s;
                V[kept] = v;
                Clearance[kept] = clearance;
                Link[kept] = link;
            }
            return;
        }
        if (Count >= _most)
        {
            return;
        }
        SlotStamp[key] = Stamp;
        Slot[key] = Count;
        S[Count] = s;
        V[Count] = v;
        Clearance[Count] = clearance;
        Key[Count] = key;
        Link[Count] = link;
        Count++;
    }

    /// <summary>Offers every state of <paramref name="piece"/>, in its order.</summary>
    public void OfferAll(SearchLayer piece)
    {
        for (int i = 0; i < piece.Count; i++)
        {
            Offer(piece.Key[i], piece.S[i], piece.V[i], piece.Clearance[i], piece.Link[i]);
        }
    }
}
