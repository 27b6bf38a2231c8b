using System.Reflection;
using System.Runtime.CompilerServices;

namespace OwlPuzzle.Platform;

/// <summary>
/// Memory for objects of one kind, made ahead a batch at a time and handed out one at a time: what is
/// handed out one after another lies side by side in memory, whatever else is made between, and stays so
/// (the collector keeps the order of what it moves). A pass over a scene's movers then walks dense memory
/// and not a stretch of a kilobyte per object, which at a hundred thousand objects is the difference
/// between the processor's cache and main memory.
/// </summary>
/// <remarks>What is handed out is zeroed memory that no constructor has run on; the caller sets it up.</remarks>
internal sealed class Slab<T> where T : class
{
    private const int FirstBatch = 8;

    // Batches grow with what has been made, up to this: a scene of a few objects keeps a few spare, one of
    // thousands at most this many.
    private const int LargestBatch = 1024;

    private T?[] _ahead = [];
    private int _next;
    private int _made;

    public T Take()
    {
        if (_next == _ahead.Length)
        {
            MakeBatch();
        }
        T item = _ahead[_next]!;
        _ahead[_next++] = null;
        return item;
    }

    private void MakeBatch()
    {
        int batch = Math.Clamp(_made, FirstBatch, LargestBatch);
        if (_ahead.Length != batch)
        {
            _ahead = new T?[batch];
        }
        for (int i = 0; i < batch; i++)
        {
            _ahead[i] = (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
        }
        _next = 0;
        _made += batch;
    }
}

/// <summary>The engine's memory made ahead: its objects, their components (one slab per kind), the
/// components' bookkeeping records, and the routines and timed calls they start.</summary>
internal sealed class EngineSlabs
{
    private readonly Slab<GameObject> _objects = new();
    private readonly Slab<Component.Bookkeeping> _books = new();
    private readonly Dictionary<Type, object> _byKind = new();

    public GameObject NewObject() => _objects.Take();

    /// <summary>A record with every field at its default, as a new one has.</summary>
    public Component.Bookkeeping NewBook() => _books.Take();

    /// <summary>A new component (or routine, or timed call) of the kind, its constructor (with its field
    /// initialisers) run now, as <c>new T()</c> would: only its memory was made ahead.</summary>
    public T New<T>() where T : class, new()
    {
        if (!_byKind.TryGetValue(typeof(T), out object? slab))
        {
            slab = new ConstructedSlab<T>();
            _byKind.Add(typeof(T), slab);
        }
        return ((ConstructedSlab<T>)slab).New();
    }

    private sealed class ConstructedSlab<T> where T : class, new()
    {
        private static readonly ConstructorInfo Constructor = typeof(T).GetConstructor(Type.EmptyTypes)!;

        private readonly Slab<T> _slab = new();

        public T New()
        {
            T made = _slab.Take();
            // A constructor invoked on an object runs on that object; its own exceptions come out as they
            // would from new T().
            Constructor.Invoke(made, BindingFlags.DoNotWrapExceptions, null, null, null);
            return made;
        }
    }
}
