using System.Numerics;
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The window's input poller, fed frame by frame the way the window reads its devices, without a window.</summary>
public sealed class InputPollerTests
{
    private const int Width = 800, Height = 600;

    private sealed class Recorder : IInputSink
    {
        public readonly List<string> Events = new();

        public void PointerDown(int pointer, Vector2 screen) => Events.Add($"down {pointer} {screen.X} {screen.Y}");
        public void PointerMoved(int pointer, Vector2 screen) => Events.Add($"move {pointer} {screen.X} {screen.Y}");
        public void PointerUp(int pointer, Vector2 screen) => Events.Add($"up {pointer} {screen.X} {screen.Y}");
        public void Back() => Events.Add("back");
    }

    private static PointerSample Mouse(PointerPhase phase, float x, float y) => new(PointerSource.Mouse, 0, phase, x, y);

    private static PointerSample Finger(long id, PointerPhase phase, float x, float y) => new(PointerSource.Finger, id, phase, x, y);

    private const PointerPhase Press = PointerPhase.Pressed, Move = PointerPhase.Moved, Lift = PointerPhase.Released;

    public static TheoryData<string, PointerSample[][], string[]> Frames => new()
    {
        {
            "a mouse press, held moves in one frame and the next, a release",
            [[Mouse(Press, 10, 20)], [Mouse(Move, 25, 20), Mouse(Move, 40, 20)], [Mouse(Move, 40, 20)], [Mouse(Lift, 40, 20)]],
            // Window pixel (x, y) from the top-left is the centre of that pixel from the bottom-left.
            ["down 0 10.5 579.5", "move 0 25.5 579.5", "move 0 40.5 579.5", "up 0 40.5 579.5"]
        },
        {
            "a press and a release in the same frame are both sent",
            [[Mouse(Press, 10, 20), Mouse(Lift, 10, 20)]],
            ["down 0 10.5 579.5", "up 0 10.5 579.5"]
        },
        {
            "moves and a release without a press send nothing",
            [[Mouse(Move, 10, 20)], [Mouse(Lift, 300, 200)]],
            []
        },
        {
            "fingers take 0, 1, 2 across the drawable area and keep them; a freed number is taken again",
            [[Finger(100, Press, 0f, 0f), Finger(200, Press, 0.5f, 0.5f)],
             [Finger(100, Lift, 0.25f, 0f), Finger(200, Move, 1f, 1f), Finger(999, Move, 0.1f, 0.1f)],
             [Finger(300, Press, 0.1f, 0.9f), Finger(400, Press, 0.2f, 0.2f)]],
            ["down 0 0 600", "down 1 400 300", "up 0 200 600", "move 1 800 0", "down 0 80 60", "down 2 160 480"]
        },
        {
            "while a finger is down the mouse is ignored",
            [[Finger(7, Press, 0.5f, 0.5f)], [Mouse(Press, 5, 5), Mouse(Move, 50, 5)], [Finger(7, Lift, 0.5f, 0.5f), Mouse(Lift, 50, 5)],
             [Mouse(Press, 60, 5)]],
            ["down 0 400 300", "up 0 400 300", "down 0 60.5 594.5"]
        },
        {
            "a finger that touches down while the mouse is held starts at 1",
            [[Mouse(Press, 5, 5)], [Finger(7, Press, 0.5f, 0.5f)], [Mouse(Lift, 5, 5), Finger(7, Lift, 0.5f, 0.5f)]],
            ["down 0 5.5 594.5", "down 1 400 300", "up 0 5.5 594.5", "up 1 400 300"]
        },
        {
            "a second press of a finger already down is ignored",
            [[Finger(7, Press, 0.5f, 0.5f), Finger(7, Press, 0.6f, 0.5f)]],
            ["down 0 400 300"]
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Pointer_events_become_the_gesture_source_s_fingers(string what, PointerSample[][] frames, string[] expected)
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        foreach (PointerSample[] frame in frames)
        {
            poller.Poll(frame, default, Width, Height);
        }
        Assert.True(expected.SequenceEqual(sink.Events), $"{what}: {string.Join(", ", sink.Events)}");
    }

    [Fact]
    public void The_back_and_full_screen_keys_count_once_per_press()
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        bool[] held = [true, true, false, true];
        var toggles = new List<bool>();
        foreach (bool down in held)
        {
            toggles.Add(poller.Poll([], new KeySample { EscapeDown = down, FullScreenKeyDown = down }, Width, Height));
        }
        Assert.Equal(["back", "back"], sink.Events);
        Assert.Equal([true, false, false, true], toggles);
    }
}
