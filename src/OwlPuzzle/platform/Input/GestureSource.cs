using System.Globalization;
using System.Numerics;

namespace OwlPuzzle.Platform.Input;

/// <summary>
/// The game's one recogniser of touch and mouse gestures. The window's mouse and touch handlers and the
/// headless runner's input script feed it raw pointer input in exactly the same way; once per frame
/// <see cref="Process"/> applies that input and raises the gesture events.
/// <para>
/// Fingers are identified by the caller's id: the mouse uses its button number (left button = finger 0),
/// so the host keeps touch ids apart from those. A finger stays where its last event put it. Positions
/// are engine screen pixels (origin bottom-left, y up); the host converts window pixels before calling.
/// </para>
/// <para>What is recognised, frame by frame:</para>
/// <list type="bullet">
/// <item><b>Taps.</b> A press is a tap when it lifts within <see cref="GestureSettings.TapTime"/>, never
/// wandered farther than the tap distance, never became a drag or a long tap, and was put down in the
/// scene it lifts in (see <see cref="SceneStarted"/>). Fingers pressed while another tap candidate is
/// still down tap together, as one tap with their number as FingerCount; it fires when the last of them
/// has lifted (or dropped out by dragging or holding too long). Every tap
/// raises <see cref="MultiTap"/> then <see cref="ShortTap"/>, at once, without waiting to see whether
/// another tap follows; TapCount is the tap's place in its series. A tap joins the series of the previous
/// tap when it is pressed within the double-tap interval after that tap, within the double-tap distance
/// of it and with as many fingers. The second tap of a series also raises <see cref="DoubleTap"/> (once
/// per series; a triple tap gives MultiTap 1, 2, 3 and one DoubleTap).</item>
/// <item><b>Long tap.</b> Raised once per press while the finger is still held, on the first frame on
/// which it has been held still (within the tap distance, not dragging) for the long-tap delay; a press
/// that lifts on exactly that frame raises it at the lift. A long-tapped press is not a tap and ends
/// the tap series.</item>
/// <item><b>Charging.</b> Per held finger, whether it moves or not: once per frame from the frame its
/// hold reaches the charge delay, with the fill fraction; <see cref="ChargeEnd"/> when it lifts, if it
/// charged. A drag finger charges too: a hold-to-confirm button stops filling on its own when the finger
/// slides off it, since its ray test then misses.</item>
/// <item><b>Drags.</b> Per finger, so two fingers give two independent drags. A press becomes a drag on
/// the first frame it is more than the drag start distance from its press point: DragStart (at the
/// press point, zero delta) then, in the same frame, Drag to where the finger is. After that Drag fires
/// once on each frame on which the finger moved (not on frames it rested), and DragEnd at the lift with
/// the last bit of movement.</item>
/// </list>
/// <para>
/// Within one frame, queued input is applied in the order it arrived (lift events are raised as each
/// lift is applied); then every held finger, in slot order, gets its drag, long-tap and charging events.
/// Timing comes from the <c>now</c> given to <see cref="Process"/>: input queued between two calls
/// happened at the later one. Handlers may subscribe, unsubscribe and queue input; input queued from a
/// handler is applied on the next frame. Steady-state processing allocates nothing.
/// </para>
/// </summary>
public sealed class GestureSource : IPointerListener, IFrameSystem
{
    private enum InputKind : byte { Down, Move, Up }

    private struct QueuedInput
    {
        public InputKind Kind;
        public int Finger;
        public Vector2 Position;
    }

    private struct Finger
    {
        public bool Held;
        public int Id;
        public long Press;                // its press's number (see Presses)
        public float DownTime;
        public Vector2 DownPosition;
        public Vector2 Position;
        public Vector2 Reported;          // last position a drag event of this finger carried
        public float FarthestSquared;     // farthest it has been from its press point, squared
        public bool Dragging;
        public bool LongTapped;
        public bool Charging;
        public bool InTapGroup;           // still a candidate of the open tap group
    }

    private readonly Finger[] _fingers;
    private QueuedInput[] _pending = new QueuedInput[64];
    private int _pendingCount;
    private QueuedInput[] _applying = new QueuedInput[64];
    private bool _processing;
    private float _now;
    private float _lastNow = float.NegativeInfinity;
    private long _presses;

    // The open tap group: fingers pressed while another candidate is down tap together.
    private bool _groupOpen;
    private float _groupStart;
    private int _groupHeld;               // candidates still down
    private int _groupTapped;             // candidates that lifted as taps
    private Vector2 _groupPressSum;       // sum of the tapped candidates' press points

    // The running tap series.
    private int _seriesCount;
    private float _lastTapTime;
    private Vector2 _lastTapPosition;
    private int _lastTapFingers;

    private readonly Action<string> _logSink;

    /// <summary>Creates a recogniser; throws <see cref="ArgumentException"/> naming a bad setting.</summary>
    public GestureSource(GestureSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? error = settings.Validate();
        if (error is not null)
        {
            throw new ArgumentException(error, nameof(settings));
        }

        Settings = settings;
        _fingers = new Finger[settings.MaxFingers];
        _logSink = Warn;
        MultiTap = new GestureEvent<TapEvent>(nameof(MultiTap), _logSink);
        ShortTap = new GestureEvent<TapEvent>(nameof(ShortTap), _logSink);
        LongTap = new GestureEvent<TapEvent>(nameof(LongTap), _logSink);
        DoubleTap = new GestureEvent<TapEvent>(nameof(DoubleTap), _logSink);
        Charging = new GestureEvent<ChargeEvent>(nameof(Charging), _logSink);
        ChargeEnd = new GestureEvent<ChargeEvent>(nameof(ChargeEnd), _logSink);
        DragStart = new GestureEvent<DragEvent>(nameof(DragStart), _logSink);
        Drag = new GestureEvent<DragEvent>(nameof(Drag), _logSink);
        DragEnd = new GestureEvent<DragEvent>(nameof(DragEnd), _logSink);
    }

    /// <summary>The thresholds in use.</summary>
    public GestureSettings Settings { get; }

    /// <summary>
    /// Where warnings about bad input and failing handlers go (one line each). Unset, they are written
    /// to standard error.
    /// </summary>
    public Action<string>? Log { get; set; }

    /// <summary>Every tap, with its place in the tap series (1, 2, 3 ...).</summary>
    public GestureEvent<TapEvent> MultiTap { get; }

    /// <summary>Every tap (quick press and lift), raised right after <see cref="MultiTap"/>.</summary>
    public GestureEvent<TapEvent> ShortTap { get; }

    /// <summary>A finger held still for the long-tap delay.</summary>
    public GestureEvent<TapEvent> LongTap { get; }

    /// <summary>The second tap of a tap series, raised after its MultiTap and ShortTap.</summary>
    public GestureEvent<TapEvent> DoubleTap { get; }

    /// <summary>Once per frame per held finger, from the charge delay on.</summary>
    public GestureEvent<ChargeEvent> Charging { get; }

    /// <summary>A charging finger lifted.</summary>
    public GestureEvent<ChargeEvent> ChargeEnd { get; }

    /// <summary>A finger moved far enough from its press point to become a drag.</summary>
    public GestureEvent<DragEvent> DragStart { get; }

    /// <summary>A dragging finger moved during this frame.</summary>
    public GestureEvent<DragEvent> Drag { get; }

    /// <summary>A dragging finger lifted.</summary>
    public GestureEvent<DragEvent> DragEnd { get; }

    /// <summary>Subscribes the three handlers of one drag follower: start, drag and end.</summary>
    public void SubscribeDrags(Action<DragEvent> start, Action<DragEvent> drag, Action<DragEvent> end)
    {
        DragStart.Subscribe(start);
        Drag.Subscribe(drag);
        DragEnd.Subscribe(end);
    }

    /// <summary>Unsubscribes what <see cref="SubscribeDrags"/> subscribed.</summary>
    public void UnsubscribeDrags(Action<DragEvent> start, Action<DragEvent> drag, Action<DragEvent> end)
    {
        DragStart.Unsubscribe(start);
        Drag.Unsubscribe(drag);
        DragEnd.Unsubscribe(end);
    }

    /// <summary>Number of fingers held down, as of the last <see cref="Process"/>.</summary>
    public int HeldCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly Finger f in _fingers.AsSpan())
            {
                if (f.Held)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Queues a press of <paramref name="finger"/> at <paramref name="position"/>.</summary>
    public void PointerDown(int finger, Vector2 position) => Enqueue(InputKind.Down, finger, position);

    /// <summary>Queues a move of <paramref name="finger"/>; moves of fingers not held are ignored.</summary>
    public void PointerMove(int finger, Vector2 position) => Enqueue(InputKind.Move, finger, position);

    /// <summary>Queues the lift of <paramref name="finger"/> at <paramref name="position"/>.</summary>
    public void PointerUp(int finger, Vector2 position) => Enqueue(InputKind.Up, finger, position);

    /// <summary>How many presses have been accepted so far; each press is numbered by this count as it
    /// lands (the first is 1). A follower that must answer only fingers put down from some moment on (a
    /// scene that has just opened, under a finger still held from the one before) keeps this count at that
    /// moment and compares <see cref="PressOf"/> with it.</summary>
    public long Presses => _presses;

    /// <summary>The number of the press that holds down the finger of an event's finger index (its slot, as
    /// <see cref="DragEvent.FingerIndex"/> gives it; its drag end included); 0 when that finger is not down.</summary>
    public long PressOf(int fingerIndex) =>
        fingerIndex >= 0 && fingerIndex < _fingers.Length && _fingers[fingerIndex].Held ? _fingers[fingerIndex].Press : 0;

    /// <summary>
    /// A new scene has started (the engine's hand-over between two scenes). A finger held now was put down
    /// in the scene before, where the child saw something else: lifted here, it is no tap, however quickly
    /// it lifts. The tap group open now is dropped with no tap, also where some of its fingers lifted
    /// already. Drags, long taps and charging of the held fingers go on as before; their followers tell a
    /// finger from before by its press (<see cref="Presses"/>, <see cref="PressOf"/>).
    /// </summary>
    public void SceneStarted()
    {
        for (int slot = 0; slot < _fingers.Length; slot++)
        {
            _fingers[slot].InTapGroup = false;
        }
        _groupOpen = false;
        _groupHeld = 0;
        _groupTapped = 0;
        _groupPressSum = Vector2.Zero;
    }

    /// <summary>Whether <paramref name="finger"/> is down, as of the last <see cref="Process"/>.</summary>
    public bool IsHeld(int finger) => FindSlot(finger) >= 0;

    /// <summary>Where a held finger is, as of the last <see cref="Process"/>.</summary>
    public bool TryGetPosition(int finger, out Vector2 position)
    {
        int slot = FindSlot(finger);
        position = slot >= 0 ? _fingers[slot].Position : default;
        return slot >= 0;
    }

    /// <summary>The frame's input phase: this frame's input is applied and its gestures raised.</summary>
    void IFrameSystem.Step(Engine engine) => Process(engine.Time.TimeSinceStart, engine.Time.DeltaTime);

    /// <summary>
    /// Applies the input queued since the last call and raises this frame's events. Call once per frame.
    /// </summary>
    /// <param name="now">Game time of this frame in seconds; all gesture timing is measured on it.</param>
    /// <param name="deltaTime">Length of this frame in seconds. The recogniser needs only
    /// <paramref name="now"/>; a negative or non-finite value is logged as a sign of a broken clock.</param>
    public void Process(float now, float deltaTime)
    {
        if (_processing)
        {
            Warn("Process was called from inside a gesture handler; the nested call is ignored.");
            return;
        }
        if (!float.IsFinite(now))
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Process got a non-finite time {now}; the frame is skipped and its input kept."));
            return;
        }
        if (!(float.IsFinite(deltaTime) && deltaTime >= 0f))
        {
            Warn(string.Create(CultureInfo.InvariantCulture, $"Process got a frame length of {deltaTime} s."));
        }

        if (now < _lastNow)
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Process time went back from {_lastNow} to {now}; held times may be off."));
        }

        _processing = true;
        try
        {
            _now = now;
            _lastNow = now;

            // Swap buffers so that input queued by handlers lands in the other one, for the next frame.
            QueuedInput[] applying = _pending;
            int count = _pendingCount;
            _pending = _applying;
            _pendingCount = 0;
            _applying = applying;
            for (int i = 0; i < count; i++)
            {
                ref readonly QueuedInput input = ref applying[i];
                switch (input.Kind)
                {
                    case InputKind.Down: ApplyDown(input.Finger, input.Position); break;
                    case InputKind.Move: ApplyMove(input.Finger, input.Position); break;
                    default: ApplyUp(input.Finger, input.Position); break;
                }
            }

            for (int slot = 0; slot < _fingers.Length; slot++)
            {
                if (_fingers[slot].Held)
                {
                    UpdateHeld(slot);
                }
            }
        }
        finally
        {
            _processing = false;
        }
    }

    private void Enqueue(InputKind kind, int finger, Vector2 position)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        ref QueuedInput q = ref _pending[_pendingCount++];
        q.Kind = kind;
        q.Finger = finger;
        q.Position = position;
    }

    private void ApplyDown(int id, Vector2 position)
    {
        if (!IsFinite(position))
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Finger {id} pressed at a non-finite position {position}; the press is ignored."));
            return;
        }
        int slot = FindSlot(id);
        if (slot >= 0)
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Finger {id} pressed again without lifting; it is lifted where it was first."));
            Release(slot, _fingers[slot].Position);
        }
        slot = FreeSlot();
        if (slot < 0)
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Finger {id} pressed while {_fingers.Length} fingers are down already; it is ignored."));
            return;
        }

        if (!_groupOpen)
        {
            _groupOpen = true;
            _groupStart = _now;
            _groupHeld = 0;
            _groupTapped = 0;
            _groupPressSum = Vector2.Zero;
        }
        _groupHeld++;

        ref Finger f = ref _fingers[slot];
        f = default;
        f.Held = true;
        f.Id = id;
        f.Press = ++_presses;
        f.DownTime = _now;
        f.DownPosition = position;
        f.Position = position;
        f.Reported = position;
        f.InTapGroup = true;
    }

    private void ApplyMove(int id, Vector2 position)
    {
        int slot = FindSlot(id);
        if (slot < 0)
        {
            return; // hover, or a finger that was never accepted
        }

        if (!IsFinite(position))
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Finger {id} moved to a non-finite position {position}; the move is ignored."));
            return;
        }
        MoveTo(ref _fingers[slot], position);
    }

    private void ApplyUp(int id, Vector2 position)
    {
        int slot = FindSlot(id);
        if (slot < 0)
        {
            return; // a lift nobody pressed (e.g. a press made outside the window)
        }

        if (!IsFinite(position))
        {
            Warn(string.Create(CultureInfo.InvariantCulture,
                $"Finger {id} lifted at a non-finite position {position}; it is lifted where it was."));
            position = _fingers[slot].Position;
        }
        Release(slot, position);
    }

    private static void MoveTo(ref Finger f, Vector2 position)
    {
        f.Position = position;
        float d = Vector2.DistanceSquared(position, f.DownPosition);
        if (d > f.FarthestSquared)
        {
            f.FarthestSquared = d;
        }
    }

    /// <summary>Lifts a held finger: ends its drag and charge, and settles whether it tapped.</summary>
    private void Release(int slot, Vector2 position)
    {
        ref Finger f = ref _fingers[slot];
        MoveTo(ref f, position);
        float held = _now - f.DownTime;

        if (!f.Dragging && PastDragStart(in f))
        {
            BeginDrag(slot);
        }

        if (f.Dragging)
        {
            Vector2 delta = position - f.Reported;
            f.Reported = position;
            DragEnd.Raise(new DragEvent(position, delta, slot));
        }

        bool still = IsStill(in f);
        if (still && !f.LongTapped && held >= Settings.LongTapDelay)
        {
            f.LongTapped = true;
            _seriesCount = 0;
            LongTap.Raise(new TapEvent(position, 1, 1));
        }

        if (f.Charging)
        {
            ChargeEnd.Raise(new ChargeEvent(position, ChargeFraction(held)));
        }

        bool tapped = f.InTapGroup && still && !f.LongTapped && held <= Settings.TapTime;
        Vector2 press = f.DownPosition;
        f.Held = false;
        if (f.InTapGroup)
        {
            f.InTapGroup = false;
            _groupHeld--;
            if (tapped)
            {
                _groupTapped++;
                _groupPressSum += press;
            }
            CloseTapGroupIfDone();
        }
    }

    /// <summary>This frame's drag, long-tap and charging events of one held finger.</summary>
    private void UpdateHeld(int slot)
    {
        ref Finger f = ref _fingers[slot];
        float held = _now - f.DownTime;

        if (!f.Dragging && PastDragStart(in f))
        {
            BeginDrag(slot);
        }

        if (f.Dragging && f.Position != f.Reported)
        {
            Vector2 delta = f.Position - f.Reported;
            f.Reported = f.Position;
            Drag.Raise(new DragEvent(f.Position, delta, slot));
        }

        if (!f.LongTapped && IsStill(in f) && held >= Settings.LongTapDelay)
        {
            f.LongTapped = true;
            _seriesCount = 0;
            LeaveTapGroup(ref f);
            LongTap.Raise(new TapEvent(f.Position, 1, 1));
        }

        if (f.InTapGroup && (held > Settings.TapTime || !IsStill(in f)))
        {
            LeaveTapGroup(ref f);
        }

        if (held >= Settings.ChargeDelay)
        {
            f.Charging = true;
            Charging.Raise(new ChargeEvent(f.Position, ChargeFraction(held)));
        }
    }

    private void BeginDrag(int slot)
    {
        ref Finger f = ref _fingers[slot];
        f.Dragging = true;
        f.Reported = f.DownPosition;
        LeaveTapGroup(ref f);
        DragStart.Raise(new DragEvent(f.DownPosition, Vector2.Zero, slot));
    }

    private void LeaveTapGroup(ref Finger f)
    {
        if (!f.InTapGroup)
        {
            return;
        }

        f.InTapGroup = false;
        _groupHeld--;
        CloseTapGroupIfDone();
    }

    private void CloseTapGroupIfDone()
    {
        if (!_groupOpen || _groupHeld > 0)
        {
            return;
        }

        _groupOpen = false;
        if (_groupTapped > 0)
        {
            RaiseTap(_groupPressSum / _groupTapped, _groupTapped, _groupStart);
        }
    }

    private void RaiseTap(Vector2 position, int fingers, float pressTime)
    {
        float near = Settings.ScaledDoubleTapDistance;
        bool continues = _seriesCount > 0
            && fingers == _lastTapFingers
            && pressTime - _lastTapTime <= Settings.DoubleTapInterval
            && Vector2.DistanceSquared(position, _lastTapPosition) <= near * near;
        _seriesCount = continues ? _seriesCount + 1 : 1;
        _lastTapTime = _now;
        _lastTapPosition = position;
        _lastTapFingers = fingers;

        var e = new TapEvent(position, _seriesCount, fingers);
        MultiTap.Raise(e);
        ShortTap.Raise(e);
        if (_seriesCount == 2)
        {
            DoubleTap.Raise(e);
        }
    }

    private bool PastDragStart(in Finger f)
    {
        float d = Settings.ScaledDragStartDistance;
        return f.FarthestSquared > d * d;
    }

    private bool IsStill(in Finger f)
    {
        float d = Settings.ScaledTapDistance;
        return !f.Dragging && f.FarthestSquared <= d * d;
    }

    private float ChargeFraction(float held) =>
        Math.Clamp((held - Settings.ChargeDelay) / Settings.ChargeDuration, 0f, 1f);

    private int FindSlot(int id)
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].Held && _fingers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Held)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Warn(string message)
    {
        Action<string>? log = Log;
        if (log is not null)
        {
            log(message);
        }
        else
        {
            Console.Error.WriteLine("[gestures] " + message);
        }
    }
}
