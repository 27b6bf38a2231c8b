/*
 * Checks how the moving scenery behaves frame by frame: water, clouds, the components that scroll
 * the parallax, and the planet. Each test builds its objects in an empty scene, advances the
 * engine with RunFrame and compares positions, rotations or log lines with values worked out by
 * hand. The scrolling components are judged by the movement of a ParallaxLayer, which the Layer
 * helper of ParallaxScrollerTests makes. Fields are set after AddComponent but before the first
 * frame, so the components must not depend on them earlier.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

public sealed class AmbientMotionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds water at y -20 and z 30 between two markers whose heights are 7 and -7. The heights
    /// differ on purpose: a component that copied a marker's whole position instead of its x would
    /// fail the y and z checks.
    /// </summary>
    private static Wassermove Water(Engine e, float startX, float minX = -100f, float newX = 100f)
    {
        GameObject min = e.CreateObject("Min");
        min.Position = new Vector3(minX, 7, 0);
        GameObject restart = e.CreateObject("New");
        restart.Position = new Vector3(newX, -7, 0);
        GameObject water = e.CreateObject("Water");
        water.Position = new Vector3(startX, -20, 30);
        Wassermove w = water.AddComponent<Wassermove>();
        w.minx = min;
        w.newx = restart;
        return w;
    }

    // ------------------------------------------------------------------ water

    [Theory]
    [InlineData(-150f, 100f)]            // left of its marker: it jumps back in its first frame
    [InlineData(-100f, 100f)]            // exactly on the marker counts as reached
    [InlineData(50f, 50f - 10f / 60f)]   // otherwise it slides 10 units per second
    [InlineData(-99.9f, -99.9f - 10f / 60f)]
    public void The_water_slides_left_until_it_reaches_its_marker_then_starts_again_at_the_other(float startX, float firstX)
    {
        using Engine e = _content.EmptyScene();
        // Started at -150 the water lands on 100 exactly, with no slide added in the frame of the
        // jump. Started at -99.9 it slides to about -100.067, past the marker, and would jump only
        // in the following frame, because the marker is tested before the step.
        Wassermove w = Water(e, startX);
        e.RunFrame(Frame);
        Vector3 p = w.GameObject.Position;
        Assert.Equal(firstX, p.X, 3);
        Assert.Equal(-20f, p.Y);   // y and z stay, whatever the markers' own
        Assert.Equal(30f, p.Z);
    }

    [Fact]
    public void The_water_travels_from_one_marker_to_the_other_at_10_units_per_second_and_starts_over()
    {
        using Engine e = _content.EmptyScene();
        Wassermove w = Water(e, 10f, minX: 0f, newX: 10f);
        float lowest = float.MaxValue;
        int jumps = 0;
        float before = w.GameObject.Position.X;
        for (int i = 0; i < 180; i++)
        {
            e.RunFrame(Frame);
            float x = w.GameObject.Position.X;
            // A slide only lowers x, so a rise can only be the jump. The jump copies the marker's
            // x and is compared exactly, while a slide is compared to three decimals because float
            // steps round.
            if (x > before)
            {
                jumps++;
                Assert.Equal(10f, x);
            }
            else
            {
                Assert.Equal(before - 10f / 60f, x, 3);
            }
            lowest = MathF.Min(lowest, x);
            before = x;
        }
        // One second from 10 to 0, then the jump in the frame after: 61 frames a round, so two jumps in 180.
        Assert.Equal(2, jumps);
        // Sixty float steps may end a hair above 0, and then one more slide follows before the
        // jump. The range therefore reaches one step, 10/60, below the marker; a third jump would
        // be due only about frame 183.
        Assert.InRange(lowest, -10f / 60f, 0.01f);
    }

    [Fact]
    public void Water_without_its_markers_stays_put_and_says_so_once()
    {
        using Engine e = _content.EmptyScene();
        Wassermove w = Water(e, 50f);
        // One missing marker is enough to stop the water, although the other is still set. Ten
        // frames follow, so a line logged per frame would fail the Single check.
        w.newx = null;
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(new Vector3(50, -20, 30), w.GameObject.Position);
        Assert.Single(e.Log.Lines, l => l.Contains("Wassermove"));
    }

    // ------------------------------------------------------------------ clouds

    [Theory]
    [InlineData(60, 0.06f)]
    [InlineData(30, 0.03f)]
    [InlineData(20, 0.02f)]
    public void A_cloud_bobs_by_a_fixed_step_per_frame_so_it_swings_less_at_a_lower_frame_rate(int frameRate, float swing)
    {
        using Engine e = _content.EmptyScene();
        GameObject cloud = e.CreateObject("Cloud");
        cloud.Position = new Vector3(12, 0, 60);
        cloud.AddComponent<CloudMovement>();
        float low = float.MaxValue;
        float high = float.MinValue;
        // The sine runs on seconds, so one full swing lasts 2π seconds whatever the frame rate. At
        // 60 frames a second that is 376 whole frames, and two more make sure the end of the swing
        // is covered.
        int frames = (int)(2f * MathF.PI * frameRate) + 2;
        for (int i = 0; i < frames; i++)
        {
            e.RunFrame(1.0 / frameRate);
            float y = cloud.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            Assert.Equal(12f, cloud.Position.X);
            Assert.Equal(60f, cloud.Position.Z);
        }
        // Adding scale × sin(t) once per frame sums to a swing of about 2 × frame rate × scale.
        // With the default scale the 0.06 at 60 frames a second means 0.0005, and half the frames
        // give half the swing.
        Assert.Equal(swing, high - low, 0.002f);
    }

    [Fact]
    public void A_cloud_step_is_its_scale_times_the_sine_of_the_time_since_start()
    {
        using Engine e = _content.EmptyScene();
        GameObject cloud = e.CreateObject("Cloud");
        CloudMovement m = cloud.AddComponent<CloudMovement>();
        m.scale = 2f;
        e.RunFrame(0.25);
        float t = e.Time.TimeSinceStart;
        e.RunFrame(0.25);
        float t2 = e.Time.TimeSinceStart;
        // The time read after a frame is the one that frame's step used, so the height is the sum
        // of both steps, not the latest sine alone.
        Assert.Equal(2f * MathF.Sin(t) + 2f * MathF.Sin(t2), cloud.Position.Y, 5);
    }

    // ------------------------------------------------------------------ scrolling components

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]     // the default vector: one unit a second on both axes
    [InlineData(0.2f, 1f, 1f, 0.2f, 0.2f)]
    [InlineData(1f, 2f, 1f, 2f, 2f)]
    [InlineData(1f, 1f, -1f, 1f, -1f)]   // an authored vector (1, −1)
    public void Constant_scroll_scrolls_its_vector_per_second(float factor, float baseSpeed, float vectorY, float dx, float dy)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = ParallaxScrollerTests.Layer(e, "Layer", factor, new Vector3(0, 0, 40));
        ParallaxScroller.Of(e).BaseSpeed = baseSpeed;
        ConstantScroll c = e.CreateObject("Scroll").AddComponent<ConstantScroll>();
        // Rows with a vectorY of 1 leave the field alone, so they check the component's own
        // default vector as well.
        if (vectorY != 1f)
        {
            c.scrollVector = new Vector2(1f, vectorY);
        }
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(Frame);
        }
        Vector3 p = layer.GameObject.Position;
        // Sixty frames make one second, so the distance is factor × base speed × vector: 1 × 2 × 1
        // = 2 in the third row.
        Assert.Equal(dx, p.X, 3);
        Assert.Equal(dy, p.Y, 3);
        Assert.Equal(40f, p.Z);
    }

    /// <summary>
    /// Both types go through the same tests, so a change to the behaviour of one has to be matched
    /// in the other or the tests split.
    /// </summary>
    public static TheoryData<Type> Followers => new() { typeof(ScrollWithTransform), typeof(ScrollWithTransformOrg) };

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_still_object_scrolls_the_parallax_by_its_whole_position_in_its_first_frame_and_never_again(Type follower)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = ParallaxScrollerTests.Layer(e, "Layer", 0.5f, Vector3.Zero);
        GameObject o = e.CreateObject("Follow");
        o.Position = new Vector3(30, -40, 5);
        o.AddComponent((Component)Activator.CreateInstance(follower)!);
        e.RunFrame(Frame);
        // The follower measures its first movement from the origin, so the whole position (30,
        // -40) counts once and the layer takes half of it. Later frames find no difference and add
        // nothing.
        Assert.Equal(new Vector3(15, -20, 0), layer.GameObject.Position);
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(new Vector3(15, -20, 0), layer.GameObject.Position);
    }

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_moving_object_scrolls_the_parallax_by_its_x_and_y_movement_of_each_frame(Type follower)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = ParallaxScrollerTests.Layer(e, "Layer", 1f, Vector3.Zero);
        GameObject o = e.CreateObject("Follow");
        o.AddComponent((Component)Activator.CreateInstance(follower)!);
        // The object is still at the origin here, so the first-frame scroll is zero and the
        // following frames show pure movement.
        e.RunFrame(Frame);
        Assert.Equal(Vector3.Zero, layer.GameObject.Position);
        o.Position = new Vector3(10, 4, 99);   // depth is not scrolled
        e.RunFrame(Frame);
        Assert.Equal(new Vector3(10, 4, 0), layer.GameObject.Position);
        o.Position = new Vector3(7, 4, -3);
        e.RunFrame(Frame);
        // From x 10 to 7 is a movement of -3, which takes the layer from 10 back to 7; y did not
        // change and adds nothing.
        Assert.Equal(new Vector3(7, 4, 0), layer.GameObject.Position);
    }

    // ------------------------------------------------------------------ planet

    [Theory]
    [InlineData(0.5f, 1f, 50f)]     // 6 frames × 1000 × 1/60 × 0.5
    [InlineData(0.5f, -3f, 50f)]    // the base speed does not count here
    [InlineData(0f, 1f, 0f)]
    [InlineData(-0.1f, 1f, -10f)]
    public void A_planet_darkens_the_light_and_turns_about_its_vertical_axis_with_its_layer(float factor, float baseSpeed, float degrees)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = ParallaxScrollerTests.Layer(e, "Planet", factor, new Vector3(200, 100, 90));
        ParallaxScroller.Of(e).BaseSpeed = baseSpeed;
        layer.GameObject.AddComponent<PlanetMovement>();
        // Adding the component does not darken the light by itself; that happens once frames run.
        Assert.Equal(Color.White, e.AmbientLight);
        for (int i = 0; i < 6; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(new Color(0, 0, 0, 1), e.AmbientLight);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 lets the angle be off by about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, layer.GameObject.LocalRotation)) > 0.99999f,
            $"expected {expected}, found {layer.GameObject.LocalRotation}");
        // Turning must not move the planet, and nothing in this test scrolls the layers.
        Assert.Equal(new Vector3(200, 100, 90), layer.GameObject.Position);
    }

    [Fact]
    public void A_planet_turns_after_every_per_frame_step_of_the_frame()
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = ParallaxScrollerTests.Layer(e, "Planet", 1f, Vector3.Zero);
        layer.GameObject.AddComponent<PlanetMovement>();
        // The resetter is created last, so a turn made in the planet's own Update would be wiped
        // out in the same frame. Only a turn made after all Update calls survives.
        e.CreateObject("Later").AddComponent<LateResetter>().target = layer.GameObject;
        e.RunFrame(Frame);
        // One frame at factor 1 turns 1000/60, about 16.67 degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1000f / 60f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, layer.GameObject.LocalRotation)) > 0.99999f);
    }

    /// <summary>Made after the planet, it resets the planet's rotation in the per-frame step.</summary>
    public sealed class LateResetter : Component
    {
        /// <summary>
        /// Null leaves the component idle, so it may be added before its target is assigned.
        /// </summary>
        public GameObject? target;

        protected internal override void Update()
        {
            if (target != null)
            {
                target.LocalRotation = Quaternion.Identity;
            }
        }
    }

    [Fact]
    public void A_planet_without_a_layer_stays_still_and_says_so()
    {
        using Engine e = _content.EmptyScene();
        GameObject planet = e.CreateObject("Planet");
        planet.AddComponent<PlanetMovement>();
        for (int i = 0; i < 5; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(Quaternion.Identity, planet.LocalRotation);
        // The light goes dark even though the missing layer stops the turning, so the two effects
        // do not depend on each other.
        Assert.Equal(new Color(0, 0, 0, 1), e.AmbientLight);
        Assert.Single(e.Log.Lines, l => l.Contains("PlanetMovement"));
    }
}
