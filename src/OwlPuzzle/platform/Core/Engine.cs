using System.Numerics;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform;

/// <summary>Where a frame system runs within <see cref="Engine.RunFrame"/>.</summary>
public enum FramePhase
{
    /// <summary>The physics step and its contact handlers.</summary>
    Physics,

    /// <summary>The gesture source dispatching this frame's input.</summary>
    Input,

    /// <summary>Animation players advancing, after the routines.</summary>
    Animation,
}

/// <summary>A subsystem the engine steps once per frame at its phase (physics, gestures, animation).</summary>
public interface IFrameSystem
{
    void Step(Engine engine);
}

/// <summary>
/// The scene engine: one per run of the game. It owns the scene objects, runs the frame, loads scenes
/// and templates, and holds the services every component reaches through <see cref="Component.Engine"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(FramePhase Phase, IFrameSystem System)> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _sequence;
    private string? _pendingScene;
    private bool _componentsDirty;

    public Engine(ContentLibrary content, ulong seed, PreferencesStore? prefs = null)
    {
        Content = content;
        Log = new EngineLog();
        App = new AppServices(Log);
        Random = new RandomSource(seed);
        Prefs = prefs ?? PreferencesStore.InMemory();
        Timers = new Timers(this);
        Pointers = new PointerInput(Screen);
        Gestures = new GestureSource(GestureSettings.Default) { Log = line => Log.Error(line) };
        Pointers.Listener = Gestures;
        Routines = new Routines(this);
        content.Configure(this);
        Audio.AudioSystem.RegisterConverter();
        Widgets.CallbackList.RegisterConverter();
        Widgets.GuiSkin.RegisterConverter();
        if (Prefs.LoadError != null)
        {
            Log.Error(Prefs.LoadError);
        }
        Prefs.Log = line => Log.Error(line);
    }

    public ContentLibrary Content { get; }
    public Time Time { get; } = new();
    public RandomSource Random { get; }
    public Screen Screen { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The global gesture source: taps, holds and drags of every finger.</summary>
    public GestureSource Gestures { get; }

    /// <summary>Rigid bodies, colliders, contacts and ray tests.</summary>
    public Physics.PhysicsSystem Physics => Platform.Physics.PhysicsSystem.Of(this);

    /// <summary>Finger and mouse input, converted from window pixels.</summary>
    public PointerInput Pointers { get; }
    public EngineLog Log { get; }
    public AppServices App { get; }
    public PreferencesStore Prefs { get; }
    public Layers Layers { get; } = new();
    public Timers Timers { get; }
    public Routines Routines { get; }

    /// <summary>The scene's ambient light colour.</summary>
    public Color AmbientLight { get; set; } = Color.White;

    /// <summary>The scene's gravity, handed to the physics.</summary>
    public Vector3 Gravity { get; set; } = new(0, -400, 0);

    /// <summary>The name of the scene running now.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Counts the requests to free unreferenced assets.</summary>
    public int AssetFrees { get; private set; }

    /// <summary>Root objects in hierarchy order, persistent ones included.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>A service shared by the engine's subsystems (physics, gestures, animation, GUI ...).</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems.Add((phase, system));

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

    private Camera? _mainCamera;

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

    /// <summary>Every live component, in creation order.</summary>
    internal IReadOnlyList<Component> AllComponents => _components;

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Runs one frame. The order, once and for all:
    /// <list type="number">
    /// <item>time advances by <paramref name="deltaTime"/> (scaled by the time scale);</item>
    /// <item>set-up pass: the set-up step of every enabled component of an active object that has not
    /// had it yet, lowest <see cref="SetupOrderAttribute"/> first, then in creation order (components
    /// made during the pass are set up in the same pass);</item>
    /// <item>physics: the fixed step, then the contact handlers;</item>
    /// <item>input: the gesture source dispatches this frame's input to its subscribers;</item>
    /// <item>per-frame step of every started, enabled component of an active object, in creation order;</item>
    /// <item>timed calls that are due, then stepwise routines that may resume;</item>
    /// <item>animation players advance;</item>
    /// <item>late per-frame step;</item>
    /// <item>GUI pass;</item>
    /// <item>end of frame: objects and components destroyed during the frame go, then a requested scene
    /// load takes effect.</item>
    /// </list>
    /// Components that become active during a frame are set up at the next set-up pass and take no part
    /// in the per-frame steps before that.
    /// </summary>
    public void RunFrame(double deltaTime)
    {
        Time.Advance(deltaTime);
        RunStartPass();
        RunSystems(FramePhase.Physics);
        Gestures.Process(Time.TimeSinceStart, Time.DeltaTime);
        RunSystems(FramePhase.Input);
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _components[i];
            if (c.Started && c.Traits.HasUpdate && c.IsActiveAndEnabled)
            {
                c.Update();
            }
        }
        Timers.Run();
        Routines.Run();
        RunSystems(FramePhase.Animation);
        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _components[i];
            if (c.Started && c.Traits.HasLateUpdate && c.IsActiveAndEnabled)
            {
                c.LateUpdate();
            }
        }
        if (GuiEnabled)
        {
            Widgets.Gui.Of(this).BeginPass();
            count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = _components[i];
                if (c.Started && c.Traits.HasGui && c.IsActiveAndEnabled)
                {
                    c.OnGUI();
                }
            }
        }
        EndOfFrame();
    }

    /// <summary>Whether the GUI pass runs (on in a window and in headless runs alike by default).</summary>
    public bool GuiEnabled { get; set; } = true;

    private void RunSystems(FramePhase phase)
    {
        foreach ((FramePhase p, IFrameSystem s) in _systems)
        {
            if (p == phase)
            {
                s.Step(this);
            }
        }
    }

    private void RunStartPass()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            // Components still waiting (switched off before their set-up) are packed to the front in place;
            // an indexed loop, as writing back through the indexer would break an enumerator.
            int w = 0;
            for (int r = 0; r < _startQueue.Count; r++)
            {
                Component c = _startQueue[r];
                if (c.IsDestroyed || c.Started)
                {
                    c.StartQueued = false;
                    continue;
                }
                if (c.IsActiveAndEnabled)
                {
                    _startBatch.Add(c);
                    c.StartQueued = false;
                }
                else
                {
                    _startQueue[w++] = c;
                }
            }
            _startQueue.RemoveRange(w, _startQueue.Count - w);
            if (_startBatch.Count == 0)
            {
                break;
            }
            _startBatch.Sort(static (a, b) =>
            {
                int o = a.Traits.SetupOrder.CompareTo(b.Traits.SetupOrder);
                return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
            });
            foreach (Component c in _startBatch)
            {
                // An earlier set-up in this batch may have switched this one off or destroyed it.
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    QueueStart(c);
                    continue;
                }
                c.Started = true;
                c.Start();
            }
        }
        _startBatch.Clear();
    }

    private void EndOfFrame()
    {
        // Destroying may queue further destruction (a handler destroying something else): loop until done.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                Component c = _componentDestroyQueue[0];
                _componentDestroyQueue.RemoveAt(0);
                DestroyComponentImmediate(c);
                continue;
            }
            GameObject o = _destroyQueue[0];
            _destroyQueue.RemoveAt(0);
            o.DestroyPending = false;
            DestroyImmediate(o);
        }
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            SwitchScene(name);
        }
    }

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

    /// <summary>The scene load requested during this frame, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene at once (for the host's start and for tests). Throws
    /// <see cref="ContentException"/> when the scene is unknown or broken.</summary>
    public void LoadSceneNow(string name) => SwitchScene(name);

    private void SwitchScene(string name)
    {
        SceneData data = Content.LoadScene(name);
        // Every object that is not persistent goes.
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            GameObject root = _roots[i];
            if (!root.Persistent)
            {
                DestroyImmediate(root);
            }
        }
        _components.RemoveAll(static c => c.IsDestroyed);
        _componentsDirty = false;
        SceneName = data.Name;
        Input.SceneStarted();
        AmbientLight = data.AmbientLight;
        Gravity = data.Gravity;
        SceneLoaded?.Invoke(this);
        var built = Build(data.Objects, data.Source, null);
        foreach (GameObject root in built)
        {
            AddRoot(root);
        }
        foreach (GameObject root in built)
        {
            RefreshActive(root);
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
        var built = Build([template.Data], template.Source, template.Path);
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
        AddRoot(root);
        RefreshActive(root);
        return root;
    }

    /// <summary>Builds objects from file data. The builder registers each component as it makes it; when
    /// the file turns out broken halfway (a reference to nothing, say), the components made so far are
    /// taken out again, so that nothing of the failed build is found or stepped.</summary>
    private List<GameObject> Build(IReadOnlyList<ObjectData> items, string source, string? templatePath)
    {
        int mark = _components.Count;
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
            throw;
        }
    }

    /// <summary>Makes a new empty object at the root of the scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        GameObject o = NewObject(name);
        if (parent != null)
        {
            parent.AttachChildRaw(o);
            o.InScene = parent.InScene;
        }
        else
        {
            AddRoot(o);
        }
        RefreshActive(o);
        return o;
    }

    internal GameObject NewObject(string name) => new(this, name) { Sequence = _sequence++ };

    private void AddRoot(GameObject root)
    {
        _roots.Add(root);
        MarkInScene(root, true);
    }

    private static void MarkInScene(GameObject o, bool inScene)
    {
        o.InScene = inScene;
        foreach (GameObject c in o.ChildList)
        {
            MarkInScene(c, inScene);
        }
    }

    internal void Reparent(GameObject o, GameObject? oldParent, GameObject? newParent)
    {
        if (oldParent == null)
        {
            _roots.Remove(o);
        }
        if (newParent == null && o.InScene)
        {
            _roots.Add(o);
        }
    }

    /// <summary>Marks an object persistent: it survives scene loads. A child is moved to the root first.</summary>
    public void MakePersistent(GameObject o)
    {
        if (o.Parent != null)
        {
            o.SetParent(null);
        }
        o.Persistent = true;
    }

    // ------------------------------------------------------------------ lookups

    /// <summary>The first active object of that name in hierarchy order, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject root in _roots)
        {
            GameObject? found = FindIn(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name && !o.IsDestroyed)
        {
            return o;
        }
        foreach (GameObject c in o.ChildList)
        {
            GameObject? found = FindIn(c, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with that tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject root in _roots)
        {
            GameObject? found = FindTagIn(root, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Tag == tag && !o.IsDestroyed)
        {
            return o;
        }
        foreach (GameObject c in o.ChildList)
        {
            GameObject? found = FindTagIn(c, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every active object with that tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (GameObject root in _roots)
        {
            CollectTag(root, tag, into);
        }
    }

    private static void CollectTag(GameObject o, string tag, List<GameObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.Tag == tag && !o.IsDestroyed)
        {
            into.Add(o);
        }
        foreach (GameObject c in o.ChildList)
        {
            CollectTag(c, tag, into);
        }
    }

    /// <summary>An object by its path from the root ("A/B/C"), active or not, or null.</summary>
    public GameObject? FindByPath(string path) => GameObject.FindPath(_roots, path);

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

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending)
        {
            return;
        }
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || _componentDestroyQueue.Contains(c))
        {
            return;
        }
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyImmediate(GameObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }
        bool wasActive = o.ActiveInHierarchy;
        if (wasActive)
        {
            NotifyDeactivated(o);
        }
        DestroyTree(o);
        if (o.Parent != null)
        {
            o.Parent.DetachChildRaw(o);
            o.ClearParentRaw();
        }
        else
        {
            _roots.Remove(o);
        }
    }

    private void DestroyTree(GameObject o)
    {
        // Children first, as they are torn down with their parent.
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            DestroyTree(o.Children[i]);
        }
        foreach (Component c in o.Components)
        {
            if (!c.IsDestroyed)
            {
                FinishComponent(c);
            }
        }
        o.IsDestroyed = true;
        o.InScene = false;
        o.SetActiveInHierarchyRaw(false);
    }

    private void DestroyComponentImmediate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.OnDisable();
        }
        FinishComponent(c);
        c.GameObject.RemoveComponentRaw(c);
    }

    private void FinishComponent(Component c)
    {
        Routines.StopAll(c);
        Timers.CancelAll(c);
        c.IsDestroyed = true;
        c.OnDestroy();
        ComponentDestroyed?.Invoke(c);
        _componentsDirty = true;
    }

    /// <summary>Raised when a component is destroyed (subsystems drop what they hold for it).</summary>
    public event Action<Component>? ComponentDestroyed;

    // ------------------------------------------------------------------ activity

    internal void OnComponentAdded(Component c)
    {
        c.Sequence = _sequence++;
        _components.Add(c);
        if (c.GameObject.ActiveInHierarchy)
        {
            ActivateComponent(c);
        }
    }

    /// <summary>Registers components built by the scene builder (before their objects are in the scene).</summary>
    internal void RegisterBuilt(Component c)
    {
        c.Sequence = _sequence++;
        _components.Add(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            ActivateComponent(c);
        }
        else if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.OnDisable();
        }
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (c.Enabled && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            c.OnEnable();
        }
        if (c.Enabled && !c.Started)
        {
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    /// <summary>Recomputes the active state below <paramref name="o"/> and runs the enable and disable handlers.</summary>
    internal void RefreshActive(GameObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.ActiveInHierarchy)
        {
            // Children may still differ when this object was just attached: walk them.
            foreach (GameObject child in o.ChildList)
            {
                if (child.ComputeActiveInHierarchy() != child.ActiveInHierarchy)
                {
                    RefreshActive(child);
                }
            }
            return;
        }
        if (now)
        {
            NotifyActivated(o);
        }
        else
        {
            NotifyDeactivated(o);
        }
    }

    private readonly Stack<List<GameObject>> _changedPool = new();

    /// <summary>Switching on a part of the hierarchy: every object in it that is now active is marked so
    /// first, then its components get their creation step and enable handler, object by object in
    /// hierarchy order. So an enable handler already sees the children as active.</summary>
    private void NotifyActivated(GameObject o)
    {
        List<GameObject> changed = _changedPool.Count > 0 ? _changedPool.Pop() : new List<GameObject>();
        MarkActive(o, changed);
        foreach (GameObject x in changed)
        {
            for (int i = 0; i < x.Components.Count; i++)
            {
                Component c = x.Components[i];
                if (!c.IsDestroyed && x.ActiveInHierarchy)
                {
                    ActivateComponent(c);
                }
            }
        }
        changed.Clear();
        _changedPool.Push(changed);
    }

    private static void MarkActive(GameObject o, List<GameObject> changed)
    {
        if (o.ActiveInHierarchy || !o.ComputeActiveInHierarchy())
        {
            return;
        }
        o.SetActiveInHierarchyRaw(true);
        changed.Add(o);
        for (int i = 0; i < o.Children.Count; i++)
        {
            MarkActive(o.Children[i], changed);
        }
    }

    /// <summary>Switching off: every object below goes inactive first, then the disable handlers run and
    /// the routines end, object by object in hierarchy order.</summary>
    private void NotifyDeactivated(GameObject o)
    {
        List<GameObject> changed = _changedPool.Count > 0 ? _changedPool.Pop() : new List<GameObject>();
        MarkInactive(o, changed);
        foreach (GameObject x in changed)
        {
            for (int i = 0; i < x.Components.Count; i++)
            {
                Component c = x.Components[i];
                Routines.StopAll(c);
                if (c.EnabledNotified)
                {
                    c.EnabledNotified = false;
                    c.OnDisable();
                }
            }
        }
        changed.Clear();
        _changedPool.Push(changed);
    }

    private static void MarkInactive(GameObject o, List<GameObject> changed)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        o.SetActiveInHierarchyRaw(false);
        changed.Add(o);
        for (int i = 0; i < o.Children.Count; i++)
        {
            MarkInactive(o.Children[i], changed);
        }
    }
}
