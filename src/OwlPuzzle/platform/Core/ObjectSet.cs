namespace OwlPuzzle.Platform;

/// <summary>The scene's objects of one name or one tag, in no particular order. Most names belong to a
/// single object, so the first is held in place and only the others go into a list: a lookup of a name
/// reaches its object without passing through a list and its array.</summary>
/// <remarks>Places are numbered from 0 (the one held in place) on; removing one moves the last into its
/// place, so that every other object keeps its number.</remarks>
internal struct ObjectSet
{
    private GameObject? _first;
    private List<GameObject>? _others;

    public readonly int Count => _first == null ? 0 : 1 + (_others?.Count ?? 0);

    public readonly GameObject this[int place] => place == 0 ? _first! : _others![place - 1];

    /// <summary>The one object, when the set holds exactly one; null otherwise.</summary>
    public readonly GameObject? Single => _others == null || _others.Count == 0 ? _first : null;

    /// <summary>Adds the object at the end; returns its place.</summary>
    public int Add(GameObject o)
    {
        if (_first == null)
        {
            _first = o;
            return 0;
        }
        (_others ??= new List<GameObject>()).Add(o);
        return _others.Count;
    }

    /// <summary>Removes the object at that place: the last takes it. Returns the one that moved into the
    /// place (the removed one itself when it was the last).</summary>
    public GameObject RemoveAt(int place)
    {
        int last = Count - 1;
        if ((uint)place > (uint)last)
        {
            throw new ArgumentOutOfRangeException(nameof(place));
        }
        GameObject moved = this[last];
        if (last == 0)
        {
            _first = null;
        }
        else
        {
            _others!.RemoveAt(last - 1);
            if (place == 0)
            {
                _first = moved;
            }
            else if (place < last)
            {
                _others[place - 1] = moved;
            }
        }
        return moved;
    }
}
