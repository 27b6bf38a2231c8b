using System.Numerics;
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The window's input poller, fed frame by frame the way the window reads its devices, without a window.</summary>
public sealed class InputPollerTests
{
    private const int Height = 600;

    private sealed class Recorder : IInputSink
    {
        public readonly List<string> Events = new();

        public void PointerDown(int pointer, Vector2 screen) => Events.Add($"down {pointer} {screen.X} {screen.Y}");
        public void PointerMoved(int pointer, Vector2 screen) => Events.Add($"move {pointer} {screen.X} {screen.Y}");
        public void PointerUp(int pointer, Vector2 screen) => Events.Add($"up {pointer} {screen.X} {screen.Y}");
        public void Back() => Events.Add("back");
    }

    private static InputSample Mouse(float x, float y, bool down) => new() { MouseX = x, MouseY = y, MouseDown = down };

    public static TheoryData<string, InputSample[], string[]> MouseFrames => new()
    {
        {
            "a press, a held move, a still frame and a release",
            [Mouse(10, 20, true), Mouse(40, 20, true), Mouse(40, 20, true), Mouse(40, 20, false)],
            // Window pixel (x, y) from the top-left is the centre of that pixel from the bottom-left.
            ["down 0 10.5 579.5", "move 0 40.5 579.5", "up 0 40.5 579.5"]
        },
        {
            "moving without a button sends nothing",
            [Mouse(10, 20, false), Mouse(300, 200, false)],
            []
        },
        {
            "a release reports where the mouse let go",
            [Mouse(10, 20, true), Mouse(90, 100, false)],
            ["down 0 10.5 579.5", "up 0 90.5 499.5"]
        },
    };

    [Theory]
    [MemberData(nameof(MouseFrames))]
    public void The_mouse_is_pointer_0_pressed_moved_while_held_and_released(string what, InputSample[] frames, string[] expected)
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        foreach (InputSample frame in frames)
        {
            poller.Poll([], frame, Height);
        }
        Assert.True(expected.SequenceEqual(sink.Events), $"{what}: {string.Join(", ", sink.Events)}");
    }

    [Fact]
    public void While_a_finger_is_down_the_mouse_is_ignored_until_its_button_is_up_again()
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        // The window system turns the touch into a held mouse button as well.
        poller.Poll([new TouchSample(77, TouchPhase.Pressed, 5, 5)], Mouse(5, 5, true), Height);
        poller.Poll([new TouchSample(77, TouchPhase.Moved, 50, 5)], Mouse(50, 5, true), Height);
        poller.Poll([new TouchSample(77, TouchPhase.Released, 50, 5)], Mouse(50, 5, true), Height);
        poller.Poll([], Mouse(50, 5, true), Height);
        poller.Poll([], Mouse(50, 5, false), Height);
        poller.Poll([], Mouse(60, 5, true), Height);
        Assert.Equal(["down 1 5.5 594.5", "move 1 50.5 594.5", "up 1 50.5 594.5", "down 0 60.5 594.5"], sink.Events);
    }

    [Fact]
    public void Touches_keep_their_pointer_for_their_life_and_a_freed_pointer_is_reused()
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        poller.Poll([new TouchSample(100, TouchPhase.Pressed, 0, 0), new TouchSample(200, TouchPhase.Pressed, 10, 0)], default, Height);
        poller.Poll([new TouchSample(100, TouchPhase.Released, 0, 0), new TouchSample(200, TouchPhase.Moved, 20, 0)], default, Height);
        poller.Poll([new TouchSample(300, TouchPhase.Pressed, 30, 0), new TouchSample(999, TouchPhase.Moved, 1, 1)], default, Height);
        Assert.Equal(
            ["down 1 0.5 599.5", "down 2 10.5 599.5", "up 1 0.5 599.5", "move 2 20.5 599.5", "down 1 30.5 599.5"],
            sink.Events);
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
            toggles.Add(poller.Poll([], new InputSample { EscapeDown = down, FullScreenKeyDown = down }, Height));
        }
        Assert.Equal(["back", "back"], sink.Events);
        Assert.Equal([true, false, false, true], toggles);
    }
}
