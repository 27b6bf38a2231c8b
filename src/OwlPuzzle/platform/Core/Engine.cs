using System.Numerics;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform;

/// <summary>Where a frame system runs within the frame, in the frame's order (which
/// <see cref="Engine.RunFrame"/> writes down).</summary>
public enum FramePhase
{
    /// <summary>The physics step and its contact handlers.</summary>
    Physics,

    /// <summary>The gesture source raising this frame's gesture events.</summary>
    Input,

    /// <summary>Bone animation players and clip players advancing.</summary>
    Animation,

    /// <summary>The immediate-mode GUI beginning its pass.</summary>
    Gui,
}

/// <summary>A subsystem the engine steps once per frame at its phase (physics, gestures, animation, GUI).</summary>
public interface IFrameSystem
{
    void Step(Engine engine);
}

/// <summary>
/// The scene engine: one per run of the game. It owns the scene objects, runs the frame, loads scenes
/// and templates, and holds the services every component reaches through <see cref="Component.Engine"/>.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the engine's parts and services; <c>Engine.Frame.cs</c> the frame,
/// <c>Engine.Scenes.cs</c> scenes, templates and new objects, <c>Engine.Lookups.cs</c> the lookups and
/// <c>Engine.Lifecycle.cs</c> the components' calls as objects come, switch on and off, and go. The scene
/// tree itself and its rules are kept by <see cref="GameObject.SceneHierarchy"/>.
/// <para>An engine comes bare: its subsystems (physics, gestures, animation, GUI, audio ...) are installed
/// by the composition root, <see cref="Hosting.GameSetup.NewEngine"/>, and a lookup of one that is not
/// installed fails with a clear error rather than making one. The engine owns what is installed and
/// disposes it with itself (the physics world among it).</para>
/// </remarks>
public sealed partial class Engine : ISceneListener, IDisposable
{
    private readonly List<Component> _components = new();

    // The components of each per-frame pass, in creation order as in _components: a pass visits only
    // those that take part in it. The per-frame pass keeps each component's object beside it.
    private readonly List<UpdateEntry> _updating = new();
    private readonly List<Component> _lateUpdating = new();
    private readonly List<Component> _guiDrawing = new();
    private readonly List<(FramePhase Phase, IFrameSystem System)> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _installed = new();
    private long _sequence;
    private GestureSource? _gestures;
    private Physics.PhysicsSystem? _physics;
    private bool _disposed;

    public Engine(ContentLibrary content, ulong seed, PreferencesStore? prefs = null)
    {
        Content = content;
        Hierarchy = new GameObject.SceneHierarchy(this);
        Log = new EngineLog();
        App = new AppServices(Log, Input);
        Random = new RandomSource(seed);
        Prefs = prefs ?? PreferencesStore.InMemory();
        Timers = new Timers(this);
        Pointers = new PointerInput(Screen);
        Routines = new Routines(this);
        content.Configure(this);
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
    public GestureSource Gestures => _gestures ??= Require<GestureSource>();

    /// <summary>Rigid bodies, colliders, contacts and ray tests.</summary>
    public Physics.PhysicsSystem Physics => _physics ??= Require<Physics.PhysicsSystem>();

    /// <summary>Finger and mouse input, converted from window pixels.</summary>
    public PointerInput Pointers { get; }
    public EngineLog Log { get; }
    public AppServices App { get; }
    public PreferencesStore Prefs { get; }
    public Layers Layers { get; } = new();
    public Timers Timers { get; }
    public Routines Routines { get; }

    /// <summary>The scene tree: roots, parents, children and the rules of activity.</summary>
    internal GameObject.SceneHierarchy Hierarchy { get; }

    /// <summary>Memory for the scene's objects, components, routines and timed calls, made ahead a batch at a
    /// time.</summary>
    internal EngineSlabs Slabs { get; } = new();

    /// <summary>The scene's ambient light colour.</summary>
    public Color AmbientLight { get; set; } = Color.White;

    /// <summary>The scene's gravity, handed to the physics.</summary>
    public Vector3 Gravity { get; set; } = new(0, -400, 0);

    /// <summary>The name of the scene running now.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Counts the requests to free unreferenced assets.</summary>
    public int AssetFrees { get; private set; }

    /// <summary>Root objects in hierarchy order, persistent ones included.</summary>
    public IReadOnlyList<GameObject> Roots => Hierarchy.Roots;

    /// <summary>A service shared by the engine's subsystems (physics, gestures, animation, GUI ...), or
    /// null when there is none.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The installed subsystem of that type; an engine without one is an error of its host.</summary>
    /// <exception cref="InvalidOperationException">None is installed.</exception>
    public T Require<T>() where T : class => Service<T>()
        ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}: make engines with GameSetup.NewEngine, which installs it");

    /// <summary>Puts a setting or service of the host beside the subsystems (the run's options, a test's
    /// log ...), in place of one of the same type. The engine does not own it.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Installs a subsystem that the frame steps at <paramref name="phase"/>. Subsystems are
    /// installed in frame order, each type once; the engine owns them.</summary>
    /// <exception cref="InvalidOperationException">One of the type is installed already, or one of a later phase.</exception>
    public void Install<T>(FramePhase phase, T system) where T : class, IFrameSystem
    {
        if (_systems.Count > 0 && _systems[^1].Phase > phase)
        {
            throw new InvalidOperationException($"{typeof(T).Name} runs at {phase}, before the {_systems[^1].Phase} phase installed already: install subsystems in frame order");
        }
        Install(system);
        _systems.Add((phase, system));
    }

    /// <summary>Installs a subsystem without a step of its own (audio, the parallax scroller ...), each type
    /// once; the engine owns it.</summary>
    /// <exception cref="InvalidOperationException">One of the type is installed already.</exception>
    public void Install<T>(T service) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_services.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"a {typeof(T).Name} is installed already");
        }
        _services[typeof(T)] = service;
        _installed.Add(service);
    }

    /// <summary>Every live component, in creation order.</summary>
    internal IReadOnlyList<Component> AllComponents => _components;
}
