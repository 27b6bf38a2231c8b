/*
 * Checks physics as game code meets it: through components on game objects, frames run by the
 * engine, and rays cast from screen points. Each test opens an empty scene, builds spheres with
 * Ball, runs frames so that objects and physics exchange their positions, and then reads the
 * objects or casts a ray. Two small components record contact calls, one with names for checking
 * who met whom, the other as a bare count for measuring memory. Screen point (512, 384) is treated
 * as looking at the world's origin, with one pixel to a unit.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Physics;

/// <summary>Counts the contact handler's calls.</summary>
public sealed class ContactCounter : Component
{
    /// <summary>
    /// Holds one entry per call in order of arrival, repeats included, so comparing the whole list
    /// also proves how often the handler ran.
    /// </summary>
    public List<string> touched = new();

    protected internal override void OnContact(Contact contact) => touched.Add(contact.Other.Name + "/" + contact.Tag);
}

/// <summary>Counts the contact handler's calls without keeping anything.</summary>
public sealed class TouchTally : Component
{
    /// <summary>
    /// A bare number, because building strings as ContactCounter does would allocate and spoil the
    /// memory test.
    /// </summary>
    public int touches;

    protected internal override void OnContact(Contact contact) => touches++;
}

public sealed class PhysicsComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share content.
    /// </summary>
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds a sphere object in the scene. With a body it gets a Rigidbody with gravity off, so it
    /// moves only as the test tells it to; without one it is a collider that stays where its object
    /// is.
    /// </summary>
    private static GameObject Ball(Engine e, string name, Vector3 at, float radius, bool body)
    {
        GameObject o = e.CreateObject(name);
        o.Position = at;
        if (body)
        {
            Rigidbody rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
        }
        o.AddComponent<SphereCollider>().radius = radius;
        return o;
    }

    [Fact]
    public void A_body_moves_its_object_and_a_moved_object_moves_its_body()
    {
        using Engine e = _content.EmptyScene();
        GameObject o = Ball(e, "Ball", new Vector3(0, 0, 0), 10, body: true);
        o.GetComponent<Rigidbody>()!.velocity = new Vector3(60, 0, 0);
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(1f / 60f);
        }
        // One second at 60 units per second should end near x = 60; the margin of 1 is a single
        // frame's travel.
        Assert.InRange(o.Position.X, 59f, 61f);

        // The game moves the object: the body follows from there.
        o.Position = new Vector3(-200, 50, 0);
        e.RunFrame(1f / 60f);
        // The velocity of 60 is still in force, so the frame adds about 1 unit and gives x near
        // -199. Had the body's old place won, x would be back around 61.
        Assert.InRange(o.Position.X, -200f, -198f);
        Assert.Equal(50f, o.Position.Y, 3);
    }

    [Theory]
    [InlineData("active", true)]
    [InlineData("inactive object", false)]
    [InlineData("disabled collider", false)]
    [InlineData("Ignore Raycast layer", false)]
    public void The_camera_ray_hits_only_enabled_colliders_of_active_objects_on_the_default_layers(string variant, bool hit)
    {
        using Engine e = _content.EmptyScene();
        GameObject target = Ball(e, "Target", new Vector3(100, 50, 0), 20, body: false);
        // The "active" variant matches no case and leaves the target as built.
        switch (variant)
        {
            case "inactive object":
                target.SetActive(false);
                break;
            case "disabled collider":
                target.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "Ignore Raycast layer":
                target.LayerName = "Ignore Raycast";
                break;
        }
        e.RunFrame(1f / 60f);
        Camera cam = e.MainCamera!;
        // This is the pixel over the target's centre at (100, 50), so a miss can only come from
        // the variant and not from the aim.
        Vector2 screen = new(512 + 100, 384 + 50);
        bool found = e.Physics.Raycast(cam.ScreenPointToRay(screen), out RaycastHit h);
        Assert.Equal(hit, found && h.GameObject == target);
        // Needed beside the line above: when no hit is expected, that line would also pass if the
        // ray had found some other object.
        Assert.Equal(hit, found);
    }

    [Fact]
    public void The_nearest_collider_takes_the_hit_and_all_hits_name_both()
    {
        using Engine e = _content.EmptyScene();
        // Far is created first and both lie on the same ray, so depth and not creation order must
        // decide the nearest hit.
        GameObject far = Ball(e, "Far", new Vector3(0, 0, 5), 30, body: false);
        GameObject near = Ball(e, "Near", new Vector3(0, 0, -2), 30, body: false);
        e.RunFrame(1f / 60f);
        Ray ray = e.MainCamera!.ScreenPointToRay(new Vector2(512, 384));
        Assert.True(e.Physics.Raycast(ray, out RaycastHit h));
        Assert.Same(near, h.GameObject);
        var all = new List<RaycastHit>();
        e.Physics.RaycastAll(ray, all);
        // Names are sorted before comparing, so the test does not depend on the order in which
        // RaycastAll lists its hits.
        Assert.Equal(new[] { "Far", "Near" }, all.Select(x => x.GameObject.Name).OrderBy(n => n));
    }

    [Fact]
    public void A_growing_sphere_is_hit_where_it_was_missed_before()
    {
        using Engine e = _content.EmptyScene();
        GameObject o = Ball(e, "Balloon", Vector3.Zero, 1, body: true);
        e.RunFrame(1f / 60f);
        // The ray passes 30 units beside the centre, outside a radius of 1 but inside one of 40.
        Ray ray = e.MainCamera!.ScreenPointToRay(new Vector2(512 + 30, 384));
        Assert.False(e.Physics.Raycast(ray, out _));
        // No frame runs between this change and the next cast, so a new radius must count for rays
        // at once.
        o.GetComponent<SphereCollider>()!.radius = 40;
        Assert.True(e.Physics.Raycast(ray, out RaycastHit h));
        Assert.Same(o, h.GameObject);
    }

    [Fact]
    public void The_contact_handler_runs_once_on_both_objects_when_two_bodies_meet()
    {
        using Engine e = _content.EmptyScene();
        GameObject a = Ball(e, "A", new Vector3(-50, 0, 0), 10, body: true);
        GameObject b = Ball(e, "B", new Vector3(50, 0, 0), 10, body: true);
        b.Tag = "Food";
        a.AddComponent<ContactCounter>();
        b.AddComponent<ContactCounter>();
        // The surfaces start 80 units apart and close at 240 per second, so they meet after about
        // 20 of the 90 frames. The rest give a repeated call time to show up as a second entry.
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(120, 0, 0);
        b.GetComponent<Rigidbody>()!.velocity = new Vector3(-120, 0, 0);
        for (int i = 0; i < 90; i++)
        {
            e.RunFrame(1f / 60f);
        }
        Assert.Equal(new[] { "B/Food" }, a.GetComponent<ContactCounter>()!.touched);
        // Each side is told the other's name and tag. A was given no tag, so B must see the
        // default, "Untagged".
        Assert.Equal(new[] { "A/Untagged" }, b.GetComponent<ContactCounter>()!.touched);
    }

    [Fact]
    public void Touches_that_begin_once_the_scene_has_settled_allocate_nothing()
    {
        using Engine e = _content.EmptyScene();
        GameObject swing = Ball(e, "Swing", new Vector3(-60, 0, 0), 10, body: true);
        // Being kinematic, the swing goes exactly where it is placed and the post cannot knock it
        // off its path.
        swing.GetComponent<Rigidbody>()!.isKinematic = true;
        GameObject post = Ball(e, "Post", Vector3.Zero, 10, body: false);
        TouchTally onSwing = swing.AddComponent<TouchTally>();
        TouchTally onPost = post.AddComponent<TouchTally>();
        // The swing passes through the post twice a round of 60 frames, and so touches it anew each time.
        void Rounds(int rounds)
        {
            for (int i = 0; i < rounds * 60; i++)
            {
                // The two touch while the swing is within 20 units of the centre. In each round x
                // falls to 18.5 at frame 12 and leaves the range by frame 19, then comes back in
                // at frame 42 from the other side.
                swing.Position = new Vector3(60f * MathF.Cos(i * (MathF.Tau / 60f)), 0, 0);
                e.RunFrame(1f / 60f);
            }
        }
        // These rounds go unmeasured, so memory that is needed only once, such as for growing
        // lists, is taken before the count begins.
        Rounds(2);
        int touchesBefore = onPost.touches;

        long before = AllocationMeter.Start();
        Rounds(3);
        // Taken before the assertions, which may allocate themselves. Only memory allocated on
        // this thread is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three rounds of two touches make 6. Without this check, a run in which nothing touched
        // could pass as free of allocation.
        Assert.Equal(6, onPost.touches - touchesBefore);
        // The post has no Rigidbody, yet its handler must run as often as the swing's.
        Assert.Equal(onPost.touches, onSwing.touches);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_kinematic_body_keeps_its_place_against_forces_and_gravity()
    {
        using Engine e = _content.EmptyScene();
        GameObject o = Ball(e, "Held", new Vector3(10, 20, 0), 10, body: true);
        Rigidbody rb = o.GetComponent<Rigidbody>()!;
        // Ball turns gravity off, so it is switched back on here; otherwise only the forces would
        // be tested.
        rb.useGravity = true;
        rb.isKinematic = true;
        for (int i = 0; i < 30; i++)
        {
            rb.AddForce(new Vector3(1000, 1000, 0));
            e.RunFrame(1f / 60f);
        }
        Assert.Equal(new Vector3(10, 20, 0), o.Position);
    }

    [Fact]
    public void Removing_the_body_leaves_the_object_where_it_is()
    {
        using Engine e = _content.EmptyScene();
        GameObject o = Ball(e, "Flock", Vector3.Zero, 10, body: true);
        Rigidbody rb = o.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(60, 0, 0);
        e.RunFrame(1f / 60f);
        e.Destroy(rb);
        e.RunFrame(1f / 60f);
        // The place is read after the frame that follows Destroy, so any movement during that
        // frame does not count. A body still at work would carry the object 30 units further in
        // the 30 frames below.
        Vector3 at = o.Position;
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(1f / 60f);
        }
        Assert.Null(o.GetComponent<Rigidbody>());
        Assert.Equal(at, o.Position);
    }

    [Fact]
    public void The_main_camera_never_hits_the_interface_and_the_widget_camera_hits_only_the_interface()
    {
        using Engine e = _content.EmptyScene();
        Camera ui = e.CreateObject("Widget Camera").AddComponent<Camera>();
        ui.widgetCamera = true;
        ui.GameObject.Position = new Vector3(0, 0, -10);
        GameObject world = Ball(e, "Piece", new Vector3(0, 0, 0), 30, body: false);
        // The button lies in front of the piece on the same line of sight, so the main camera
        // reaches the piece only if it leaves out the "UI" layer instead of taking the nearest
        // shape.
        GameObject button = Ball(e, "Button", new Vector3(0, 0, -5), 30, body: false);
        button.LayerName = "UI";
        e.RunFrame(1f / 60f);
        var centre = new Vector2(512, 384);
        Assert.True(e.Physics.Raycast(e.MainCamera!.ScreenPointToRay(centre), out RaycastHit fromMain));
        Assert.Same(world, fromMain.GameObject);
        Assert.True(e.Physics.Raycast(ui.ScreenPointToRay(centre), out RaycastHit fromUi));
        Assert.Same(button, fromUi.GameObject);
        var all = new List<RaycastHit>();
        e.Physics.RaycastAll(e.MainCamera!.ScreenPointToRay(centre), all);
        Assert.Equal(new[] { "Piece" }, all.Select(h => h.GameObject.Name));
    }

    /// <summary>What is under a screen point, through the main camera or a given one: the nearest hit and
    /// every hit. The scene: a near and a far ball in the middle of the screen, a button on the "UI" layer
    /// there too, and a widget camera.</summary>
    [Theory]
    [InlineData("main camera, middle", "Near", "Far,Near")]
    [InlineData("main camera, off to the side", "", "")]
    [InlineData("widget camera, middle", "Button", "Button")]
    [InlineData("no main camera", "", "")]
    [InlineData("unset camera", "", "")]
    [InlineData("destroyed camera", "", "")]
    public void What_is_under_a_screen_point_is_found_through_the_main_camera_or_a_given_one(string variant, string nearest, string all)
    {
        using Engine e = _content.EmptyScene();
        Camera ui = e.CreateObject("Widget Camera").AddComponent<Camera>();
        ui.widgetCamera = true;
        ui.GameObject.Position = new Vector3(0, 0, -10);
        Ball(e, "Far", new Vector3(0, 0, 5), 30, body: false);
        Ball(e, "Near", new Vector3(0, 0, -2), 30, body: false);
        Ball(e, "Button", new Vector3(0, 0, -5), 30, body: false).LayerName = "UI";
        e.RunFrame(1f / 60f);
        var screen = new Vector2(512, 384);
        // These two choose the overload under test: main uses the one without a camera argument,
        // otherwise given is passed, and it may be null.
        bool main = true;
        Camera? given = null;
        switch (variant)
        {
            case "main camera, off to the side":
                // This is 388 pixels right of and 284 below or above the middle, far outside the
                // balls' radius of 30.
                screen = new Vector2(900, 100);
                break;
            case "widget camera, middle":
                main = false;
                given = ui;
                break;
            case "no main camera":
                // With the camera's object inactive, the overload without a camera must report
                // nothing, although the balls are still there.
                e.MainCamera!.GameObject.SetActive(false);
                break;
            case "unset camera":
                // Leaves given at null. An unset camera must find nothing and must not fall back
                // to the main camera, which would see "Near".
                main = false;
                break;
            case "destroyed camera":
                main = false;
                given = ui;
                // The variable still refers to the camera object after this, and no frame runs in
                // between, so the cast must recognise a destroyed camera by itself.
                e.DestroyImmediate(ui.GameObject);
                break;
        }
        // The list starts with one entry to show that hits are appended and that the returned
        // count covers only the new ones. In the first variant it grows to 3 while the count is 2.
        var hits = new List<RaycastHit> { default };

        bool found = main ? e.Physics.RaycastFromScreen(screen, out RaycastHit hit) : e.Physics.RaycastFromScreen(given, screen, out hit);
        int count = main ? e.Physics.RaycastAllFromScreen(screen, hits) : e.Physics.RaycastAllFromScreen(given, screen, hits);

        // The hit is read only when something was found, so an empty name stands for a miss.
        Assert.Equal(nearest, found ? hit.GameObject.Name : "");
        Assert.Equal(all, string.Join(",", hits.Skip(1).Select(h => h.GameObject.Name).Order()));
        Assert.Equal(hits.Count - 1, count);
    }
}
