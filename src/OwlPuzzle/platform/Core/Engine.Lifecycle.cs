namespace OwlPuzzle.Platform;

public sealed partial class Engine
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _componentsDirty;

    // ------------------------------------------------------------------ the engine's own end

    /// <summary>Disposes what was installed, the last installed first (the physics world among it). The
    /// scene is left as it stands: no component is called. The engine runs no frame afterwards;
    /// disposing it again does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        for (int i = _installed.Count - 1; i >= 0; i--)
        {
            (_installed[i] as IDisposable)?.Dispose();
        }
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
        if (c == null || c.IsDestroyed || c.DestroyPending)
        {
            return;
        }
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyImmediate(GameObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }
        Hierarchy.Destroy(o);
    }

    /// <summary>The end of the frame's destruction: what was destroyed during the frame goes, in the order
    /// asked (destroying may ask for more: a handler destroying something else), then the components list
    /// drops the destroyed ones.</summary>
    private void DestroyQueued()
    {
        // Both queues are read from a moving head rather than taken from the front, and emptied once at
        // the end: what is destroyed in a frame costs its own size, not its square.
        int nextComponent = 0;
        int nextObject = 0;
        while (nextObject < _destroyQueue.Count || nextComponent < _componentDestroyQueue.Count)
        {
            if (nextComponent < _componentDestroyQueue.Count)
            {
                Component c = _componentDestroyQueue[nextComponent++];
                c.DestroyPending = false;
                DestroyComponentImmediate(c);
                continue;
            }
            GameObject o = _destroyQueue[nextObject++];
            o.DestroyPending = false;
            DestroyImmediate(o);
        }
        _componentDestroyQueue.Clear();
        _destroyQueue.Clear();
        if (_componentsDirty)
        {
            DropDestroyedComponents();
        }
    }

    /// <summary>The component lists drop the destroyed ones, keeping the others' order.</summary>
    private void DropDestroyedComponents()
    {
        _components.RemoveAll(static c => c.IsDestroyed);
        _updating.RemoveAll(static e => e.Component.IsDestroyed);
        _lateUpdating.RemoveAll(static c => c.IsDestroyed);
        _guiDrawing.RemoveAll(static c => c.IsDestroyed);
        _componentsDirty = false;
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
        Hierarchy.RemoveComponent(c);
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

    /// <summary>Raised when a component joins an object, in creation order (the order of
    /// <see cref="AllComponents"/>), before its object wakes it: a window's draw list follows the drawing
    /// components this way instead of looking through all of them each frame.</summary>
    internal event Action<Component>? ComponentCreated;

    /// <summary>Moves whenever an object's parent changes or a component joins or leaves an object.</summary>
    internal long ShapeVersion => Hierarchy.ShapeVersion;

    /// <summary>Raised when a component is destroyed (subsystems drop what they hold for it).</summary>
    public event Action<Component>? ComponentDestroyed;

    // ------------------------------------------------------------------ what the scene tree tells

    void ISceneListener.ComponentAdded(Component c)
    {
        c.Sequence = _sequence++;
        _components.Add(c);
        ComponentCreated?.Invoke(c);
        if (c.Traits.HasUpdate)
        {
            _updating.Add(new UpdateEntry(c, c.GameObject));
        }
        if (c.Traits.HasLateUpdate)
        {
            _lateUpdating.Add(c);
        }
        if (c.Traits.HasGui)
        {
            _guiDrawing.Add(c);
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            ActivateComponent(c);
        }
    }

    /// <summary>Switching on: the components get their creation step and enable handler, object by object
    /// in hierarchy order.</summary>
    void ISceneListener.Activated(List<GameObject> objects)
    {
        foreach (GameObject x in objects)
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
    }

    /// <summary>Switching off: the disable handlers run and the routines end, object by object in hierarchy order.</summary>
    void ISceneListener.Deactivated(List<GameObject> objects)
    {
        foreach (GameObject x in objects)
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
    }

    void ISceneListener.Destroying(GameObject o)
    {
        foreach (Component c in o.Components)
        {
            if (!c.IsDestroyed)
            {
                FinishComponent(c);
            }
        }
    }

    // ------------------------------------------------------------------ a component's own switch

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
}
