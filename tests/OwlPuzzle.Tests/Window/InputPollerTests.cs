/*
 * Feeds InputPoller hand-written frames of pointer samples and key changes and compares what
 * reaches its sink. One poller lives through all frames of a row, because held buttons, finger
 * numbers and held keys carry over from frame to frame. Pointer and back key results arrive
 * through the Recorder, while the full-screen toggle is Poll's return value.
 */
using System.Numerics;
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The window's input poller, fed frame by frame the way the window reads its devices, without a window.</summary>
public sealed class InputPollerTests
{
    /// <summary>
    /// The expected coordinates in the rows are worked out for this size, so changing it means
    /// recalculating them.
    /// </summary>
    private const int Width = 800, Height = 600;

    /// <summary>
    /// Writes each pointer call as text, so order, number and position are compared in one go. Back
    /// key states go to a separate string, one digit per call, and stay out of the pointer rows'
    /// expected events.
    /// </summary>
    private sealed class Recorder : IInputSink
    {
        public readonly List<string> Events = new();
        public readonly System.Text.StringBuilder Back = new();

        public void PointerDown(int pointer, Vector2 screen) => Events.Add($"down {pointer} {screen.X} {screen.Y}");
        public void PointerMoved(int pointer, Vector2 screen) => Events.Add($"move {pointer} {screen.X} {screen.Y}");
        public void PointerUp(int pointer, Vector2 screen) => Events.Add($"up {pointer} {screen.X} {screen.Y}");
        public void BackKey(bool down) => Back.Append(down ? '1' : '0');
    }

    /// <summary>
    /// Mouse positions are window pixels: (10, 20) comes out as 10.5 and 600 - 20 - 0.5 = 579.5.
    /// </summary>
    private static PointerSample Mouse(PointerPhase phase, float x, float y) => new(PointerSource.Mouse, 0, phase, x, y);

    /// <summary>
    /// Finger positions are fractions of the window from the top-left: (0.25, 0.5) comes out as
    /// 0.25 * 800 = 200 and 600 - 300 = 300, with no half pixel added.
    /// </summary>
    private static PointerSample Finger(long id, PointerPhase phase, float x, float y) => new(PointerSource.Finger, id, phase, x, y);

    private const PointerPhase Press = PointerPhase.Pressed, Move = PointerPhase.Moved, Lift = PointerPhase.Released;

    /// <summary>
    /// Carries a mouse source, but the rows expect it to release held fingers as well, each at its
    /// last known position.
    /// </summary>
    private static readonly PointerSample Lost = new(PointerSource.Mouse, 0, PointerPhase.Lost, 0, 0);

    /// <summary>
    /// Each row has a name, the samples frame by frame, and the events expected over all frames. A
    /// move to an unchanged position sends nothing, as the first row shows. In the finger row, 100
    /// and 200 take numbers 0 and 1; once 100 lifts, 300 takes the freed 0, and 400 gets 2 because
    /// 1 is still held. Finger 999 was never pressed, so its move is dropped.
    /// </summary>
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
            // The window system hands the releases that come while the window is hidden to another window.
            "a window hidden lets go of the held mouse and fingers where they last were; their later release is nothing",
            [[Mouse(Press, 10, 20)], [Mouse(Move, 40, 20), Finger(7, Press, 0.5f, 0.5f), Finger(7, Move, 0.25f, 0.5f)], [Lost],
             [Mouse(Move, 60, 20), Finger(7, Move, 0.5f, 0.5f), Mouse(Lift, 60, 20), Finger(7, Lift, 0.5f, 0.5f)], [Lost], [Mouse(Press, 70, 20)]],
            ["down 0 10.5 579.5", "move 0 40.5 579.5", "down 1 400 300", "move 1 200 300", "up 0 40.5 579.5", "up 1 200 300", "down 0 70.5 579.5"]
        },
        {
            "a second press of a finger already down is ignored",
            [[Finger(7, Press, 0.5f, 0.5f), Finger(7, Press, 0.6f, 0.5f)]],
            ["down 0 400 300"]
        },
    };

    /// <summary>
    /// The key list is empty here, so only pointer handling is at work. The sequences must match in
    /// full: an extra, missing or reordered event fails the row, and the message lists what was
    /// sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Pointer_events_become_the_gesture_source_s_fingers(string what, PointerSample[][] frames, string[] expected)
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        foreach (PointerSample[] frame in frames)
        {
            poller.Poll(frame, [], Width, Height);
        }
        Assert.True(expected.SequenceEqual(sink.Events), $"{what}: {string.Join(", ", sink.Events)}");
    }

    private static KeyChange Down(WindowKey key) => new(key, true);

    private static KeyChange Up(WindowKey key) => new(key, false);

    private const WindowKey Esc = WindowKey.Back, F11 = WindowKey.FullScreen;

    /// <summary>
    /// Both strings hold one digit per frame. In the full-screen row the press gives 1, the repeat
    /// and the release 0, the tap 1 and the empty frame 0, hence 10010. A press and release within
    /// one frame counts as down only if the key was up before: a fresh tap gives 1, but the same
    /// pair on a held key gives 0.
    /// </summary>
    public static TheoryData<string, KeyChange[][], string, string> KeyFrames => new()
    {
        // frames of key changes; then the back key's state sent each frame and the frames that toggle full screen
        { "a held key is down in every frame until it comes up", [[Down(Esc)], [], [], [Up(Esc)], []], "11100", "00000" },
        { "a tap shorter than a frame is down for that frame only", [[Down(Esc), Up(Esc)], []], "10", "00" },
        // a repeat is no new press: released before the frame, the key is up in it
        { "the window system's repeats of a held key are no new presses", [[Down(Esc)], [Down(Esc)], [Down(Esc), Up(Esc)], []], "1100", "0000" },
        { "released and pressed again within a frame stays down", [[Down(Esc)], [Up(Esc), Down(Esc)], [], [Up(Esc)]], "1110", "0000" },
        { "full screen toggles once per press, held or tapped", [[Down(F11)], [Down(F11)], [Up(F11)], [Down(F11), Up(F11)], []], "00000", "10010" },
        { "two taps in two frames toggle twice", [[Down(F11), Up(F11)], [Down(F11), Up(F11)], []], "000", "110" },
        { "each key for itself", [[Down(Esc), Down(F11)], [Up(F11)], [Up(Esc)]], "110", "100" },
        { "a release never seen pressed is nothing", [[Up(Esc), Up(F11)]], "0", "0" },
    };

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void Keys_are_down_while_held_and_for_a_frame_when_tapped(string what, KeyChange[][] frames, string back, string toggles)
    {
        var sink = new Recorder();
        var poller = new InputPoller(sink);
        var toggled = new System.Text.StringBuilder();
        foreach (KeyChange[] frame in frames)
        {
            // Appended for every frame, and the back string is compared whole too, so the sink
            // must be told the back key's state exactly once per Poll, even in a frame without key
            // changes.
            toggled.Append(poller.Poll([], frame, Width, Height) ? '1' : '0');
        }
        Assert.True(sink.Back.ToString() == back && toggled.ToString() == toggles,
            $"{what}: back {sink.Back}, full screen {toggled}");
    }
}
