/*
 * Checks what Engine.Dispose does to the physics world, to installed systems and services, and to
 * later calls on the engine. The recorders share one list, and each adds a line to it on disposal,
 * so its order is the order of disposal.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>A frame system that notes its own disposal in a shared list.</summary>
public abstract class DisposeRecorder(List<string> disposed) : IFrameSystem, IDisposable
{
    public void Step(Engine engine)
    {
    }

    public void Dispose()
    {
        // The runtime type's name tells the derived recorders apart. Nothing guards against a
        // repeat, so a second disposal would show as a second entry.
        disposed.Add(GetType().Name);
        GC.SuppressFinalize(this);
    }
}

public sealed class FirstSystem(List<string> disposed) : DisposeRecorder(disposed);

public sealed class SecondSystem(List<string> disposed) : DisposeRecorder(disposed);

public sealed class OwnedService(List<string> disposed) : DisposeRecorder(disposed);

public sealed class LentService(List<string> disposed) : DisposeRecorder(disposed);

public class EngineDisposeTests
{
    private static readonly ContentLibrary NoContent = new(Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", "no-content"));

    [Fact]
    public void Disposing_the_engine_disposes_its_PhysicsWorld()
    {
        Engine engine = GameSetup.NewEngine(NoContent, 1);
        engine.CreateObject("Ball").AddComponent<Rigidbody>();
        engine.RunFrame(TestWorld.Frame);
        // Taken while the engine is alive, so that the world itself can be tried after the engine
        // is disposed.
        PhysicsWorld world = engine.Physics.World;
        world.Step();

        engine.Dispose();

        Assert.Throws<ObjectDisposedException>(() => world.Step());
        Assert.Throws<ObjectDisposedException>(() => world.AddBody(Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void What_was_installed_is_disposed_once_last_first_and_what_was_lent_is_not()
    {
        var disposed = new List<string>();
        var engine = new Engine(NoContent, 1);
        engine.Install(FramePhase.Physics, new FirstSystem(disposed));
        engine.Install(FramePhase.Animation, new SecondSystem(disposed));
        engine.Install(new OwnedService(disposed));
        engine.SetService(new LentService(disposed));

        engine.Dispose();
        // The second call must add nothing to the list.
        engine.Dispose();

        // The reverse of the order of installing. LentService came in through SetService instead
        // of Install, so it is missing here.
        Assert.Equal(["OwnedService", "SecondSystem", "FirstSystem"], disposed);
    }

    [Fact]
    public void A_disposed_engine_runs_no_frame_and_takes_no_subsystem()
    {
        Engine engine = GameSetup.NewEngine(NoContent, 1);
        TestProbe probe = engine.Probe("P");
        engine.RunFrame(TestWorld.Frame);

        engine.Dispose();

        Assert.Throws<ObjectDisposedException>(() => engine.RunFrame(TestWorld.Frame));
        Assert.Throws<ObjectDisposedException>(() => engine.Install(new List<string>()));
        // The one update is from the frame before disposal, so the refused frame stepped nothing;
        // disposal did not call the probe's destroy handler either.
        Assert.Equal(1, probe.updates);
        Assert.Equal(0, probe.destroys);
    }
}
