namespace OwlPuzzle.Platform;

public sealed partial class Engine
{
    private Camera? _mainCamera;

    /// <summary>The first active object of that name in hierarchy order, or null.</summary>
    public GameObject? Find(string name) => FindActive(new NameIs(name), null);

    /// <summary>The first active object with that tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => FindActive(new TagIs(tag), null);

    /// <summary>Every active object with that tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into) => FindActive(new TagIs(tag), into);

    /// <summary>An object by its path from the root ("A/B/C"), active or not, or null.</summary>
    public GameObject? FindByPath(string path) => GameObject.FindPath(Hierarchy.Roots, path);

    /// <summary>The first live component of type T on any object (active or not).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>What a lookup by name or tag looks for. A struct, so that the walk is made for each kind
    /// and the test is inlined into it: the lookups run many times a frame.</summary>
    private interface IObjectTest
    {
        bool Matches(GameObject o);
    }

    private readonly struct NameIs(string name) : IObjectTest
    {
        public bool Matches(GameObject o) => o.Name == name;
    }

    private readonly struct TagIs(string tag) : IObjectTest
    {
        public bool Matches(GameObject o) => o.Tag == tag;
    }

    /// <summary>The walk behind the lookups by name and tag: the active objects in hierarchy order (roots in
    /// order, each object before its children), leaving out the whole subtree of an inactive object. Gives
    /// the first match, or with <paramref name="all"/> collects every match there and gives null.</summary>
    private GameObject? FindActive<TTest>(TTest test, List<GameObject>? all) where TTest : struct, IObjectTest
    {
        foreach (GameObject root in Hierarchy.Roots)
        {
            GameObject? found = FindActiveIn(root, test, all);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindActiveIn<TTest>(GameObject o, TTest test, List<GameObject>? all) where TTest : struct, IObjectTest
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (test.Matches(o) && !o.IsDestroyed)
        {
            if (all == null)
            {
                return o;
            }
            all.Add(o);
        }
        foreach (GameObject c in o.ChildList)
        {
            GameObject? found = FindActiveIn(c, test, all);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The main camera: the first active camera on an object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Asked for many times a frame: the last one found serves while it still qualifies.
            if (_mainCamera != null && IsMainCamera(_mainCamera))
            {
                return _mainCamera;
            }
            _mainCamera = null;
            foreach (Component c in _components)
            {
                if (c is Camera cam && IsMainCamera(cam))
                {
                    _mainCamera = cam;
                    break;
                }
            }
            return _mainCamera;
        }
    }

    private static bool IsMainCamera(Camera cam) => !cam.widgetCamera && cam.IsActiveAndEnabled && cam.GameObject.Tag == "MainCamera";

    /// <summary>The first active widget camera (the one that draws the interface), or null.</summary>
    public Camera? WidgetCamera
    {
        get
        {
            foreach (Component c in _components)
            {
                if (c is Camera cam && cam.widgetCamera && cam.IsActiveAndEnabled)
                {
                    return cam;
                }
            }
            return null;
        }
    }
}
