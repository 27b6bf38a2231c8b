namespace OwlPuzzle.Platform.Input;

/// <summary>
/// The subscribers of one gesture event. Components subscribe in their enable handler and unsubscribe
/// in their disable handler; every subscriber receives every event, in the order they subscribed.
/// <para>
/// (Un)subscribing from inside a handler is safe: a handler removed during a dispatch is not called
/// after its removal, and a handler added during a dispatch is first called for the next event.
/// Dispatching allocates nothing. Keep the delegate you subscribe in a field if enabling and disabling
/// should not allocate either (a method group makes a new delegate each time it is converted);
/// unsubscribing with a fresh delegate of the same method and target works too.
/// </para>
/// </summary>
public sealed class GestureEvent<T> where T : struct
{
    private readonly string _name;
    private readonly Action<string> _log;
    private Action<T>?[] _handlers = new Action<T>?[4];
    private int _count;      // used slots, including holes left by removals during a dispatch
    private int _depth;      // dispatches in progress
    private bool _hasHoles;

    internal GestureEvent(string name, Action<string> log)
    {
        _name = name;
        _log = log;
    }

    /// <summary>The event's name, as used in log lines.</summary>
    public string Name => _name;

    /// <summary>Number of handlers subscribed now.</summary>
    public int SubscriberCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                if (_handlers[i] is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Adds a handler. A handler that is already subscribed is not added a second time, so a component
    /// enabled twice still hears each event once.
    /// </summary>
    public void Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IndexOf(handler) >= 0)
        {
            return;
        }

        if (_count == _handlers.Length)
        {
            Array.Resize(ref _handlers, _handlers.Length * 2);
        }

        _handlers[_count++] = handler;
    }

    /// <summary>Removes a handler; removing one that is not subscribed does nothing.</summary>
    public void Unsubscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int i = IndexOf(handler);
        if (i < 0)
        {
            return;
        }

        if (_depth > 0)
        {
            // A dispatch is walking the list: leave a hole so that indices stay put.
            _handlers[i] = null;
            _hasHoles = true;
            return;
        }
        Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
        _handlers[--_count] = null;
    }

    /// <summary>
    /// Calls every handler subscribed when the dispatch began and still subscribed when its turn comes.
    /// A handler that throws is logged and the others still receive the event.
    /// </summary>
    internal void Raise(in T e)
    {
        int n = _count;
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Read the array afresh: a handler may have grown it.
                Action<T>? handler = _handlers[i];
                if (handler is null)
                {
                    continue;
                }

                try
                {
                    handler(e);
                }
                catch (Exception ex)
                {
                    _log($"{_name} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {ex}");
                }
            }
        }
        finally
        {
            if (--_depth == 0 && _hasHoles)
            {
                Compact();
            }
        }
    }

    private int IndexOf(Action<T> handler)
    {
        for (int i = 0; i < _count; i++)
        {
            Action<T>? h = _handlers[i];
            if (h is not null && h.Equals(handler))
            {
                return i;
            }
        }
        return -1;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Action<T>? h = _handlers[r];
            if (h is not null)
            {
                _handlers[w++] = h;
            }
        }
        for (int i = w; i < _count; i++)
        {
            _handlers[i] = null;
        }

        _count = w;
        _hasHoles = false;
    }
}
