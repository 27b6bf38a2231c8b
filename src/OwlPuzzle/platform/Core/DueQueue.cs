namespace OwlPuzzle.Platform;

/// <summary>A min-heap (four children to a node, so fewer levels to go down) of things waiting for a time: earliest first and, at the same time, the one
/// with the lower sequence number first. Taking what is due costs what is due, not what waits; the keys
/// are kept beside the items, so that ordering reads only the heap's own array.</summary>
/// <remarks>Items are never taken from the middle: their owner skips dropped ones as they come out, and
/// sweeps them out with <see cref="RemoveAll"/> when they pile up. A time that is not a number never comes
/// due (it is kept as the end of time, so that it cannot upset the order).</remarks>
internal sealed class DueQueue<T> where T : class
{
    private struct Slot
    {
        public double Due;
        public long Sequence;
        public T Item;
    }

    private Slot[] _slots = new Slot[16];
    private int _count;

    public int Count => _count;

    /// <summary>Whether there is an item due at or before <paramref name="time"/>.</summary>
    public bool HasDue(double time) => _count > 0 && _slots[0].Due <= time;

    public T this[int index] => _slots[index].Item;

    /// <summary>The earliest item's time and sequence number; the queue must not be empty.</summary>
    public double PeekDue() => _slots[0].Due;

    public long PeekSequence() => _slots[0].Sequence;

    public void Push(T item, double due, long sequence)
    {
        if (double.IsNaN(due))
        {
            due = double.PositiveInfinity;
        }
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }
        var slot = new Slot { Due = due, Sequence = sequence, Item = item };
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (!Before(in slot, in _slots[parent]))
            {
                break;
            }
            _slots[i] = _slots[parent];
            i = parent;
        }
        _slots[i] = slot;
    }

    /// <summary>Takes the earliest item out; the queue must not be empty.</summary>
    public T Pop()
    {
        T top = _slots[0].Item;
        Slot last = _slots[--_count];
        _slots[_count] = default;
        if (_count > 0)
        {
            SiftDown(0, last);
        }
        return top;
    }

    /// <summary>Drops every item the test picks (each is passed to it once) and restores the order.</summary>
    public void RemoveAll(Predicate<T> drop)
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (!drop(_slots[r].Item))
            {
                _slots[w++] = _slots[r];
            }
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        for (int i = (_count - 2) >> 2; i >= 0; i--)
        {
            SiftDown(i, _slots[i]);
        }
    }

    private void SiftDown(int i, Slot slot)
    {
        while (true)
        {
            int first = 4 * i + 1;
            if (first >= _count)
            {
                break;
            }
            int child = first;
            int end = Math.Min(first + 4, _count);
            for (int k = first + 1; k < end; k++)
            {
                if (Before(in _slots[k], in _slots[child]))
                {
                    child = k;
                }
            }
            if (!Before(in _slots[child], in slot))
            {
                break;
            }
            _slots[i] = _slots[child];
            i = child;
        }
        _slots[i] = slot;
    }

    private static bool Before(in Slot a, in Slot b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);
}
