/*
 * Pins down when destroyed objects and components go: Destroy waits for the end of the frame,
 * while DestroyImmediate acts within the call. Probes count the calls they receive, so a count of
 * updates tells whether an object was still stepped in the frame in which it was destroyed. Where
 * the moment within a frame matters, a "Killer" probe does the destroying from its update; the
 * other tests call the engine between frames, and a deferred destroy then takes effect at the end
 * of the next frame run.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_the_object_is_still_found_and_stepped_until_then()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject? foundAfterDestroy = null;
        bool setAfterDestroy = false;
        // The callback captures the variable and not its value, so the victim may be assigned
        // later, as long as that happens before the engine runs.
        TestProbe victim = null!;
        // The killer is made first, so it steps before the victim in every pass.
        engine.Probe("Killer").OnUpdate = self =>
        {
            // Waiting for frame 2 gives the victim one whole frame first. Two updates at the end
            // then mean it was still stepped in the frame of its destruction, one that it was not.
            if (self.Engine.Time.FrameCount == 2)
            {
                self.Engine.Destroy(victim.GameObject);
                foundAfterDestroy = self.Engine.Find("Victim");
                setAfterDestroy = victim.GameObject.IsSet();
            }
        };
        victim = engine.Probe("Victim");
        TestProbe child = engine.Probe("VictimChild", victim.GameObject);

        engine.Run(2);

        Assert.Same(victim.GameObject, foundAfterDestroy);
        Assert.True(setAfterDestroy);
        // Stepped through the whole of frame 2, then gone with its child.
        Assert.Equal(2, victim.updates);
        Assert.Equal(2, victim.lateUpdates);
        Assert.Equal(2, victim.guis);
        Assert.Equal(1, victim.destroys);
        Assert.Equal(1, child.destroys);
        Assert.Null(engine.Find("Victim"));
        Assert.Null(engine.Find("VictimChild"));
        Assert.DoesNotContain(victim.GameObject, engine.Roots);
        // Awake, OnEnable and Start come once, then two rounds of Update, LateUpdate and OnGUI,
        // and only after the last OnGUI the disable and destroy handlers.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI", "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy"],
            engine.Calls().Of("Victim"));

        engine.Run(2);
        Assert.Equal(2, victim.updates);
        Assert.Equal(1, victim.destroys);
    }

    [Fact]
    public void Destroy_at_once_takes_effect_immediately()
    {
        using Engine engine = TestWorld.NewEngine();
        bool foundAfter = true;
        TestProbe victim = null!;
        engine.Probe("Killer").OnUpdate = self =>
        {
            if (self.Engine.Time.FrameCount == 2)
            {
                // The killer steps first, so the victim and its child are gone before their own
                // turn in frame 2 and keep the single update of frame 1. The engine has to cope
                // with objects vanishing from the pass it is stepping through.
                self.Engine.DestroyImmediate(victim.GameObject);
                foundAfter = self.Engine.Find("Victim") != null;
            }
        };
        victim = engine.Probe("Victim");
        TestProbe child = engine.Probe("VictimChild", victim.GameObject);

        engine.Run(2);

        Assert.False(foundAfter);
        Assert.Equal(1, victim.updates);
        Assert.Equal(1, victim.lateUpdates);
        Assert.Equal(1, child.updates);
        Assert.Equal(1, victim.destroys);
        Assert.Equal(1, child.destroys);
        Assert.False(victim.GameObject.IsSet());
        Assert.DoesNotContain(victim.GameObject, engine.Roots);
    }

    [Fact]
    public void Destroying_a_child_at_once_takes_it_out_of_its_parent()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject parent = engine.CreateObject("Parent");
        GameObject keep = engine.CreateObject("Keep", parent);
        GameObject gone = engine.CreateObject("Gone", parent);

        engine.DestroyImmediate(gone);

        Assert.Equal([keep], parent.Children);
        Assert.Null(parent.FindChild("Gone"));
        Assert.True(parent.IsSet());
    }

    [Fact]
    public void A_component_destroyed_during_a_frame_is_removed_at_its_end_and_its_object_stays()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        GameObject o = p.GameObject;
        engine.Run(1);

        // Requested between frames 1 and 2, so the component is still found at once and still gets
        // its update in frame 2, which makes two in all.
        engine.Destroy(p);
        Assert.Same(p, o.GetComponent<TestProbe>());
        engine.Run(1);

        Assert.Null(o.GetComponent<TestProbe>());
        Assert.Empty(o.Components);
        Assert.True(o.IsSet());
        Assert.Equal(2, p.updates);
        Assert.Equal(1, p.disables);
        Assert.Equal(1, p.destroys);
    }

    [Fact]
    public void Destroying_twice_in_a_frame_destroys_once()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");

        // Three requests overlap in one frame: the object twice, and its component once more by
        // itself. The handlers may still run only once, and the later requests, made when the
        // object is already gone, must neither throw nor run them again.
        engine.Destroy(p.GameObject);
        engine.Destroy(p.GameObject);
        engine.Destroy(p);
        engine.Run(1);
        engine.DestroyImmediate(p.GameObject);
        engine.Destroy(p.GameObject);
        engine.Run(1);

        Assert.Equal(1, p.destroys);
        Assert.Equal(1, p.disables);
    }

    [Fact]
    public void A_destroy_handler_may_destroy_another_object_and_it_goes_in_the_same_frame()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject partner = engine.CreateObject("Partner");
        GameObject main = engine.CreateObject("Main");
        main.AddComponent<TestDestroysPartner>().partner = partner;

        // Only one frame is run, so a request raised by a destroy handler during the end-of-frame
        // pass must be carried out in that same pass, not a frame later.
        engine.Destroy(main);
        engine.Run(1);

        Assert.False(main.IsSet());
        Assert.False(partner.IsSet());
        Assert.Null(engine.Find("Partner"));
    }
}

/// <summary>Takes its partner along when it is destroyed.</summary>
public sealed class TestDestroysPartner : Component
{
    /// <summary>
    /// Has to be set before this component's object is destroyed, as it is read only in OnDestroy.
    /// </summary>
    public GameObject? partner;

    protected internal override void OnDestroy() => Engine.Destroy(partner);
}
