using System.Runtime.InteropServices;

namespace OwlPuzzle.Platform;

public sealed partial class Engine
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();

    /// <summary>
    /// Runs one frame. The order, once and for all:
    /// <list type="number">
    /// <item>time advances by <paramref name="deltaTime"/> (scaled by the time scale);</item>
    /// <item>set-up pass: the set-up step of every enabled component of an active scene object that has not
    /// had it yet, lowest <see cref="SetupOrderAttribute"/> first, then in creation order (components
    /// made during the pass are set up in the same pass);</item>
    /// <item>physics (<see cref="FramePhase.Physics"/>): the fixed step, then the contact handlers;</item>
    /// <item>input (<see cref="FramePhase.Input"/>): the gesture source raises this frame's gesture events
    /// and their handlers run;</item>
    /// <item>per-frame step of every started, enabled component of an active scene object, in creation order;</item>
    /// <item>timed calls and repeating timed calls that are due, then stepwise routines that may resume;</item>
    /// <item>animation (<see cref="FramePhase.Animation"/>): bone animation players and clip players advance;</item>
    /// <item>late per-frame step;</item>
    /// <item>GUI pass (<see cref="FramePhase.Gui"/>): the immediate-mode GUI begins its pass, then the
    /// components' GUI passes;</item>
    /// <item>end of frame: scene objects and components destroyed during the frame go (destroy at once has
    /// taken effect already), then a requested scene load takes effect.</item>
    /// </list>
    /// The creation step and the enable handler run when a component's scene object becomes active (made,
    /// loaded with its scene or switched on), the disable handler when it stops being so. Components that
    /// become active during a frame are set up at the next set-up pass and take no part in the per-frame
    /// steps before that.
    /// </summary>
    public void RunFrame(double deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Time.Advance(deltaTime);
        RunStartPass();
        RunSystems(FramePhase.Physics);
        RunSystems(FramePhase.Input);
        RunUpdates();
        Timers.Run();
        Routines.Run();
        RunSystems(FramePhase.Animation);
        RunLateUpdates();
        RunGuiPass();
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

    /// <summary>The set-up steps due this frame. Components switched on by a set-up step are set up in the
    /// same pass, in a further round.</summary>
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

    // The three passes over the components, each over the list of those that have its step. Components
    // made during a pass wait for the next frame: the count is taken before the pass.

    private const int PrefetchAhead = 32;

    /// <summary>How much of a component the per-frame pass asks for ahead: the base's fields and the first
    /// two dozen bytes of the kind's own, all that a small component's step (a mover's) reads of itself.
    /// Components of one kind lie side by side (EngineSlabs), so any more would bring in the next one, which
    /// the pass asks for in its turn.</summary>
    private const int ComponentStepBytes = 64;

    /// <summary>A component of the per-frame pass and its object (which never changes): the pass asks for
    /// both ahead of use from the entry alone, without first waiting for the component to arrive to learn
    /// where its object is.</summary>
    private readonly record struct UpdateEntry(Component Component, GameObject Object);

    private void RunUpdates()
    {
        List<UpdateEntry> updating = _updating;
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            // Taken again at every step: a step that makes a component may move the list's storage.
            Span<UpdateEntry> entries = CollectionsMarshal.AsSpan(updating);
            if (i + PrefetchAhead < count)
            {
                ref UpdateEntry ahead = ref entries[i + PrefetchAhead];
                Prefetch.Object(ahead.Component, ComponentStepBytes - 1);
                Prefetch.Object(ahead.Object, GameObject.MovingFirstByte, GameObject.HotLastByte);
            }
            Component c = entries[i].Component;
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Update();
            }
        }
    }

    private void RunLateUpdates()
    {
        List<Component> lateUpdating = _lateUpdating;
        int count = lateUpdating.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = lateUpdating[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.LateUpdate();
            }
        }
    }

    private void RunGuiPass()
    {
        if (!GuiEnabled)
        {
            return;
        }
        RunSystems(FramePhase.Gui);
        List<Component> guiDrawing = _guiDrawing;
        int count = guiDrawing.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = guiDrawing[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.OnGUI();
            }
        }
    }

    private void EndOfFrame()
    {
        DestroyQueued();
        if (_pendingScene != null && (SceneReady == null || SceneReady(_pendingScene)))
        {
            string name = _pendingScene;
            _pendingScene = null;
            SwitchScene(name);
        }
    }
}
