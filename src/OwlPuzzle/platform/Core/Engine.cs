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
/// <remarks>
/// Split by concern: this file holds the engine's parts and services; <c>Engine.Frame.cs</c> the frame,
/// <c>Engine.Scenes.cs</c> scenes, templates and new objects, <c>Engine.Lookups.cs</c> the lookups and
/// <c>Engine.Lifecycle.cs</c> the components' calls as objects come, switch on and off, and go. The scene
/// tree itself and its rules are kept by <see cref="GameObject.SceneHierarchy"/>.
/// </remarks>
public sealed partial class Engine : ISceneListener
{
    private readonly List<Component> _components = new();
    private readonly List<(FramePhase Phase, IFrameSystem System)> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _sequence;

    public Engine(ContentLibrary content, ulong seed, PreferencesStore? prefs = null)
    {
        Content = content;
        Hierarchy = new GameObject.SceneHierarchy(this);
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

    /// <summary>The scene tree: roots, parents, children and the rules of activity.</summary>
    internal GameObject.SceneHierarchy Hierarchy { get; }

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

    /// <summary>A service shared by the engine's subsystems (physics, gestures, animation, GUI ...).</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems.Add((phase, system));

    /// <summary>Every live component, in creation order.</summary>
    internal IReadOnlyList<Component> AllComponents => _components;
}
