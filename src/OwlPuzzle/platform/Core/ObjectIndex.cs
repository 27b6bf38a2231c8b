using System.Runtime.CompilerServices;

namespace OwlPuzzle.Platform;

/// <summary>The scene's objects by one kind of key (their name, or their tag): for each key the set of
/// objects that have it. One open array of entries, each holding its key, the key's hash and the set, probed
/// from the hash's place onwards: a lookup reads one entry and then the key and the set's first object
/// side by side, where a dictionary reads its bucket, then its entry, then those two.</summary>
/// <remarks>A key stays once it has had an object (its set may be empty again); the array doubles when half
/// full, so a probe stays short.</remarks>
internal sealed class ObjectIndex
{
    private struct Entry
    {
        public string? Key;
        public ObjectSet Set;
        public int Hash;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;

    /// <summary>The set of that key, or a null reference when the key has never had an object.</summary>
    public ref ObjectSet Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int hash = key.GetHashCode();
        Entry[] entries = _entries;
        int mask = entries.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            ref Entry e = ref entries[i];
            if (e.Key == null)
            {
                return ref Unsafe.NullRef<ObjectSet>();
            }
            if (e.Hash == hash && string.Equals(e.Key, key, StringComparison.Ordinal))
            {
                // The entry keeps the string it was last asked with: the same string asked again (a name
                // kept in a field and looked up every frame) is then told equal by reference, without a
                // read of its characters.
                if (!ReferenceEquals(e.Key, key))
                {
                    e.Key = key;
                }
                return ref e.Set;
            }
        }
    }

    /// <summary>The set of that key, made (empty) when the key has none yet.</summary>
    public ref ObjectSet FindOrAdd(string key)
    {
        ref ObjectSet found = ref Find(key);
        if (!Unsafe.IsNullRef(ref found))
        {
            return ref found;
        }
        if ((_count + 1) * 2 > _entries.Length)
        {
            Grow();
        }
        _count++;
        return ref Place(_entries, key, key.GetHashCode()).Set;
    }

    private static ref Entry Place(Entry[] entries, string key, int hash)
    {
        int mask = entries.Length - 1;
        int i = hash & mask;
        while (entries[i].Key != null)
        {
            i = (i + 1) & mask;
        }
        ref Entry e = ref entries[i];
        e.Key = key;
        e.Hash = hash;
        return ref e;
    }

    private void Grow()
    {
        var larger = new Entry[_entries.Length * 2];
        foreach (Entry e in _entries)
        {
            if (e.Key != null)
            {
                Place(larger, e.Key, e.Hash).Set = e.Set;
            }
        }
        _entries = larger;
    }
}
