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
    /// <summary>One key's place: its set, and whether the set's first object is active in the hierarchy
    /// (kept by the scene tree), which sits in the room the key's hash leaves, so that a lookup of a name
    /// that one object has answers from the entry alone.</summary>
    public struct Entry
    {
        internal string? Key;
        public ObjectSet Set;
        internal int Hash;
        public bool FirstActive;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;

    /// <summary>The entry of that key, or a null reference when the key has never had an object.</summary>
    public ref Entry Find(string key)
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
                return ref Unsafe.NullRef<Entry>();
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
                return ref e;
            }
        }
    }

    /// <summary>The entry of that key, made (with an empty set) when the key has none yet.</summary>
    public ref Entry FindOrAdd(string key)
    {
        ref Entry found = ref Find(key);
        if (!Unsafe.IsNullRef(ref found))
        {
            return ref found;
        }
        if ((_count + 1) * 2 > _entries.Length)
        {
            Grow();
        }
        _count++;
        return ref Place(_entries, key, key.GetHashCode());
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
                ref Entry moved = ref Place(larger, e.Key, e.Hash);
                moved.Set = e.Set;
                moved.FirstActive = e.FirstActive;
            }
        }
        _entries = larger;
    }
}
