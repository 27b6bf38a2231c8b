using System.Numerics;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform;

public sealed partial class Engine
{
    private string? _pendingScene;

    // ------------------------------------------------------------------ scenes

    /// <summary>Requests a scene by name (compared without regard to case); it loads after this frame.
    /// An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Error($"no scene named \"{name}\"");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>
    /// Set by a host that prepares what a scene shows (a window making its pictures): asked at the end of
    /// each frame with a scene load pending, it may hold the load back by answering false, and the scene
    /// running goes on meanwhile; it is asked again after the next frame. Without one a load takes effect
    /// right after the frame that asked for it.
    /// </summary>
    public Func<string, bool>? SceneReady { get; set; }

    /// <summary>The scene load requested during this frame, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene at once (for the host's start and for tests). Throws
    /// <see cref="ContentException"/> when the scene is unknown or broken.</summary>
    public void LoadSceneNow(string name) => SwitchScene(name);

    private void SwitchScene(string name)
    {
        SceneData data = Content.LoadScene(name);
        // Every object that is not persistent goes.
        List<GameObject> roots = Hierarchy.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            GameObject root = roots[i];
            if (!root.Persistent)
            {
                DestroyImmediate(root);
            }
        }
        DropDestroyedComponents();
        SceneName = data.Name;
        Input.SceneStarted();
        AmbientLight = data.AmbientLight;
        Gravity = data.Gravity;
        SceneLoaded?.Invoke(this);
        List<GameObject> built = Build(data.Objects, data.Source, null);
        foreach (GameObject root in built)
        {
            Hierarchy.AddRoot(root);
        }
        foreach (GameObject root in built)
        {
            Hierarchy.Refresh(root);
        }
    }

    /// <summary>Raised after the old scene is gone and before the new one is built.</summary>
    public event Action<Engine>? SceneLoaded;

    /// <summary>Asks to free the assets that nothing references any more.</summary>
    public void UnloadUnusedAssets() => AssetFrees++;

    // ------------------------------------------------------------------ templates

    /// <summary>Loads a resource template by path such as "FoodGame/Bananen"; null when there is none
    /// or it cannot be read (the reason is logged).</summary>
    public Template? LoadTemplate(string path) => Content.TryLoadTemplate(path, Log);

    /// <summary>Spawns a copy of the template at its own position and rotation.</summary>
    public GameObject Spawn(Template template) => SpawnCore(template, null, null);

    /// <summary>Spawns a copy of the template at the given world position and rotation.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation) => SpawnCore(template, position, rotation);

    private GameObject SpawnCore(Template template, Vector3? position, Quaternion? rotation)
    {
        List<GameObject> built = Build([template.Data], template.Source, template.Path);
        GameObject root = built[0];
        root.Name = template.Data.Name ?? template.Name;
        if (position.HasValue)
        {
            root.LocalPosition = position.Value;
        }
        if (rotation.HasValue)
        {
            root.LocalRotation = rotation.Value;
        }
        Hierarchy.AddRoot(root);
        Hierarchy.Refresh(root);
        return root;
    }

    /// <summary>Builds objects from file data. The builder registers each component as it makes it; when
    /// the file turns out broken halfway (a reference to nothing, say), the components made so far are
    /// taken out again, so that nothing of the failed build is found or stepped.</summary>
    /// <remarks>The lists only grow while a build runs, so what it added is what lies past their lengths
    /// before it. Only that goes: a component destroyed earlier in the frame stays listed until the frame
    /// ends, as a pass under way (a build can run in a component's step) counts on its list not shrinking.</remarks>
    private List<GameObject> Build(IReadOnlyList<ObjectData> items, string source, string? templatePath)
    {
        int mark = _components.Count;
        int updatingMark = _updating.Count;
        int lateUpdatingMark = _lateUpdating.Count;
        int guiDrawingMark = _guiDrawing.Count;
        try
        {
            return SceneBuilder.Build(this, items, source, templatePath);
        }
        catch
        {
            for (int i = mark; i < _components.Count; i++)
            {
                _components[i].IsDestroyed = true;
            }
            _components.RemoveRange(mark, _components.Count - mark);
            _updating.RemoveRange(updatingMark, _updating.Count - updatingMark);
            _lateUpdating.RemoveRange(lateUpdatingMark, _lateUpdating.Count - lateUpdatingMark);
            _guiDrawing.RemoveRange(guiDrawingMark, _guiDrawing.Count - guiDrawingMark);
            throw;
        }
    }

    // ------------------------------------------------------------------ new objects

    /// <summary>Makes a new empty object at the root of the scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        GameObject o = NewObject(name);
        if (parent != null)
        {
            Hierarchy.AddChild(o, parent);
        }
        else
        {
            Hierarchy.AddRoot(o);
            Hierarchy.Refresh(o);
        }
        return o;
    }

    /// <summary>A new object, not in the scene yet (the scene builder places it).</summary>
    internal GameObject NewObject(string name)
    {
        var o = GameObject.Create(this, name);
        o.Sequence = _sequence++;
        return o;
    }

    /// <summary>Marks an object persistent: it survives scene loads. A child is moved to the root first.</summary>
    public void MakePersistent(GameObject o) => Hierarchy.MakePersistent(o);
}
