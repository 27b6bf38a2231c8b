using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Interface;

/// <summary>
/// A button that fires only once its fill reaches the top: a held finger fills it by twice the frame time
/// per frame, each tap adds 0.29 in steps of 0.01, and it drains away when left alone. Firing plays a
/// confirming sound on the parent, empties the button and runs the wired callbacks. While the child lock
/// is on only one unbroken hold fills it: taps just click, a lifted finger empties it and a button shown
/// again starts empty, so a child's random taps and presses never add up to a fired button.
/// </summary>
public sealed class UIFilledButton : Component
{
    /// <summary>The button's picture; its fill is the charge.</summary>
    public FilledSprite? mySprite;
    /// <summary>The camera that draws the interface; hit rays start from it.</summary>
    public Camera? WidgetCamera;
    /// <summary>Played on the button's own sound source on a tap, and when a hold starts on an empty button.</summary>
    public SoundClip? Click1;
    /// <summary>Played on the parent's sound source when the button fires.</summary>
    public SoundClip? Click2;
    private bool OnCharge;
    /// <summary>Run in order each time the button fires.</summary>
    public CallbackList onChargingDone = new();

    /// <summary>The frame whose charging event last fed the fill: a hold adds one frame's worth per frame,
    /// however many fingers rest on the button (each raises its own charging event).</summary>
    private long _chargedFrame = -1;

    private readonly Action<TapEvent> _onTap;
    private readonly Action<ChargeEvent> _onCharging;
    private readonly Action<ChargeEvent> _onChargeEnd;

    public UIFilledButton()
    {
        _onTap = OnMultiTap;
        _onCharging = OnCharging;
        _onChargeEnd = OnChargeEnd;
    }

    /// <summary>The current fill, 0 (empty) to 1 (full).</summary>
    public float Fill
    {
        get => mySprite != null ? mySprite.fillAmount : 0f;
        private set
        {
            if (mySprite != null)
            {
                mySprite.fillAmount = value;
            }
        }
    }

    /// <summary>Whether something is feeding the fill right now.</summary>
    public bool IsCharging => OnCharge;

    protected internal override void OnEnable()
    {
        if (Engine.App.ChildLock)
        {
            // A press cut short while the button was away (its dialog closed under the finger) ended
            // where the button could not hear it lift: it must not count towards the next one.
            OnCharge = false;
            Fill = 0f;
        }
        Engine.Gestures.MultiTap.Subscribe(_onTap);
        Engine.Gestures.Charging.Subscribe(_onCharging);
        Engine.Gestures.ChargeEnd.Subscribe(_onChargeEnd);
    }

    protected internal override void OnDisable()
    {
        Engine.Gestures.MultiTap.Unsubscribe(_onTap);
        Engine.Gestures.Charging.Unsubscribe(_onCharging);
        Engine.Gestures.ChargeEnd.Unsubscribe(_onChargeEnd);
    }

    protected internal override void Start()
    {
        if (!mySprite.IsSet())
        {
            Engine.Log.Error($"UIFilledButton on {GameObject.Path}: no filled sprite (mySprite), the button cannot fill");
        }
        if (!WidgetCamera.IsSet())
        {
            Engine.Log.Error($"UIFilledButton on {GameObject.Path}: no widget camera (WidgetCamera), the button cannot be hit");
        }
    }

    /// <summary>Whether the ray from the widget camera through a screen point hits this button first.</summary>
    private bool Hits(System.Numerics.Vector2 screen) =>
        Engine.Physics.RaycastFromScreen(WidgetCamera, screen, out RaycastHit hit) && hit.GameObject == GameObject;

    internal void OnMultiTap(TapEvent e)
    {
        if (!Hits(e.Position))
        {
            return;
        }
        GameObject.GetComponent<SoundSource>()?.PlayOneShot(Click1);
        if (Engine.App.ChildLock)
        {
            return;
        }
        StartRoutine(ClickCharge());
        if (Fill >= 0.9f)
        {
            Fire();
        }
    }

    internal void OnCharging(ChargeEvent e)
    {
        if (!Hits(e.Position))
        {
            return;
        }
        long frame = Engine.Time.FrameCount;
        if (frame == _chargedFrame)
        {
            return;
        }
        _chargedFrame = frame;
        if (Fill == 0f)
        {
            GameObject.GetComponent<SoundSource>()?.PlayOneShot(Click1);
        }
        Fill += 2f * Engine.Time.DeltaTime;
        OnCharge = true;
        if (Fill >= 0.99f)
        {
            Fire();
        }
    }

    internal void OnChargeEnd(ChargeEvent e)
    {
        if (Engine.App.ChildLock)
        {
            // Any lifted finger, on the button or off it: the next hold starts from empty.
            OnCharge = false;
            Fill = 0f;
            return;
        }
        if (!Hits(e.Position))
        {
            return;
        }
        OnCharge = false;
        StartRoutine(RemoveCharges());
    }

    private void Fire()
    {
        GameObject.Parent?.GetComponent<SoundSource>()?.PlayOneShot(Click2);
        OnCharge = false;
        Fill = 0f;
        onChargingDone.Run();
    }

    private IEnumerator<Wait> ClickCharge()
    {
        for (int i = 0; i < 29; i++)
        {
            yield return Wait.ForSeconds(0.01f);
            Fill += 0.01f;
            OnCharge = true;
        }
        OnCharge = false;
        StartRoutine(RemoveCharges());
    }

    private IEnumerator<Wait> RemoveCharges()
    {
        float count = Fill * 100f;
        for (int i = 0; i < count; i++)
        {
            yield return Wait.ForSeconds(0.01f);
            Fill -= 0.01f;
            if (OnCharge)
            {
                yield break;
            }
        }
        if (!OnCharge)
        {
            Fill = 0f;
        }
    }
}
