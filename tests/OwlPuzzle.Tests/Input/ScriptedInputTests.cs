/*
 * Plays one list of pointer moves into two engines, once as a JSON script run by a FrameDriver and
 * once through the pointer methods of an EngineWindow, and checks that both raise identical
 * gesture events. Each engine loads a scene, written to a temporary folder, that holds a
 * ScriptedGestureLog. That component turns a gesture event into a line of text stamped with the
 * frame count, so comparing the two lists compares kind, frame, position and order at once. The
 * constructor creates the folder and Dispose deletes it.
 */
using System.Numerics;
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.Input;

/// <summary>Writes down every gesture event it receives, in order.</summary>
public sealed class ScriptedGestureLog : Component
{
    public List<string> seen = new();

    protected internal override void OnEnable()
    {
        Engine.Gestures.MultiTap.Subscribe(Tap);
        Engine.Gestures.ShortTap.Subscribe(Short);
        Engine.Gestures.DragStart.Subscribe(Start);
        Engine.Gestures.Drag.Subscribe(Move);
        Engine.Gestures.DragEnd.Subscribe(End);
    }

    /// <summary>
    /// The test searches for the words with a space on both sides, so " tap " finds lines of
    /// MultiTap and not those of ShortTap.
    /// </summary>
    private void Tap(TapEvent e) => seen.Add($"{Engine.Time.FrameCount} tap {e.Position} x{e.TapCount}");
    private void Short(TapEvent e) => seen.Add($"{Engine.Time.FrameCount} short {e.Position}");
    private void Start(DragEvent e) => seen.Add($"{Engine.Time.FrameCount} start {e.Position} {e.Delta} f{e.FingerIndex}");
    private void Move(DragEvent e) => seen.Add($"{Engine.Time.FrameCount} drag {e.Position} {e.Delta} f{e.FingerIndex}");
    private void End(DragEvent e) => seen.Add($"{Engine.Time.FrameCount} end {e.Position} {e.Delta} f{e.FingerIndex}");
}

public sealed class ScriptedInputTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "owl-input-" + Guid.NewGuid().ToString("N"));

    public ScriptedInputTests()
    {
        // The scene below names ScriptedGestureLog, a type of the test assembly, so that assembly
        // is registered before a scene is loaded.
        ComponentTypes.Register(typeof(ScriptedGestureLog).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "game.json"), """{"startScene": "Input"}""");
        File.WriteAllText(Path.Combine(_root, "scenes", "Input.json"), """
            {"objects": [{"name": "Recorder", "components": [{"component": "ScriptedGestureLog"}]}]}
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A drag across the screen, then a tap: the events a runner script feeds in, in window pixels.
    private static readonly (int Frame, string Type, float X, float Y)[] Moves =
    [
        (5, "down", 300, 400), (6, "move", 320, 400), (7, "move", 360, 390), (9, "move", 420, 380), (10, "up", 430, 380),
        (20, "down", 700, 100), (22, "up", 701, 101),
    ];

    private Engine NewEngine()
    {
        Engine engine = GameSetup.NewEngine(new ContentLibrary(_root), seed: 3);
        engine.LoadSceneNow("Input");
        return engine;
    }

    [Fact]
    public void A_scripted_drag_and_tap_raise_the_same_events_as_the_same_mouse_input()
    {
        // Coordinates in Moves must stay whole numbers: they are formatted in the current culture,
        // and a decimal comma would break the JSON.
        string json = "[" + string.Join(",", Moves.Select(m => $$"""{"frame": {{m.Frame}}, "type": "{{m.Type}}", "x": {{m.X}}, "y": {{m.Y}}, "finger": 0}""")) + "]";
        using Engine scripted = NewEngine();
        var driver = new FrameDriver(scripted, InputScript.Parse(json, "drag.json"), 30);
        while (!driver.Done)
        {
            driver.Step(Runner.HeadlessFrameTime);
        }

        // The same moves through the window's input edge, as the mouse reports them.
        using Engine mouse = NewEngine();
        using var window = new EngineWindow();
        // This driver is never stepped. Its script is empty, and the loop below runs the engine's
        // frames itself.
        window.Attach(mouse, new FrameDriver(mouse, InputScript.Empty, 30));
        for (int frame = 1; frame <= 30; frame++)
        {
            // The moves of a frame go in before RunFrame, so that the frame with the same number
            // as in the script handles them.
            foreach ((int Frame, string Type, float X, float Y) m in Moves.Where(m => m.Frame == frame))
            {
                Vector2 p = ScreenMapping.WindowPixelToScreen(m.X, m.Y, mouse.Screen.Height);
                switch (m.Type)
                {
                    case "down": window.PointerDown(0, p); break;
                    case "move": window.PointerMoved(0, p); break;
                    default: window.PointerUp(0, p); break;
                }
            }
            mouse.RunFrame(Runner.HeadlessFrameTime);
        }

        List<string> a = scripted.FindComponent<ScriptedGestureLog>()!.seen;
        List<string> b = mouse.FindComponent<ScriptedGestureLog>()!.seen;
        // Two empty logs would also be equal, so these checks first make sure that a drag and a
        // tap were recorded.
        Assert.Contains(a, s => s.Contains(" start "));
        Assert.Contains(a, s => s.Contains(" end "));
        Assert.Contains(a, s => s.Contains(" tap "));
        Assert.Equal(a, b);
        // Window y grows downwards, the engine's upwards: the press on window pixel (300, 400) is the
        // centre of that pixel, engine (300.5, 367.5).
        Assert.Contains(a, s => s.Contains("start <300.5, 367.5>"));
    }
}
