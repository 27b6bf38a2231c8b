using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Levels;

/// <summary>
/// Plays a level of the real content in-process, the way a child would: fingers go down on a piece in
/// window pixels, move in small steps over several frames and lift at the drop point.
/// </summary>
internal sealed class LevelDriver : IDisposable
{
    public const int Width = 1024;
    public const int Height = 768;
    public const float Frame = 1f / 60f;

    public LevelDriver(string scene, ulong seed, int width = Width, int height = Height)
    {
        Engine = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), seed);
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.LoadSceneNow(scene);
        Pieces = Engine.Find("PuzzleObjects")!.Children.Select(c => c.GetComponent<PuzzelObj>()!).ToList();
        Places = Engine.Find("PuzzleObjDone")!.Children.ToDictionary(c => c.Name, c => c.Position);
    }

    public Engine Engine { get; }

    /// <summary>The pieces, in scene order.</summary>
    public List<PuzzelObj> Pieces { get; }

    /// <summary>World position of each place, by name, as the scene lays them out.</summary>
    public Dictionary<string, Vector3> Places { get; }

    public int FrameCount { get; private set; }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
            FrameCount++;
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame) or the limit
    /// is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Run(1);
            if (done())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Window pixel (origin top-left, y down) of a world point seen by the main camera.</summary>
    public static Vector2 ToWindow(Vector3 world, Vector3 camera, float size, float aspect, int width = Width, int height = Height) => new(
        (world.X - camera.X) / (2f * size * aspect) * width + width / 2f,
        height / 2f - (world.Y - camera.Y) / (2f * size) * height);

    public Vector2 ToWindow(Vector3 world)
    {
        Camera cam = Engine.MainCamera!;
        return ToWindow(world, cam.GameObject.Position, cam.OrthographicSize, cam.Aspect, Engine.Screen.Width, Engine.Screen.Height);
    }

    /// <summary>One finger presses on <paramref name="from"/>, moves to <paramref name="to"/> in
    /// <paramref name="steps"/> frames and lifts there. Runs the frames.</summary>
    public void Drag(Vector3 from, Vector3 to, int finger = 0, int steps = 12)
    {
        Vector2 a = ToWindow(from);
        Vector2 b = ToWindow(to);
        Engine.Pointers.DownWindow(finger, a.X, a.Y);
        Run(1);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            Engine.Pointers.MoveWindow(finger, p.X, p.Y);
            Run(1);
        }
        Engine.Pointers.UpWindow(finger, b.X, b.Y);
        Run(1);
    }

    public void Dispose() => Engine.Dispose();

    public PuzzelObj Piece(string name) => Pieces.Single(p => p.GameObject.Name == name);

    public EuleFly OwlOf(PuzzelObj piece) =>
        Engine.Find("PuzzleObjEule")!.Children.Select(o => o.GetComponent<EuleFly>()!).Single(e => e.PuzzleObject == piece);
}
