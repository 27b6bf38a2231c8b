using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Bench;

/// <summary>Moves its object every frame and bounces it off the screen edges.</summary>
public sealed class Drifter : Component
{
    public Vector3 Velocity;
    public float HalfWidth = 512f;
    public float HalfHeight = 384f;

    protected internal override void Update()
    {
        Vector3 p = GameObject.LocalPosition + Velocity * Time.DeltaTime;
        if (p.X < -HalfWidth || p.X > HalfWidth)
        {
            Velocity.X = -Velocity.X;
        }
        if (p.Y < -HalfHeight || p.Y > HalfHeight)
        {
            Velocity.Y = -Velocity.Y;
        }
        GameObject.LocalPosition = p;
    }
}

/// <summary>Turns its object a little by a repeating timed call.</summary>
public sealed class Ticker : Component
{
    public float Interval = 0.1f;
    public int Ticks;

    protected internal override void Start() => InvokeRepeating(nameof(Tick), Interval, Interval);

    private void Tick()
    {
        Ticks++;
        GameObject.Rotate(Vector3.UnitZ, 5f);
    }
}

/// <summary>A timed call that arms itself again each time it runs.</summary>
public sealed class Rearmer : Component
{
    public float Delay = 0.2f;
    public int Calls;

    protected internal override void Start() => Invoke(nameof(Again), Delay);

    private void Again()
    {
        Calls++;
        Invoke(nameof(Again), Delay);
    }
}

/// <summary>Pulses its object's scale with a stepwise routine: half a second of frames, then a pause.</summary>
public sealed class Bobber : Component
{
    public int Pulses;

    protected internal override void Start() => StartRoutine(Bob());

    private IEnumerator<Wait> Bob()
    {
        while (true)
        {
            for (int i = 0; i < 30; i++)
            {
                float s = 1f + 0.1f * MathF.Sin(i * (MathF.PI / 30f));
                GameObject.LocalScale = new Vector3(s, s, 1f);
                yield return Wait.NextFrame;
            }
            Pulses++;
            yield return Wait.ForSeconds(0.25f);
        }
    }
}

/// <summary>Looks the scene up every frame, as game code does: an object by name, one by tag, a component
/// among its children.</summary>
public sealed class Seeker : Component
{
    public string Seek = "Thing500";
    public int Found;

    protected internal override void Update()
    {
        if (Engine.Find(Seek) != null && Engine.FindWithTag("Food") != null && GameObject.GetComponentInChildren<Drifter>() != null)
        {
            Found++;
        }
    }
}

/// <summary>The frame benchmark's scene: a number of objects (a fifth of them roots, each with four
/// children), every one moving every frame; every fourth with a repeating timed call, every fifth with a
/// routine, every tenth with a timed call that arms itself again, every hundredth looking objects up.</summary>
public static class SyntheticScene
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames of one round of the scene's pulses: a Bobber pulses for thirty frames, then pauses
    /// for a quarter of a second. Every Bobber starts in the first frame, so the scene's frames run heavier
    /// and lighter in rounds of this length.</summary>
    public const int RoundFrames = 45;

    public static Engine Build(int objects, ulong seed = 1)
    {
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "owlpuzzle-bench-no-content"));
        Engine engine = GameSetup.NewEngine(content, seed);
        RandomSource random = engine.Random;
        GameObject? parent = null;
        for (int i = 0; i < objects; i++)
        {
            bool root = i % 5 == 0;
            GameObject o = engine.CreateObject($"Thing{i}", root ? null : parent);
            if (root)
            {
                parent = o;
            }
            o.LocalPosition = root
                ? new Vector3(random.Range(-400f, 400f), random.Range(-300f, 300f), random.Range(0f, 50f))
                : new Vector3(random.Range(-40f, 40f), random.Range(-40f, 40f), 0f);
            Drifter d = o.AddComponent<Drifter>();
            d.Velocity = new Vector3(random.Range(-120f, 120f), random.Range(-120f, 120f), 0f);
            if (!root)
            {
                d.HalfWidth = 60f;
                d.HalfHeight = 60f;
            }
            if (i % 4 == 0)
            {
                o.AddComponent<Ticker>().Interval = random.Range(0.05f, 0.5f);
            }
            if (i % 5 == 1)
            {
                o.AddComponent<Bobber>();
            }
            if (i % 10 == 3)
            {
                o.AddComponent<Rearmer>().Delay = random.Range(0.1f, 0.4f);
            }
            if (i % 100 == 0)
            {
                o.AddComponent<Seeker>().Seek = $"Thing{random.Range(0, objects)}";
            }
            if (i == objects - 1)
            {
                o.Tag = "Food";
            }
        }
        return engine;
    }

    public static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(FrameTime);
        }
    }
}
