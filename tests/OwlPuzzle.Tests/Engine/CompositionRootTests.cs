/*
 * Checks how an engine gets its subsystems: GameSetup.NewEngine installs them, and lookups such as
 * Gui.Of only find what is installed. Two theories run the same Lookups table, one against a bare
 * engine and one against a set-up one. The frame order is tested with recorder systems that write
 * into the same CallLog as a TestSequencer component. That log has to be registered as a service
 * before the first frame, because the recorders fetch it anew on each step.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>A frame system that writes its name into the engine's call log when stepped.</summary>
public abstract class StepRecorder : IFrameSystem
{
    /// <summary>
    /// The runtime type's name is logged, so each empty subclass records under its own name. They
    /// have to be separate types anyway, as the engine refuses a second system of the same type.
    /// Without a CallLog service the step throws.
    /// </summary>
    public void Step(Engine engine) => engine.Service<CallLog>()!.Add(GetType().Name);
}

public sealed class PhysicsStep : StepRecorder;

public sealed class InputStep : StepRecorder;

public sealed class AnimationStep : StepRecorder;

public sealed class GuiStep : StepRecorder;

public class CompositionRootTests
{
    /// <summary>
    /// Nothing here creates this folder; these tests make their objects in code.
    /// </summary>
    private static readonly ContentLibrary NoContent = new(Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", "no-content"));

    /// <summary>Every subsystem the composition root installs: how components look it up, and the service
    /// behind it.</summary>
    public static TheoryData<string, Func<Engine, object>, Func<Engine, object?>> Lookups => new()
    {
        { "PhysicsSystem", e => e.Physics, e => e.Service<PhysicsSystem>() },
        { "PhysicsSystem", PhysicsSystem.Of, e => e.Service<PhysicsSystem>() },
        { "GestureSource", e => e.Gestures, e => e.Service<GestureSource>() },
        { "AnimationSystem", AnimationSystem.Of, e => e.Service<AnimationSystem>() },
        { "Gui", Gui.Of, e => e.Service<Gui>() },
        { "AudioSystem", AudioSystem.Of, e => e.Service<AudioSystem>() },
        { "ParallaxScroller", ParallaxScroller.Of, e => e.Service<ParallaxScroller>() },
        { "LabelFonts", LabelFonts.Of, e => e.Service<LabelFonts>() },
        { "ScreenRects", ScreenRects.Of, e => e.Service<ScreenRects>() },
        { "RecordsRunState", RecordsRunState.Of, e => e.Service<RecordsRunState>() },
    };

    /// <summary>
    /// The message must name both the missing type and the method that installs it. Reading the
    /// service directly and repeating the lookup show that the failed call left nothing behind: a
    /// lookup that created its subsystem on demand would succeed the second time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_lookup_on_a_bare_engine_fails_clearly_and_makes_nothing(string type, Func<Engine, object> lookup, Func<Engine, object?> service)
    {
        using var bare = new Engine(NoContent, 1);

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => lookup(bare));

        Assert.Contains(type, e.Message, StringComparison.Ordinal);
        Assert.Contains("GameSetup.NewEngine", e.Message, StringComparison.Ordinal);
        Assert.Null(service(bare));
        Assert.Throws<InvalidOperationException>(() => lookup(bare));
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_root_installs_each_subsystem_once_and_a_lookup_finds_that_one(string type, Func<Engine, object> lookup, Func<Engine, object?> service)
    {
        using Engine engine = GameSetup.NewEngine(NoContent, 1);

        object found = lookup(engine);

        Assert.Equal(type, found.GetType().Name);
        // Assert.Same compares references, so a lookup that built a second instance of the right
        // type would fail here.
        Assert.Same(service(engine), found);
        Assert.Same(found, lookup(engine));
    }

    [Fact]
    public void The_PointerInput_feeds_the_installed_GestureSource()
    {
        using Engine engine = GameSetup.NewEngine(NoContent, 1);
        var taps = new List<TapEvent>();
        // The subscription has to come before the press and release, or the tap would go by
        // unrecorded.
        engine.Gestures.MultiTap.Subscribe(taps.Add);

        engine.Pointers.DownWindow(0, 100, 100);
        engine.RunFrame(TestWorld.Frame);
        engine.Pointers.UpWindow(0, 100, 100);
        engine.RunFrame(TestWorld.Frame);

        Assert.Same(engine.Gestures, engine.Pointers.Listener);
        Assert.Single(taps);
    }

    [Fact]
    public void A_bare_engine_runs_its_components_without_any_subsystem()
    {
        using var bare = new Engine(NoContent, 1);
        bare.SetService(new CallLog());
        TestProbe probe = bare.Probe("Alone");

        bare.Run(2);

        Assert.Equal(2, probe.updates);
        Assert.Equal(2, probe.guis);
    }

    [Fact]
    public void Each_phase_is_stepped_at_its_place_in_the_frame()
    {
        using var engine = new Engine(NoContent, 1);
        engine.SetService(new CallLog());
        engine.Install(FramePhase.Physics, new PhysicsStep());
        engine.Install(FramePhase.Input, new InputStep());
        engine.Install(FramePhase.Animation, new AnimationStep());
        engine.Install(FramePhase.Gui, new GuiStep());
        engine.CreateObject("S").AddComponent<TestSequencer>();
        CallLog log = engine.Calls();
        // The first frame's lines are thrown away, so that calls made only at start-up don't mix
        // with the order of an ordinary frame.
        engine.Run(1);
        log.Lines.Clear();

        engine.Run(1);

        Assert.Equal(
            ["PhysicsStep", "InputStep", "S.Update", "S.Timed", "S.Routine", "AnimationStep", "S.LateUpdate", "GuiStep", "S.OnGUI"],
            log.Lines);
    }

    [Fact]
    public void Subsystems_go_in_in_frame_order_and_each_type_once()
    {
        using var engine = new Engine(NoContent, 1);
        engine.Install(FramePhase.Input, new InputStep());

        // Physics comes before Input in a frame, so it is refused once an Input system is in. The
        // next call names a later phase and fails only because an InputStep exists already: a type
        // may occur once across all phases, not once in each.
        InvalidOperationException early = Assert.Throws<InvalidOperationException>(() => engine.Install(FramePhase.Physics, new PhysicsStep()));
        InvalidOperationException twice = Assert.Throws<InvalidOperationException>(() => engine.Install(FramePhase.Animation, new InputStep()));
        engine.Install(new CallLog());
        InvalidOperationException service = Assert.Throws<InvalidOperationException>(() => engine.Install(new CallLog()));

        Assert.Contains("frame order", early.Message, StringComparison.Ordinal);
        Assert.Contains("installed already", twice.Message, StringComparison.Ordinal);
        Assert.Contains("installed already", service.Message, StringComparison.Ordinal);
        // The refused install must leave no trace, not even a registered service.
        Assert.Null(engine.Service<PhysicsStep>());
        // A system of another type may still join the phase installed last; only going back to an
        // earlier phase breaks the order.
        engine.Install(FramePhase.Input, new GestureSource(GestureSettings.Default));
        Assert.NotNull(engine.Service<GestureSource>());
    }
}
