using System.Runtime.InteropServices;

namespace OwlPuzzle.Platform;

/// <summary>Things waiting for a time, kept in a ring of buckets of 1/64 s each (sixteen seconds ahead; what
/// is due later waits in a <see cref="DueQueue{T}"/> until its bucket comes round). A frame takes out the
/// buckets it has passed, earliest due first and, at the same time, the lower sequence number first: it
/// costs what is due (and what shares the last bucket), not what waits, and putting in costs the same
/// whatever waits.</summary>
/// <remarks>Items are never taken from the middle: their owner skips dropped ones as they come out, and
/// sweeps them out with <see cref="RemoveAll"/> when they pile up. A time that is not a number never comes
/// due.</remarks>
internal sealed class DueWheel<T> where T : class
{
    private const int BucketsPerSecond = 64;
    private const int RingSize = 1024;

    internal struct Slot
    {
        public double Due;
        public long Sequence;
        public T Item;
    }

    private struct Bucket
    {
        public Slot[]? Slots;
        public int Count;
    }

    private readonly Bucket[] _ring = new Bucket[RingSize];
    private readonly DueQueue<T> _later = new();
    // The arrays of emptied buckets, for the buckets that fill next: the ring comes round every sixteen
    // seconds, so without them a bucket's first use would make a new array every frame until then.
    // Every bucket array is made as large as the largest bucket has needed (a power of two), and smaller
    // spare ones are let go: the arrays in use settle at that size within a few doublings, after which
    // putting in allocates nothing.
    // Never more than a ring's worth (an array is in a bucket or here), so it is made that size at once
    // and never grows in a frame.
    private readonly Stack<Slot[]> _spare = new(RingSize);
    private int _capacity = 8;
    // What a frame takes out: the items apart from their times, so that sorting moves no references (a
    // reference stored into the heap goes through the collector's write barrier, and a sort stores each
    // slot many times over).
    private DueKey[] _takenKeys = new DueKey[64];
    private T[] _takenItems = new T[64];
    private long _cursor;
    private int _inRing;

    public int Count => _inRing + _later.Count;

    public void Push(T item, double due, long sequence)
    {
        if (!(due < (double)(_cursor + RingSize) / BucketsPerSecond))
        {
            _later.Push(item, due, sequence);
            return;
        }
        long b = Math.Max(_cursor, (long)Math.Floor(due * BucketsPerSecond));
        Add(ref _ring[(int)(b & (RingSize - 1))], new Slot { Due = due, Sequence = sequence, Item = item });
        _inRing++;
    }

    /// <summary>Takes out everything due at or before <paramref name="until"/> (which never goes back) into
    /// <paramref name="into"/>, earliest first, then by sequence number.</summary>
    public void TakeDue(double until, List<T> into)
    {
        long last = (long)Math.Floor(until * BucketsPerSecond);
        int taken = 0;
        long end = Math.Min(last, _cursor + RingSize - 1);
        for (long b = _cursor; b <= end; b++)
        {
            ref Bucket bucket = ref _ring[(int)(b & (RingSize - 1))];
            if (bucket.Count == 0)
            {
                continue;
            }
            Slot[] slots = bucket.Slots!;
            if (b < last)
            {
                for (int i = 0; i < bucket.Count; i++)
                {
                    Take(ref taken, slots[i]);
                }
                Array.Clear(slots, 0, bucket.Count);
                _inRing -= bucket.Count;
                bucket.Count = 0;
                bucket.Slots = null;
                _spare.Push(slots);
            }
            else
            {
                // The bucket this frame ends in: what is due goes, the rest stays for a later frame.
                int w = 0;
                for (int i = 0; i < bucket.Count; i++)
                {
                    if (slots[i].Due <= until)
                    {
                        Take(ref taken, slots[i]);
                    }
                    else
                    {
                        slots[w++] = slots[i];
                    }
                }
                Array.Clear(slots, w, bucket.Count - w);
                _inRing -= bucket.Count - w;
                bucket.Count = w;
                if (w == 0)
                {
                    bucket.Slots = null;
                    _spare.Push(slots);
                }
            }
        }
        _cursor = Math.Max(_cursor, last);
        // What waited beyond the ring and now falls within it.
        double ringEnd = (double)(_cursor + RingSize) / BucketsPerSecond;
        while (_later.Count > 0 && _later.PeekDue() < ringEnd)
        {
            double due = _later.PeekDue();
            long sequence = _later.PeekSequence();
            T item = _later.Pop();
            if (due <= until)
            {
                Take(ref taken, new Slot { Due = due, Sequence = sequence, Item = item });
            }
            else
            {
                Push(item, due, sequence);
            }
        }
        // What was put in together, due together, comes out in order already (routines that went to sleep
        // in one frame wake in one frame): a look costs less than a sort.
        if (taken > 1 && !InDueOrder(_takenKeys.AsSpan(0, taken)))
        {
            _takenKeys.AsSpan(0, taken).Sort();
        }
        // Written through spans, here and in Take: a span checks its array's type once, where a store into
        // an array of references checks each item's type, which reads the item itself: one scattered read
        // per item taken, for nothing.
        int start = into.Count;
        if (into.Capacity < start + taken)
        {
            // To a power of two, as adding one by one grows it: its room settles within a few doublings
            // (grown to the exact count, it would grow again each time a frame took a few more).
            into.Capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(start + taken));
        }
        CollectionsMarshal.SetCount(into, start + taken);
        Span<T> output = CollectionsMarshal.AsSpan(into)[start..];
        for (int i = 0; i < taken; i++)
        {
            output[i] = _takenItems[_takenKeys[i].Index];
        }
        Array.Clear(_takenItems, 0, taken);
    }

    private static bool InDueOrder(ReadOnlySpan<DueKey> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].CompareTo(keys[i - 1]) < 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every item waiting, in no particular order.</summary>
    public void ForEach(Action<T> visit)
    {
        foreach (Bucket bucket in _ring)
        {
            for (int i = 0; i < bucket.Count; i++)
            {
                visit(bucket.Slots![i].Item);
            }
        }
        for (int i = 0; i < _later.Count; i++)
        {
            visit(_later[i]);
        }
    }

    /// <summary>Drops every item the test picks (each is passed to it once).</summary>
    public void RemoveAll(Predicate<T> drop)
    {
        for (int k = 0; k < RingSize; k++)
        {
            ref Bucket bucket = ref _ring[k];
            int w = 0;
            for (int i = 0; i < bucket.Count; i++)
            {
                if (!drop(bucket.Slots![i].Item))
                {
                    bucket.Slots[w++] = bucket.Slots[i];
                }
            }
            if (bucket.Count > 0)
            {
                Array.Clear(bucket.Slots!, w, bucket.Count - w);
            }
            _inRing -= bucket.Count - w;
            bucket.Count = w;
        }
        _later.RemoveAll(drop);
    }

    private void Take(ref int taken, Slot slot)
    {
        if (taken == _takenKeys.Length)
        {
            Array.Resize(ref _takenKeys, _takenKeys.Length * 2);
            Array.Resize(ref _takenItems, _takenItems.Length * 2);
        }
        _takenKeys[taken] = new DueKey { Due = slot.Due, Sequence = slot.Sequence, Index = taken };
        _takenItems.AsSpan()[taken] = slot.Item;
        taken++;
    }

    private void Add(ref Bucket bucket, Slot slot)
    {
        if (bucket.Slots == null)
        {
            while (_spare.Count > 0 && _spare.Peek().Length < _capacity)
            {
                _spare.Pop();
            }
            bucket.Slots = _spare.Count > 0 ? _spare.Pop() : new Slot[_capacity];
        }
        else if (bucket.Count == bucket.Slots.Length)
        {
            _capacity = Math.Max(_capacity, bucket.Slots.Length * 2);
            Array.Resize(ref bucket.Slots, _capacity);
        }
        bucket.Slots[bucket.Count++] = slot;
    }
}

/// <summary>An item taken out of a <see cref="DueWheel{T}"/>: its time and sequence number, and where the
/// item itself is; earlier first, then the lower sequence number (which never repeats, so the order is one
/// and the same however the sort reaches it).</summary>
/// <remarks>Outside the wheel: a struct nested in a generic class of references is compiled once for all of
/// them, and the runtime's sort then calls its comparison instead of writing it in.</remarks>
internal struct DueKey : IComparable<DueKey>
{
    public double Due;
    public long Sequence;
    public int Index;

    public readonly int CompareTo(DueKey other) =>
        Due < other.Due ? -1 : Due > other.Due ? 1 : Sequence.CompareTo(other.Sequence);
}
