using System.Numerics;

namespace OwlPuzzle.Platform.Samples;

/// <summary>Turns its object about z at a steady rate (degrees per second).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 45f;

    protected internal override void Update() => GameObject.Rotate(Vector3.UnitZ, degreesPerSecond * Time.DeltaTime);
}

/// <summary>Switches a target object on and off by a repeating timed call.</summary>
public sealed class Blinker : Component
{
    public GameObject? target;
    public float interval = 0.5f;
    public int blinks;

    protected internal override void Start() => InvokeRepeating(nameof(Blink), interval, interval);

    private void Blink()
    {
        blinks++;
        target?.SetActive(!target.ActiveSelf);
    }
}

/// <summary>Walks its object back and forth between two points with a stepwise routine.</summary>
public sealed class Wanderer : Component
{
    public Vector3 offset = new(200, 0, 0);
    public float legSeconds = 1f;
    public int legs;
    private Vector3 _home;

    protected internal override void Start()
    {
        _home = GameObject.LocalPosition;
        StartRoutine(Walk());
    }

    private IEnumerator<Wait> Walk()
    {
        while (true)
        {
            Vector3 from = GameObject.LocalPosition;
            Vector3 to = (legs % 2 == 0) ? _home + offset : _home;
            float t = 0f;
            while (t < legSeconds)
            {
                t += Time.DeltaTime;
                float k = MathF.Min(1f, t / legSeconds);
                float eased = k * k * (3f - 2f * k);
                GameObject.LocalPosition = Vector3.Lerp(from, to, eased);
                yield return Wait.NextFrame;
            }
            legs++;
            yield return Wait.ForSeconds(0.25f);
        }
    }
}
