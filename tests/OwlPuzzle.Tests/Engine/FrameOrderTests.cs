/*
 * Pins down the order in which a frame calls its components, and when creation, enabling and
 * set-up happen relative to frames. Probes and TestSequencer write "name.step" lines into the
 * engine's CallLog, which the tests compare with an expected list. Other tests read the probes'
 * counters and the frame numbers they noted. Frames advance only through engine.Run, so whatever
 * is logged before it comes from creating or switching objects.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Writes down its timed call and its routine's steps beside the per-frame steps.</summary>
public sealed class TestSequencer : Component
{
    /// <summary>
    /// Without a CallLog service in the engine the step is dropped silently.
    /// </summary>
    private void Note(string step) => Engine.Service<CallLog>()?.Add($"{GameObject.Name}.{step}");

    protected internal override void Start()
    {
        Note("Start");
        // With no delay and a period far shorter than a frame, the call is due in every frame; the
        // expected lists show it once per frame, after the updates.
        InvokeRepeating(nameof(Timed), 0f, 0.001f);
        StartRoutine(Steps());
    }

    private void Timed() => Note("Timed");

    private IEnumerator<Wait> Steps()
    {
        // Runs as far as the first yield inside StartRoutine, which is why RoutineBegin stands
        // between S.Start and B.Start.
        Note("RoutineBegin");
        while (true)
        {
            yield return Wait.NextFrame;
            Note("Routine");
        }
    }

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnGUI() => Note("OnGUI");
}

public class FrameOrderTests
{
    [Fact]
    public void Creation_enable_setup_update_timed_calls_routines_late_update_and_gui_come_in_that_order()
    {
        using Engine engine = TestWorld.NewEngine();
        // S is made between two probes, so the lists show each pass going through all objects in
        // creation order before the next pass begins.
        engine.Probe("A");
        engine.CreateObject("S").AddComponent<TestSequencer>();
        engine.Probe("B");
        CallLog log = engine.Calls();

        // Awake and OnEnable run on creation, before any frame. S is absent because TestSequencer
        // notes neither.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], log.Lines);

        log.Lines.Clear();
        engine.Run(1);
        Assert.Equal(
            ["A.Start", "S.Start", "S.RoutineBegin", "B.Start",
             "A.Update", "S.Update", "B.Update",
             "S.Timed",
             "A.LateUpdate", "S.LateUpdate", "B.LateUpdate",
             "A.OnGUI", "S.OnGUI", "B.OnGUI"],
            log.Lines);

        // In the second frame set-up is over, and the routine's first wait has ended, so its step
        // follows the timed call.
        log.Lines.Clear();
        engine.Run(1);
        Assert.Equal(
            ["A.Update", "S.Update", "B.Update",
             "S.Timed", "S.Routine",
             "A.LateUpdate", "S.LateUpdate", "B.LateUpdate",
             "A.OnGUI", "S.OnGUI", "B.OnGUI"],
            log.Lines);
    }

    [Fact]
    public void Enable_and_disable_handlers_follow_the_object_its_parent_and_the_component_switch()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject parent = engine.CreateObject("Parent");
        TestProbe child = engine.Probe("Child", parent);
        engine.Run(2);
        CallLog log = engine.Calls();
        log.Lines.Clear();

        child.GameObject.SetActive(false);
        child.GameObject.SetActive(true);
        parent.SetActive(false);
        engine.Run(2);
        // Still the two updates from before: the frames run under the inactive parent add none.
        Assert.Equal(2, child.updates);
        parent.SetActive(true);
        child.Enabled = false;
        engine.Run(1);
        child.Enabled = true;
        engine.Run(1);

        // Three off-and-on pairs: the object's own switch, its parent's, then the component's. The
        // frame run while the component is disabled logs nothing, so the single round of steps at
        // the end is from the last frame.
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Update", "LateUpdate", "OnGUI"], log.Of("Child"));
        Assert.Equal(1, child.awakes);
        Assert.Equal(1, child.starts);
    }

    [Fact]
    public void Setup_runs_in_the_first_frame_of_a_scene_object_before_its_first_update()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");

        Assert.Equal(0, p.starts);
        engine.Run(3);

        Assert.Equal(1, p.starts);
        // Frame numbers start at 1, so set-up and the first update share the first frame.
        Assert.Equal(1, p.startFrame);
        Assert.Equal(1, p.firstUpdateFrame);
        Assert.Equal(3, p.updates);
    }

    [Fact]
    public void An_object_made_during_a_frame_is_set_up_in_the_next_frame_and_not_stepped_before()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe? spawned = null;
        engine.Probe("Spawner").OnUpdate = self =>
        {
            // Spawning from within an Update in frame 3 comes after that frame's set-up pass, so
            // Start has to wait for frame 4.
            if (self.Engine.Time.FrameCount == 3)
            {
                spawned = self.Engine.Probe("Spawned");
            }
        };

        engine.Run(3);
        Assert.NotNull(spawned);
        Assert.Equal(1, spawned.awakes);
        Assert.Equal(0, spawned.starts);
        // None of frame 3's remaining passes may pick up the newcomer, not even the late update
        // and GUI that follow its creation.
        Assert.Equal(0, spawned.updates + spawned.lateUpdates + spawned.guis);

        engine.Run(1);
        Assert.Equal(4, spawned.startFrame);
        Assert.Equal(4, spawned.firstUpdateFrame);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], engine.Calls().Of("Spawned"));
    }

    [Fact]
    public void An_object_inactive_for_ten_frames_is_set_up_only_in_the_frame_after_it_is_activated_and_only_once()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject sleeper = engine.CreateObject("Sleeper");
        // Switched off before the component is added, so that Awake is held back as well.
        sleeper.SetActive(false);
        TestProbe p = sleeper.AddComponent<TestProbe>();
        engine.Probe("Waker").OnUpdate = self =>
        {
            if (self.Engine.Time.FrameCount == 10)
            {
                sleeper.SetActive(true);
            }
        };

        engine.Run(9);
        Assert.Equal(0, p.awakes + p.enables + p.starts + p.updates);

        engine.Run(1);
        // Activation in frame 10 runs Awake at once, within the waker's update, while Start is
        // left for frame 11.
        Assert.Equal(1, p.awakes);
        Assert.Equal(0, p.starts);

        engine.Run(1);
        Assert.Equal(11, p.startFrame);
        Assert.Equal(11, p.firstUpdateFrame);

        // Off for a while and on again: handlers again, set-up never again.
        sleeper.SetActive(false);
        engine.Run(5);
        sleeper.SetActive(true);
        engine.Run(5);
        Assert.Equal(1, p.awakes);
        Assert.Equal(1, p.starts);
        Assert.Equal(2, p.enables);
        Assert.Equal(1, p.disables);
        // One update in frame 11 and five after the second activation; the five frames spent
        // switched off add none.
        Assert.Equal(6, p.updates);
    }

    [Fact]
    public void An_object_switched_off_before_its_first_frame_waits_for_its_setup_while_the_others_run()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe first = engine.Probe("First");
        TestProbe waiting = engine.Probe("Waiting");
        TestProbe last = engine.Probe("Last");
        // The probe was active when made, so its Awake has already run and only Start is
        // outstanding.
        waiting.GameObject.SetActive(false);

        engine.Run(3);
        Assert.Equal(1, first.starts);
        Assert.Equal(1, last.starts);
        Assert.Equal(0, waiting.starts);
        Assert.Equal(1, waiting.awakes);

        waiting.GameObject.SetActive(true);
        engine.Run(1);
        Assert.Equal(4, waiting.startFrame);
        Assert.Equal(1, waiting.starts);
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_set_up_until_it_is_enabled()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject o = engine.CreateObject("O");
        // Keeping the object inactive until the component is disabled prevents AddComponent from
        // running OnEnable straight away.
        o.SetActive(false);
        TestProbe p = o.AddComponent<TestProbe>();
        p.Enabled = false;
        o.SetActive(true);

        engine.Run(3);
        // Activating the object runs Awake even on a disabled component; OnEnable and Start wait
        // for the component's own switch.
        Assert.Equal(["Awake"], engine.Calls().Of("O"));

        p.Enabled = true;
        engine.Run(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], engine.Calls().Of("O"));
        Assert.Equal(4, p.startFrame);
    }

    [Fact]
    public void Setup_order_minus_100_comes_before_the_others_of_the_same_frame_then_creation_order()
    {
        using Engine engine = TestWorld.NewEngine();
        engine.Probe("Plain1");
        engine.CreateObject("Late").AddComponent<TestLateProbe>();
        engine.Probe("Plain2");
        // The early probes are made last and the late one between the plain ones, so creation
        // order alone could not give the expected list.
        engine.CreateObject("Early1").AddComponent<TestEarlyProbe>();
        engine.CreateObject("Early2").AddComponent<TestEarlyProbe>();
        CallLog log = engine.Calls();
        log.Lines.Clear();

        engine.Run(1);

        // FindAll keeps the log's order, so filtering out the other steps leaves the set-up order
        // intact.
        List<string> starts = log.Lines.FindAll(l => l.EndsWith(".Start", StringComparison.Ordinal));
        Assert.Equal(["Early1.Start", "Early2.Start", "Plain1.Start", "Plain2.Start", "Late.Start"], starts);
    }

    [Fact]
    public void A_record_with_early_setup_is_loaded_when_the_others_are_set_up_even_if_made_after_them()
    {
        using Engine engine = TestWorld.NewEngine();
        engine.Prefs.SetInt("Stock", 12);
        // The reader is made before the record. It can see 12 only if the record's set-up runs
        // first despite that.
        TestRecordReader reader = engine.CreateObject("Reader").AddComponent<TestRecordReader>();
        engine.CreateObject("Record").AddComponent<TestRecord>();

        engine.Run(1);

        Assert.Equal(12, reader.seenStock);
    }

    [Fact]
    public void A_component_made_during_the_setup_pass_is_set_up_in_the_same_pass()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe? made = null;
        // Unlike an object made in an Update, one made in a Start still joins the running set-up
        // pass and is updated in the same frame.
        engine.Probe("Maker").OnStart = self => made = self.Engine.Probe("Made");

        engine.Run(1);

        Assert.NotNull(made);
        Assert.Equal(1, made.startFrame);
        Assert.Equal(1, made.firstUpdateFrame);
    }

    [Fact]
    public void The_gui_pass_can_be_switched_off()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        // Only the GUI pass stops; updates and late updates go on in both frames.
        engine.GuiEnabled = false;

        engine.Run(2);

        Assert.Equal(2, p.updates);
        Assert.Equal(2, p.lateUpdates);
        Assert.Equal(0, p.guis);
    }
}
