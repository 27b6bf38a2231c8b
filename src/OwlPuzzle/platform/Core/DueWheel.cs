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

    /// <summary>A taken item's time and sequence number, and where the item itself is.</summary>
    internal struct DueKey
    {
        public double Due;
        public long Sequence;
        public int Index;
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
            SortByDue(_takenKeys.AsSpan(0, taken));
        }
        for (int i = 0; i < taken; i++)
        {
            into.Add(_takenItems[_takenKeys[i].Index]);
        }
        Array.Clear(_takenItems, 0, taken);
    }

    private static bool InDueOrder(ReadOnlySpan<DueKey> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (Before(in keys[i], in keys[i - 1]))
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

    /// <summary>Puts taken items in due order, then sequence order: an introsort (quicksort on the median of
    /// three, insertion sort for short runs, heapsort where the splits go badly) with the comparison
    /// written in, since a frame sorts its few thousand due calls. Sequence numbers never repeat, so the order
    /// is one and the same whichever way it is reached.</summary>
    internal static void SortByDue(Span<DueKey> keys) =>
        SortByDue(keys, 2 * (System.Numerics.BitOperations.Log2((uint)Math.Max(1, keys.Length)) + 1));

    /// <summary>The same, with quicksort giving way to heapsort after <paramref name="depthLimit"/> splits.</summary>
    internal static void SortByDue(Span<DueKey> keys, int depthLimit)
    {
        while (keys.Length > 16)
        {
            if (depthLimit == 0)
            {
                HeapSort(keys);
                return;
            }
            depthLimit--;
            int p = Partition(keys);
            SortByDue(keys[(p + 1)..], depthLimit);
            keys = keys[..p];
        }
        InsertionSort(keys);
    }

    private static bool Before(in DueKey a, in DueKey b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

    private static void Swap(ref DueKey a, ref DueKey b)
    {
        DueKey t = a;
        a = b;
        b = t;
    }

    private static void SwapIfAfter(ref DueKey a, ref DueKey b)
    {
        if (Before(in b, in a))
        {
            Swap(ref a, ref b);
        }
    }

    // At least three slots: the first and last end up no later and no earlier than the pivot, which
    // stops both scans without a bounds test.
    private static int Partition(Span<DueKey> s)
    {
        int hi = s.Length - 1;
        int mid = hi >> 1;
        SwapIfAfter(ref s[0], ref s[mid]);
        SwapIfAfter(ref s[0], ref s[hi]);
        SwapIfAfter(ref s[mid], ref s[hi]);
        DueKey pivot = s[mid];
        Swap(ref s[mid], ref s[hi - 1]);
        int left = 0;
        int right = hi - 1;
        while (left < right)
        {
            while (Before(in s[++left], in pivot))
            {
            }
            while (Before(in pivot, in s[--right]))
            {
            }
            if (left >= right)
            {
                break;
            }
            Swap(ref s[left], ref s[right]);
        }
        if (left != hi - 1)
        {
            Swap(ref s[left], ref s[hi - 1]);
        }
        return left;
    }

    private static void InsertionSort(Span<DueKey> s)
    {
        for (int i = 1; i < s.Length; i++)
        {
            DueKey t = s[i];
            int j = i - 1;
            while (j >= 0 && Before(in t, in s[j]))
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = t;
        }
    }

    private static void HeapSort(Span<DueKey> s)
    {
        for (int i = (s.Length >> 1) - 1; i >= 0; i--)
        {
            SiftDown(s, i, s.Length);
        }
        for (int end = s.Length - 1; end > 0; end--)
        {
            Swap(ref s[0], ref s[end]);
            SiftDown(s, 0, end);
        }
    }

    private static void SiftDown(Span<DueKey> s, int i, int count)
    {
        DueKey t = s[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && Before(in s[child], in s[child + 1]))
            {
                child++;
            }
            if (!Before(in t, in s[child]))
            {
                break;
            }
            s[i] = s[child];
            i = child;
        }
        s[i] = t;
    }

    private void Take(ref int taken, Slot slot)
    {
        if (taken == _takenKeys.Length)
        {
            Array.Resize(ref _takenKeys, _takenKeys.Length * 2);
            Array.Resize(ref _takenItems, _takenItems.Length * 2);
        }
        _takenKeys[taken] = new DueKey { Due = slot.Due, Sequence = slot.Sequence, Index = taken };
        _takenItems[taken] = slot.Item;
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
