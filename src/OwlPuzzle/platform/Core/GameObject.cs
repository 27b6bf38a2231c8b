using System.Numerics;
using System.Runtime.CompilerServices;

namespace OwlPuzzle.Platform;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform (parent, ordered children, local position,
/// rotation and scale) and attached components.
/// </summary>
/// <remarks>The parent, children, name, tag, active flags, components and lifetime are kept by
/// <see cref="SceneHierarchy"/>, which alone changes them.</remarks>
public sealed partial class GameObject
{
    // The object itself holds only what a frame's steps read and write of it (its frame state, below)
    // and the way to the rest, so that it is small: the engine makes its objects a batch at a time
    // (EngineSlabs), and the objects a scene makes one after another then lie side by side in memory,
    // each in a line or two, however much is made between them.
    private Cold _cold;

    /// <summary>The rest of an object: the scene tree's bookkeeping, kept by <see cref="SceneHierarchy"/>
    /// (parent, children, components, name, tag, flags and index slots), its world transform as last
    /// worked out, and its layer and order.</summary>
    private sealed class Cold(Engine engine, string name)
    {
        public readonly Engine Engine = engine;
        public readonly List<GameObject> Children = new();
        public readonly List<Component> Components = new(4);

        // The first of the components (null while there are none), kept by the scene tree beside the list:
        // a component asked for by its kind is most often the first, and is then found without the list
        // and its array.
        public Component? FirstComponent;
        public string Name = name;
        public string Tag = "Untagged";
        public bool ActiveSelf = true;
        public bool InScene;
        public bool Persistent;
        public bool DestroyPending;
        public GameObject? Parent;

        // Kept by the scene tree: the slots in its name and tag indexes (-1 when not in them), and the last
        // place found among the siblings.
        public int NameSlot = -1;
        public int TagSlot = -1;
        public int SiblingHint;
        public int Layer;
        public long Sequence;

        // The world transform of a child is kept from the last time it was asked for, and marked stale
        // when it or anything above it moves (FrameState.WorldDirty). A stale object has only stale objects
        // below it, so marking stops at the first that is stale already. The kept values are those of the
        // plain formulas, worked out from the parent's in the same order: a kept transform and a recomputed
        // one are the same numbers.
        public Vector3 WorldPosition;
        public Quaternion WorldRotation = Quaternion.Identity;
        public Vector3 WorldScale = Vector3.One;
    }

    /// <summary>A new object, not yet in the scene: one of the engine's made ahead, set up now.</summary>
    internal static GameObject Create(Engine engine, string name)
    {
        GameObject o = engine.Slabs.NewObject();
        o._cold = new Cold(engine, name);
        o._state = new FrameState { LocalRotation = Quaternion.Identity, LocalScale = Vector3.One, WorldDirty = true };
        return o;
    }

    // Objects are only ever made by Create, from memory made ahead.
    private GameObject() => throw new InvalidOperationException("objects are made by the engine");

    public Engine Engine => _cold.Engine;

    public string Name
    {
        get => _cold.Name;
        set => Engine.Hierarchy.Rename(this, value);
    }

    public string Tag
    {
        get => _cold.Tag;
        set => Engine.Hierarchy.Retag(this, value);
    }

    public int Layer
    {
        get => _cold.Layer;
        set => _cold.Layer = value;
    }

    /// <summary>The layer by name; setting an unknown name is an error.</summary>
    public string LayerName
    {
        get => Engine.Layers.NameOf(Layer);
        set
        {
            int index = Engine.Layers.IndexOf(value);
            if (index < 0)
            {
                throw new ArgumentException($"unknown layer \"{value}\"");
            }
            Layer = index;
        }
    }

    /// <summary>Survives scene loads.</summary>
    public bool Persistent => _cold.Persistent;

    /// <summary>True once destroyed (at the end of the frame, or at once).</summary>
    public bool IsDestroyed => _state.Destroyed;

    /// <summary>Marked for destruction at the end of this frame.</summary>
    internal bool DestroyPending
    {
        get => _cold.DestroyPending;
        set => _cold.DestroyPending = value;
    }

    /// <summary>Order of creation; hierarchy order is the order of roots and children.</summary>
    internal long Sequence
    {
        get => _cold.Sequence;
        set => _cold.Sequence = value;
    }

    /// <summary>Part of the running scene: placed there and not destroyed (an object being built is not yet).</summary>
    internal bool InScene => _cold.InScene;

    public bool ActiveSelf => _cold.ActiveSelf;
    public bool ActiveInHierarchy => _state.ActiveInHierarchy;
    public GameObject? Parent => _cold.Parent;
    public IReadOnlyList<GameObject> Children => _cold.Children;

    /// <summary>The children as the list itself: the engine's walks over the hierarchy use it, as a foreach
    /// over <see cref="Children"/> boxes an enumerator for every object visited.</summary>
    internal List<GameObject> ChildList => _cold.Children;

    public IReadOnlyList<Component> Components => _cold.Components;

    /// <summary>The components as the list itself, for the engine's own walks over them (a foreach over
    /// <see cref="Components"/> boxes an enumerator each time).</summary>
    internal List<Component> ComponentList => _cold.Components;

    /// <summary>The path of names from the root down, joined by "/".</summary>
    public string Path => _cold.Parent == null ? Name : _cold.Parent.Path + "/" + Name;

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _state.LocalPosition;
        set
        {
            _state.LocalPosition = value;
            MarkMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _state.LocalRotation;
        set
        {
            _state.LocalRotation = value;
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _state.LocalScale;
        set
        {
            _state.LocalScale = value;
            MarkMoved();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (_cold.Parent == null)
            {
                return _state.LocalPosition;
            }
            if (_state.WorldDirty)
            {
                UpdateWorld();
            }
            return _cold.WorldPosition;
        }
        set => LocalPosition = _cold.Parent == null ? value : _cold.Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_cold.Parent == null)
            {
                return _state.LocalRotation;
            }
            if (_state.WorldDirty)
            {
                UpdateWorld();
            }
            return _cold.WorldRotation;
        }
        set => LocalRotation = _cold.Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_cold.Parent.Rotation) * value);
    }

    /// <summary>World scale (component-wise product down the hierarchy; no skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_cold.Parent == null)
            {
                return _state.LocalScale;
            }
            if (_state.WorldDirty)
            {
                UpdateWorld();
            }
            return _cold.WorldScale;
        }
    }

    /// <summary>What a frame's steps read and write of an object, together: the local transform, whether
    /// it is active in the hierarchy or gone, and the world transform's marks. With the way to the rest of
    /// the object, this is all the object holds.</summary>
    private struct FrameState
    {
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
        public bool ActiveInHierarchy;
        public bool WorldDirty;

        // Set when a child keeps its world transform: only then has a move anything to mark below. Most
        // objects that move every frame have no child whose transform was asked for.
        public bool KeptBelow;

        // Beside the activity flag, which every lookup by name or tag reads with it.
        public bool Destroyed;
        public Vector3 LocalPosition;
    }

    private FrameState _state;

    // Where the fields a frame's steps use lie in the object, for the passes that ask for objects ahead of
    // use: those lines and no others. The per-frame step of most components reads only the activity flag
    // and the local position.
    internal static readonly int HotFirstByte = OffsetOf(static o => ref Unsafe.As<Quaternion, byte>(ref o._state.LocalRotation));
    internal static readonly int HotLastByte = OffsetOf(static o => ref Unsafe.As<Vector3, byte>(ref o._state.LocalPosition)) + Unsafe.SizeOf<Vector3>() - 1;
    internal static readonly int MovingFirstByte = OffsetOf(static o => ref o._state.ActiveInHierarchy);

    private delegate ref T FieldOf<T>(GameObject o);

    private static int OffsetOf<T>(FieldOf<T> field)
    {
        var o = (GameObject)RuntimeHelpers.GetUninitializedObject(typeof(GameObject));
        return (int)Unsafe.ByteOffset(ref Unsafe.As<RawObject>(o).FirstField, ref Unsafe.As<T, byte>(ref field(o))) + IntPtr.Size;
    }

    // Only ever seen through Unsafe.As, for the place where an object's fields begin.
    private sealed class RawObject
    {
#pragma warning disable CS0649
        public byte FirstField;
#pragma warning restore CS0649
    }

    private void UpdateWorld()
    {
        GameObject parent = _cold.Parent!;
        Vector3 parentPosition = parent.Position;
        Quaternion parentRotation = parent.Rotation;
        Vector3 parentScale = parent.LossyScale;
        _cold.WorldPosition = parentPosition + Vector3.Transform(_state.LocalPosition * parentScale, parentRotation);
        _cold.WorldRotation = Quaternion.Normalize(parentRotation * _state.LocalRotation);
        _cold.WorldScale = parentScale * _state.LocalScale;
        _state.WorldDirty = false;
        parent._state.KeptBelow = true;
    }

    /// <summary>This object's world transform and those of everything below it are stale.</summary>
    internal void MarkMoved()
    {
        _state.WorldDirty = true;
        MarkChildrenStale();
    }

    private void MarkChildrenStale()
    {
        if (!_state.KeptBelow)
        {
            return;
        }
        _state.KeptBelow = false;
        List<GameObject> children = _cold.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i];
            if (!child._state.WorldDirty)
            {
                child._state.WorldDirty = true;
                child.MarkChildrenStale();
            }
        }
    }

    /// <summary>A point of this object's local space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(
            scale.X != 0 ? unrotated.X / scale.X : 0,
            scale.Y != 0 ? unrotated.Y / scale.Y : 0,
            scale.Z != 0 ? unrotated.Z / scale.Z : 0);
    }

    /// <summary>Rotates about the object's own axis by <paramref name="degrees"/>.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        LocalRotation = Quaternion.Normalize(_state.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
    }

    /// <summary>Changes the parent; the world position stays by default.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true) => Engine.Hierarchy.SetParent(this, parent, worldPositionStays);

    // ---- activity ----

    /// <summary>Switches the object on or off. Children follow in the hierarchy.</summary>
    public void SetActive(bool active) => Engine.Hierarchy.SetActive(this, active);

    // ---- components ----

    /// <summary>Adds a component; its creation step runs now when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(Engine.Slabs.New<T>());

    public Component AddComponent(Component component)
    {
        Engine.Hierarchy.AddComponent(this, component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (_cold.FirstComponent is T first && !_cold.FirstComponent.IsDestroyed)
        {
            return first;
        }
        foreach (Component c in _cold.Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _cold.Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants,
    /// depth first in child order; inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_state.ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (GameObject child in _cold.Children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, in
    /// hierarchy order; inactive objects only when asked.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_state.ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in _cold.Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (GameObject child in _cold.Children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (GameObject? o = this; o != null; o = o._cold.Parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The direct child of that name, or null (exact, case-sensitive comparison).</summary>
    public GameObject? FindChild(string name)
    {
        foreach (GameObject child in _cold.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>The object at a path of names ("A/B/C") below these roots: the first root of the first
    /// name, then child by child. Destroyed roots are passed over. Null when no object is there.</summary>
    public static GameObject? FindPath(IReadOnlyList<GameObject> roots, string path)
    {
        if (path.Length == 0)
        {
            return null;
        }
        string[] parts = path.Split('/');
        foreach (GameObject root in roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed)
            {
                continue;
            }
            GameObject? o = root;
            for (int i = 1; i < parts.Length && o != null; i++)
            {
                o = o.FindChild(parts[i]);
            }
            if (o != null)
            {
                return o;
            }
        }
        return null;
    }

    public override string ToString() => Path;
}

/// <summary>"Is set" tests: a destroyed object or component counts as absent.</summary>
public static class IsSetExtensions
{
    public static bool IsSet(this GameObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsSet(this Component? component) => component != null && !component.IsDestroyed;
}
