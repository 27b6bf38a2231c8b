/*
 * Checks the sideways scrolling of the main menu camera: dragging, coasting, the pull back from
 * beyond either end, and the scrolling switch. Menu() places the camera, adds the script and runs
 * one frame for its set-up; tests then call the drag handlers directly and step frames. A drag
 * only sets the velocity, and the next frame moves the camera by it and lets it decay, so position
 * and velocity are read after a frame.
 */
using System.Numerics;
using System.Reflection;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Menu;

public sealed class MenuCameraTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private Engine Menu(float cameraX, out MainMenuMoveCameraScript script)
    {
        Engine e = _content.EmptyScene();
        Camera cam = e.MainCamera!;
        // The position is set before the script is added, so its first frame already sees it and
        // may start a pull.
        cam.GameObject.Position = new Vector3(cameraX, 0, -10);
        script = cam.GameObject.AddComponent<MainMenuMoveCameraScript>();
        e.RunFrame(Frame);
        return e;
    }

    private static float X(Engine e) => e.MainCamera!.GameObject.Position.X;

    /// <summary>
    /// The velocity is a private field, so it is read by reflection; renaming orbitSpeed breaks
    /// this at run time, not at compile time.
    /// </summary>
    private static Vector2 Speed(MainMenuMoveCameraScript s) =>
        (Vector2)typeof(MainMenuMoveCameraScript).GetField("orbitSpeed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(s)!;

    [Fact]
    public void Dragging_right_moves_the_camera_left_and_the_camera_coasts_to_rest()
    {
        using Engine e = Menu(300, out MainMenuMoveCameraScript s);
        s.OnDragStart(new DragEvent(new Vector2(100, 300), Vector2.Zero, 0));
        s.OnDrag(new DragEvent(new Vector2(180, 300), new Vector2(12, 0), 0));
        e.RunFrame(Frame);
        // The step of 12 to the right is subtracted: 300 - 12 = 288.
        Assert.Equal(288f, X(e), 3);
        // Per frame the velocity keeps (1 − 3 × frame time), 0.95 at 60 frames a second.
        Assert.Equal(12f * 0.95f, Speed(s).X, 3);
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(Frame);
        }
        // After 61 frames in all, 12 × 0.95^61 is about 0.53.
        Assert.InRange(Speed(s).X, 0.5f, 0.7f);
    }

    [Fact]
    public void A_drag_inside_the_dead_zone_leaves_a_coast_undisturbed_and_a_later_drag_replaces_the_velocity()
    {
        using Engine e = Menu(0, out MainMenuMoveCameraScript s);
        s.OnDragStart(new DragEvent(new Vector2(100, 300), Vector2.Zero, 0));
        s.OnDrag(new DragEvent(new Vector2(151, 300), new Vector2(5, 0), 0));
        Assert.Equal(5f, Speed(s).X);
        s.OnDragStart(new DragEvent(new Vector2(400, 300), Vector2.Zero, 0));
        // The distance from the drag's start decides, not the size of the step: 40 away is ignored
        // despite a step of 30, while 60 away counts with a step of only 2.
        s.OnDrag(new DragEvent(new Vector2(440, 300), new Vector2(-30, 0), 0));
        Assert.Equal(5f, Speed(s).X);
        s.OnDrag(new DragEvent(new Vector2(460, 300), new Vector2(-2, 0), 0));
        Assert.Equal(-2f, Speed(s).X);
    }

    /// <summary>
    /// The ends lie at -400 and 1000. A pull begins beyond 100 units of overrun but then carries on
    /// to the end itself, so -501 goes back to -400 and does not stop at -500. That takes about 51
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(-450f, -450f, 10)]   // inside the overrun margin: not pulled
    [InlineData(-500f, -500f, 10)]   // exactly 100 past the end: not pulled
    [InlineData(1100f, 1100f, 10)]
    [InlineData(-501f, -400f, 60)]   // pulled about 2 units a frame until back at the end
    [InlineData(1101.5f, 1000f, 60)]
    public void A_camera_far_past_an_end_is_pulled_back_inside(float start, float end, int frames)
    {
        using Engine e = Menu(start, out _);
        float before = X(e);
        for (int i = 0; i < frames; i++)
        {
            e.RunFrame(Frame);
        }
        if (start == end)
        {
            Assert.Equal(start, X(e));
            return;
        }
        // The set-up frame already pulled once; the pull stops as soon as the camera is inside.
        Assert.Equal(end, X(e), 0.1f * 60);
        // The last step may land up to about 2 units inside the end, hence the window of 3.
        Assert.True(start < -400 ? X(e) >= -400f && X(e) < -397f : X(e) <= 1000f && X(e) > 997f, $"camera at {X(e)} after {before}");
    }

    [Fact]
    public void Pull_back_steps_are_about_two_units_a_frame_and_zero_the_velocity()
    {
        using Engine e = Menu(-520, out MainMenuMoveCameraScript s);
        // Read after the set-up frame, which has already pulled once from -520.
        float x0 = X(e);
        s.OnDragStart(new DragEvent(new Vector2(100, 300), Vector2.Zero, 0));
        s.OnDrag(new DragEvent(new Vector2(300, 300), new Vector2(40, 0), 0));
        e.RunFrame(Frame);
        // One pull step is 2 units plus the frame time, about 2.017.
        Assert.Equal(x0 + 2f + Frame, X(e), 3);
        Assert.Equal(Vector2.Zero, Speed(s));
    }

    [Fact]
    public void While_scrolling_is_off_nothing_moves_and_the_velocity_waits()
    {
        using Engine e = Menu(100, out MainMenuMoveCameraScript s);
        s.OnDragStart(new DragEvent(new Vector2(100, 300), Vector2.Zero, 0));
        s.OnDrag(new DragEvent(new Vector2(200, 300), new Vector2(10, 0), 0));
        s.DragAllow = false;
        // Ignored while scrolling is off, so the earlier velocity of 10 stays, without decay,
        // until it is allowed again.
        s.OnDrag(new DragEvent(new Vector2(260, 300), new Vector2(50, 0), 0));
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(100f, X(e));
        Assert.Equal(10f, Speed(s).X);
        s.DragAllow = true;
        e.RunFrame(Frame);
        Assert.Equal(90f, X(e), 3);
    }

    [Fact]
    public void A_long_frame_decays_the_velocity_by_its_length()
    {
        using Engine e = Menu(0, out MainMenuMoveCameraScript s);
        s.OnDragStart(new DragEvent(new Vector2(100, 300), Vector2.Zero, 0));
        s.OnDrag(new DragEvent(new Vector2(200, 300), new Vector2(10, 0), 0));
        e.RunFrame(0.2f);
        // 1 - 3 × 0.2 leaves 0.4 of the velocity, so 10 becomes 4.
        Assert.Equal(4f, Speed(s).X, 3);
        Assert.Equal(60, e.App.TargetFrameRate);
    }
}
