using System.Numerics;
using System.Runtime.CompilerServices;

namespace OwlPuzzle.Platform;

/// <summary>What the engine hears of changes to the scene tree, so that it can run the components' calls.</summary>
internal interface ISceneListener
{
    /// <summary>These objects went active in the hierarchy; all of them are marked so before this call,
    /// and they come in hierarchy order.</summary>
    void Activated(List<GameObject> objects);

    /// <summary>These objects went inactive in the hierarchy; all of them are marked so before this call,
    /// and they come in hierarchy order.</summary>
    void Deactivated(List<GameObject> objects);

    /// <summary>The object is being destroyed: called for its children first, before it is marked destroyed.</summary>
    void Destroying(GameObject o);

    /// <summary>A component was added to an object (one being built, not in the scene yet, or a live one).</summary>
    void ComponentAdded(Component component);
}

public sealed partial class GameObject
{
    /// <summary>
    /// The scene tree and its rules, in one place: the roots in hierarchy order, each object's parent and
    /// ordered children, its name, tag, own active flag and component list, whether it is in the scene,
    /// whether it is active in the hierarchy, whether it survives scene loads and whether it is gone.
    /// Every change of these goes through here; the engine is told what it has to act on through
    /// <see cref="ISceneListener"/>.
    /// </summary>
    /// <remarks>
    /// The rules: an object is active in the hierarchy when it is active itself, its parent (if any) is
    /// active in the hierarchy, it is in the scene and not destroyed. Objects enter the scene as whole
    /// trees (a built scene's roots, a spawned template, a new object), and only a destroyed object leaves
    /// it. Switching a part of the tree on or off marks every object in it first and tells the engine
    /// afterwards, so that an enable handler already sees its children as active.
    /// </remarks>
    internal sealed class SceneHierarchy
    {
        private readonly List<GameObject> _roots = new();
        private readonly Stack<List<GameObject>> _changedPool = new();
        private readonly ISceneListener _listener;

        // Every object in the scene by name and by tag, each set in no particular order: a lookup picks
        // the first in hierarchy order among the active ones (see CompareOrder). An object's slot in its
        // two sets is kept on it, so that it leaves them in constant time.
        private readonly ObjectIndex _byName = new();
        private readonly ObjectIndex _byTag = new();

        public SceneHierarchy(ISceneListener listener) => _listener = listener;

        /// <summary>Moves whenever an object's parent changes or a component joins or leaves an object, so
        /// that what is worked out from the tree's shape (a sprite's tinting parents) is kept until it moves.</summary>
        public long ShapeVersion { get; private set; }

        /// <summary>Root objects in hierarchy order, persistent ones included.</summary>
        public List<GameObject> Roots => _roots;

        // ---- names ----

        public void Rename(GameObject o, string name)
        {
            if (o._cold.NameSlot >= 0)
            {
                Leave(_byName, o._cold.Name, o, ref o._cold.NameSlot);
                o._cold.Name = name;
                Enter(_byName, name, o, ref o._cold.NameSlot);
            }
            else
            {
                o._cold.Name = name;
            }
        }

        public void Retag(GameObject o, string tag)
        {
            if (o._cold.TagSlot >= 0)
            {
                Leave(_byTag, o._cold.Tag, o, ref o._cold.TagSlot);
                o._cold.Tag = tag;
                Enter(_byTag, tag, o, ref o._cold.TagSlot);
            }
            else
            {
                o._cold.Tag = tag;
            }
        }

        /// <summary>The objects in the scene named so, in no particular order (empty when there are none), and
        /// whether the first of them is active in the hierarchy.</summary>
        public ObjectSet Named(string name, out bool firstActive) => Lookup(_byName, name, out firstActive);

        /// <summary>The objects in the scene tagged so, in no particular order (empty when there are none), and
        /// whether the first of them is active in the hierarchy.</summary>
        public ObjectSet Tagged(string tag, out bool firstActive) => Lookup(_byTag, tag, out firstActive);

        private static ObjectSet Lookup(ObjectIndex index, string key, out bool firstActive)
        {
            ref ObjectIndex.Entry entry = ref index.Find(key);
            if (Unsafe.IsNullRef(ref entry))
            {
                firstActive = false;
                return default;
            }
            firstActive = entry.FirstActive;
            return entry.Set;
        }

        private static void Enter(ObjectIndex index, string key, GameObject o, ref int slot)
        {
            ref ObjectIndex.Entry entry = ref index.FindOrAdd(key);
            slot = entry.Set.Add(o);
            if (slot == 0)
            {
                entry.FirstActive = o._state.ActiveInHierarchy;
            }
        }

        private void Leave(ObjectIndex index, string key, GameObject o, ref int slot)
        {
            ref ObjectIndex.Entry entry = ref index.Find(key);
            if (Unsafe.IsNullRef(ref entry))
            {
                throw new KeyNotFoundException($"\"{key}\" is not in the scene's index");
            }
            // The last one takes the leaving object's place, in the same index (name or tag).
            GameObject moved = entry.Set.RemoveAt(slot);
            if (moved != o)
            {
                if (index == _byName)
                {
                    moved._cold.NameSlot = slot;
                }
                else
                {
                    moved._cold.TagSlot = slot;
                }
            }
            if (slot == 0)
            {
                entry.FirstActive = moved != o && moved._state.ActiveInHierarchy;
            }
            slot = -1;
        }

        /// <summary>The object joins the name and tag indexes as it enters the scene.</summary>
        private void Indexed(GameObject o)
        {
            if (o._cold.NameSlot < 0)
            {
                Enter(_byName, o._cold.Name, o, ref o._cold.NameSlot);
                Enter(_byTag, o._cold.Tag, o, ref o._cold.TagSlot);
            }
        }

        private void Unindexed(GameObject o)
        {
            if (o._cold.NameSlot >= 0)
            {
                Leave(_byName, o._cold.Name, o, ref o._cold.NameSlot);
                Leave(_byTag, o._cold.Tag, o, ref o._cold.TagSlot);
            }
        }

        /// <summary>The object's activity changed: the sets that hold it at their first place keep it.</summary>
        private void ActivityChanged(GameObject o)
        {
            bool active = o._state.ActiveInHierarchy;
            if (o._cold.NameSlot == 0)
            {
                _byName.Find(o._cold.Name).FirstActive = active;
            }
            if (o._cold.TagSlot == 0)
            {
                _byTag.Find(o._cold.Tag).FirstActive = active;
            }
        }

        // ---- hierarchy order ----

        /// <summary>Compares two objects of the scene in hierarchy order (roots in order, each object before
        /// its children, children in order): negative when <paramref name="a"/> comes first. Costs the depth
        /// of the two, not the size of the scene.</summary>
        public int CompareOrder(GameObject a, GameObject b)
        {
            if (a == b)
            {
                return 0;
            }
            int da = Depth(a);
            int db = Depth(b);
            for (; da > db; da--)
            {
                a = a._cold.Parent!;
                if (a == b)
                {
                    return 1;
                }
            }
            for (; db > da; db--)
            {
                b = b._cold.Parent!;
                if (b == a)
                {
                    return -1;
                }
            }
            while (a._cold.Parent != b._cold.Parent)
            {
                a = a._cold.Parent!;
                b = b._cold.Parent!;
            }
            List<GameObject> siblings = a._cold.Parent?._cold.Children ?? _roots;
            return SiblingIndex(a, siblings).CompareTo(SiblingIndex(b, siblings));
        }

        private static int Depth(GameObject o)
        {
            int d = 0;
            for (GameObject? p = o._cold.Parent; p != null; p = p._cold.Parent)
            {
                d++;
            }
            return d;
        }

        /// <summary>The object's place among its siblings: the last place found serves while it still holds.</summary>
        private static int SiblingIndex(GameObject o, List<GameObject> siblings)
        {
            int hint = o._cold.SiblingHint;
            if ((uint)hint < (uint)siblings.Count && siblings[hint] == o)
            {
                return hint;
            }
            hint = siblings.IndexOf(o);
            o._cold.SiblingHint = hint;
            return hint;
        }

        // ---- entering the scene ----

        /// <summary>Puts a tree at the root of the scene; it is not switched on yet (see <see cref="Refresh"/>):
        /// a whole scene's roots are all in place before the first of them wakes.</summary>
        public void AddRoot(GameObject root)
        {
            _roots.Add(root);
            MarkInScene(root);
        }

        /// <summary>Hangs a new object (or a tree not in the scene yet) below <paramref name="parent"/>; it is in
        /// the scene when its parent is, and switched on with it.</summary>
        public void AddChild(GameObject child, GameObject parent)
        {
            child._cold.Parent = parent;
            parent._cold.Children.Add(child);
            ShapeVersion++;
            child.MarkMoved();
            child._cold.InScene = parent._cold.InScene;
            if (child._cold.InScene)
            {
                Indexed(child);
            }
            Refresh(child);
        }

        private void MarkInScene(GameObject o)
        {
            o._cold.InScene = true;
            Indexed(o);
            foreach (GameObject c in o._cold.Children)
            {
                MarkInScene(c);
            }
        }

        /// <summary>Marks the object persistent: it survives scene loads. A child is moved to the root first.</summary>
        public void MakePersistent(GameObject o)
        {
            if (o._cold.Parent != null)
            {
                SetParent(o, null, worldPositionStays: true);
            }
            o._cold.Persistent = true;
        }

        // ---- parent and activity ----

        public void SetParent(GameObject o, GameObject? parent, bool worldPositionStays)
        {
            if (parent == o._cold.Parent)
            {
                return;
            }
            for (GameObject? p = parent; p != null; p = p._cold.Parent)
            {
                if (p == o)
                {
                    throw new InvalidOperationException($"\"{o.Name}\" cannot become a child of its own descendant");
                }
            }
            Vector3 worldPos = o.Position;
            Quaternion worldRot = o.Rotation;
            GameObject? oldParent = o._cold.Parent;
            if (oldParent == null)
            {
                _roots.Remove(o);
            }
            if (parent == null && o._cold.InScene)
            {
                _roots.Add(o);
            }
            oldParent?._cold.Children.Remove(o);
            o._cold.Parent = parent;
            parent?._cold.Children.Add(o);
            ShapeVersion++;
            o.MarkMoved();
            if (worldPositionStays)
            {
                o.Position = worldPos;
                o.Rotation = worldRot;
            }
            Refresh(o);
        }

        public void SetActive(GameObject o, bool active)
        {
            if (o._state.Destroyed || o._cold.ActiveSelf == active)
            {
                return;
            }
            o._cold.ActiveSelf = active;
            Refresh(o);
        }

        private static bool ComputeActive(GameObject o) =>
            o._cold.ActiveSelf && (o._cold.Parent == null || o._cold.Parent._state.ActiveInHierarchy) && o._cold.InScene && !o._state.Destroyed;

        /// <summary>Recomputes the active state below <paramref name="o"/> and tells the engine what went on or off.</summary>
        public void Refresh(GameObject o)
        {
            bool now = ComputeActive(o);
            if (now == o._state.ActiveInHierarchy)
            {
                // Children may still differ when this object was just attached: walk them.
                foreach (GameObject child in o._cold.Children)
                {
                    if (ComputeActive(child) != child._state.ActiveInHierarchy)
                    {
                        Refresh(child);
                    }
                }
                return;
            }
            if (now)
            {
                SwitchOn(o);
            }
            else
            {
                SwitchOff(o);
            }
        }

        private void SwitchOn(GameObject o)
        {
            List<GameObject> changed = _changedPool.Count > 0 ? _changedPool.Pop() : new List<GameObject>();
            MarkActive(o, changed);
            _listener.Activated(changed);
            changed.Clear();
            _changedPool.Push(changed);
        }

        private void SwitchOff(GameObject o)
        {
            List<GameObject> changed = _changedPool.Count > 0 ? _changedPool.Pop() : new List<GameObject>();
            MarkInactive(o, changed);
            _listener.Deactivated(changed);
            changed.Clear();
            _changedPool.Push(changed);
        }

        private void MarkActive(GameObject o, List<GameObject> changed)
        {
            if (o._state.ActiveInHierarchy || !ComputeActive(o))
            {
                return;
            }
            o._state.ActiveInHierarchy = true;
            ActivityChanged(o);
            changed.Add(o);
            for (int i = 0; i < o._cold.Children.Count; i++)
            {
                MarkActive(o._cold.Children[i], changed);
            }
        }

        private void MarkInactive(GameObject o, List<GameObject> changed)
        {
            if (!o._state.ActiveInHierarchy)
            {
                return;
            }
            o._state.ActiveInHierarchy = false;
            ActivityChanged(o);
            changed.Add(o);
            for (int i = 0; i < o._cold.Children.Count; i++)
            {
                MarkInactive(o._cold.Children[i], changed);
            }
        }

        // ---- components ----

        public void AddComponent(GameObject o, Component component)
        {
            if (component.GameObject != null)
            {
                throw new InvalidOperationException("component already belongs to an object");
            }
            component.Attach(o);
            o._cold.Components.Add(component);
            o._cold.FirstComponent = o._cold.Components[0];
            ShapeVersion++;
            _listener.ComponentAdded(component);
        }

        public void RemoveComponent(Component component)
        {
            GameObject o = component.GameObject;
            o._cold.Components.Remove(component);
            o._cold.FirstComponent = o._cold.Components.Count > 0 ? o._cold.Components[0] : null;
            ShapeVersion++;
        }

        // ---- the end ----

        /// <summary>Destroys the object and everything below it at once: what is active is switched off
        /// first, then the tree goes children first, then it leaves its parent (or the roots).</summary>
        public void Destroy(GameObject o)
        {
            if (o._state.ActiveInHierarchy)
            {
                SwitchOff(o);
            }
            DestroyTree(o);
            ShapeVersion++;
            if (o._cold.Parent != null)
            {
                o._cold.Parent._cold.Children.Remove(o);
                o._cold.Parent = null;
                o.MarkMoved();
            }
            else
            {
                _roots.Remove(o);
            }
        }

        private void DestroyTree(GameObject o)
        {
            for (int i = o._cold.Children.Count - 1; i >= 0; i--)
            {
                DestroyTree(o._cold.Children[i]);
            }
            _listener.Destroying(o);
            o._state.Destroyed = true;
            o._cold.InScene = false;
            Unindexed(o);
            o._state.ActiveInHierarchy = false;
        }
    }
}
