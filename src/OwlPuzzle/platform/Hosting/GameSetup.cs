using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Records;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>The composition root: the one place where an engine gets its subsystems, the same way for the
/// window, a headless run, the benchmarks and the tests.</summary>
public static class GameSetup
{
    /// <summary>A new engine with every subsystem installed. <paramref name="headless"/> leaves out what
    /// only a window has (opening links with the desktop).</summary>
    public static Engine NewEngine(ContentLibrary content, ulong seed, PreferencesStore? prefs = null, bool headless = true)
    {
        var engine = new Engine(content, seed, prefs);
        Install(engine, headless);
        return engine;
    }

    private static void Install(Engine engine, bool headless)
    {
        // The subsystems the frame steps, in its order (see Engine.RunFrame).
        engine.Install(FramePhase.Physics, new PhysicsSystem(engine));
        engine.Install(FramePhase.Input, Gestures(engine));
        engine.Install(FramePhase.Animation, new AnimationSystem(engine));
        engine.Install(FramePhase.Gui, new Gui(engine));

        // Those the components call on, without a step of their own.
        engine.Install(new AudioSystem(engine));
        engine.Install(new ParallaxScroller(engine));
        engine.Install(new LabelFonts(engine));
        engine.Install(new ScreenRects(engine));
        engine.Install(new RecordsRunState());

        if (!headless)
        {
            engine.App.LinkOpener = new DesktopLinkOpener();
        }
    }

    /// <summary>The gesture source, fed by the engine's pointer input and told of each new scene; what it
    /// recovers from goes to the log.</summary>
    private static GestureSource Gestures(Engine engine)
    {
        var gestures = new GestureSource(GestureSettings.Default) { Log = line => engine.Log.Error(line) };
        engine.Pointers.Listener = gestures;
        // A quick press put down in one scene and lifted in the next is no tap there.
        engine.SceneLoaded += _ => gestures.SceneStarted();
        return gestures;
    }
}
