using System.Runtime.InteropServices;

namespace OwlPuzzle.Platform;

public sealed partial class Engine
{
    private Camera? _mainCamera;

    private Comparison<GameObject>? _hierarchyOrder;

    /// <summary>The first active object of that name in hierarchy order, or null.</summary>
    public GameObject? Find(string name) => FirstActive(Hierarchy.Named(name, out bool firstActive), firstActive);

    /// <summary>The first active object with that tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => FirstActive(Hierarchy.Tagged(tag, out bool firstActive), firstActive);

    /// <summary>Every active object with that tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        ObjectSet tagged = Hierarchy.Tagged(tag, out _);
        int start = into.Count;
        for (int i = 0; i < tagged.Count; i++)
        {
            GameObject o = tagged[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                into.Add(o);
            }
        }
        if (into.Count - start > 1)
        {
            _hierarchyOrder ??= Hierarchy.CompareOrder;
            CollectionsMarshal.AsSpan(into)[start..].Sort(_hierarchyOrder);
        }
    }

    /// <summary>The first in hierarchy order of the active objects among these (the index's objects of one
    /// name or tag): what a walk of the active objects from the roots down would meet first.</summary>
    private GameObject? FirstActive(ObjectSet candidates, bool firstActive)
    {
        GameObject? single = candidates.Single;
        if (single != null)
        {
            // The index keeps whether its one object is active (a destroyed one has left it).
            return firstActive ? single : null;
        }
        GameObject? first = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            GameObject o = candidates[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && (first == null || Hierarchy.CompareOrder(o, first) < 0))
            {
                first = o;
            }
        }
        return first;
    }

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
