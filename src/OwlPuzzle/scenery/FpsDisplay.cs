using System.Globalization;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Scenery;

/// <summary>
/// Shows the frame rate in the label of its object: the mean of the per-frame rates over the last
/// half second, as "FrameRate = 59.87" in the current culture's notation.
/// </summary>
public sealed class FpsDisplay : Component
{
    private float updateInterval = 0.5f;
    private float accum;
    private float frames;
    private float timeleft;

    private Label? _label;

    // The text is rebuilt only when the shown value changes, so a steady rate allocates nothing.
    private long _shownHundredths = long.MinValue;
    private CultureInfo? _shownCulture;

    protected internal override void Start()
    {
        _label = GameObject.GetComponent<Label>();
        if (_label == null)
        {
            Engine.Log.Info($"FpsDisplay on {GameObject.Path} needs a Label component on its object");
            Enabled = false;
            return;
        }
        timeleft = updateInterval;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        timeleft -= dt;
        if (dt > 0f)
        {
            accum += Time.TimeScale / dt;
            frames += 1f;
        }
        if (timeleft <= 0f)
        {
            Show(frames > 0f ? accum / frames : 0f);
            timeleft = updateInterval;
            accum = 0f;
            frames = 0f;
        }
    }

    private void Show(float rate)
    {
        long hundredths = (long)Math.Round(rate * 100.0, MidpointRounding.AwayFromZero);
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (hundredths == _shownHundredths && ReferenceEquals(culture, _shownCulture) && _label!.text.Length > 0)
        {
            return;
        }
        _shownHundredths = hundredths;
        _shownCulture = culture;
        _label!.text = "FrameRate = " + rate.ToString("F2", culture);
    }
}
