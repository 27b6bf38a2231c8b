/*
 * Checks the physics world's nearest-hit and all-hits ray queries against colliders whose place,
 * size, layer and enabled state each test sets itself. The layered tests share Stack(), which
 * returns a fresh world with three boxes on one line; the others build a single shape or two. Each
 * test disposes its own world, so nothing carries over between them. Most tests change a collider
 * and cast again with no Step() in between, so a query has to see such changes at once. Expected
 * distances are worked out by hand from the ray's start to the near surface of the shape.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Rays from here start at z = -10, so a surface at z is z + 10 away: a face at z = 9 gives 19.
    /// </summary>
    private static readonly Vector3 Camera = new(0f, 0f, -10f);
    private static readonly Vector3 Forward = new(0f, 0f, 1f);

    /// <summary>Three static boxes on one line of sight at z = 30, 10, 50 (created in that order).</summary>
    private static (PhysicsWorld World, PhysicsCollider Middle, PhysicsCollider Front, PhysicsCollider Back) Stack()
    {
        PhysicsWorld world = NoGravityWorld();
        // The middle box is created first, so creation order differs from distance order and a
        // result that merely keeps creation order fails. Each box is 2 deep, which puts its near
        // face one unit before its centre. The layers 1, 2 and 3 and the owner names let the mask
        // test tell the boxes apart.
        PhysicsCollider middle = world.AddBox(null, new Vector3(0f, 0f, 30f), new Vector3(20f, 20f, 2f), 1, "middle");
        PhysicsCollider front = world.AddBox(null, new Vector3(0f, 0f, 10f), new Vector3(20f, 20f, 2f), 2, "front");
        PhysicsCollider back = world.AddBox(null, new Vector3(0f, 0f, 50f), new Vector3(20f, 20f, 2f), 3, "back");
        return (world, middle, front, back);
    }

    [Fact]
    public void Nearest_hit_is_the_collider_in_front_and_all_hits_list_every_one()
    {
        (PhysicsWorld? world, PhysicsCollider? middle, PhysicsCollider? front, PhysicsCollider? back) = Stack();
        using (world)
        {
            // The direction is seven units long, yet the expected distance stays 19: distances are
            // in world units, not in multiples of the direction's length.
            Assert.True(world.RayCast(Camera, Forward * 7f, uint.MaxValue, out RayHit hit));
            Assert.Same(front, hit.Collider);
            Close(19.0, hit.Distance, 1e-5); // front face of the z = 10 box is at z = 9
            Close(new Vector3(0f, 0f, 9f), hit.Point, 1e-4f);

            // One dummy entry goes in first, so a query that cleared the list would be noticed;
            // the checks below skip it.
            var hits = new List<RayHit> { default };
            int added = world.RayCastAll(Camera, Forward, uint.MaxValue, hits);
            Assert.Equal(3, added);
            Assert.Equal(4, hits.Count); // appended, not cleared
            Assert.Equal(new[] { front, middle, back }, hits.Skip(1).Select(h => h.Collider));
            // The near faces lie at z = 9, 29 and 49, and the start at -10 adds ten to each.
            Assert.Equal(new[] { 19f, 39f, 59f }, hits.Skip(1).Select(h => MathF.Round(h.Distance, 3)));

            // Moving the back box in front (its centre to z = -5) changes the nearest hit.
            back.Position = new Vector3(0f, 0f, -55f);
            // Position is added to the centre given at creation: 50 - 55 = -5. The near face is
            // then at z = -6, four units from the start at -10.
            Assert.True(world.RayCast(Camera, Forward, uint.MaxValue, out hit));
            Assert.Same(back, hit.Collider);
            Close(4.0, hit.Distance, 1e-5);
        }
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, so 1 &lt;&lt; 1 selects only the middle box and ~(1
    /// &lt;&lt; 2) selects all but the front one. Bit 0 finds nothing because no box is on layer 0.
    /// The expected names are listed nearest first, which the single-hit check below relies on.
    /// </summary>
    [Theory]
    [InlineData(0u, new string[0])]
    [InlineData(1u << 1, new[] { "middle" })]
    [InlineData((1u << 1) | (1u << 3), new[] { "middle", "back" })]
    [InlineData(~(1u << 2), new[] { "middle", "back" })]
    [InlineData(1u << 0, new string[0])]
    public void Layers_outside_the_mask_are_never_hit(uint mask, string[] expected)
    {
        (PhysicsWorld? world, PhysicsCollider _, PhysicsCollider _, PhysicsCollider _) = Stack();
        using (world)
        {
            var hits = new List<RayHit>();
            world.RayCastAll(Camera, Forward, mask, hits);
            Assert.Equal(expected, hits.Select(h => (string)h.Collider.Owner!));

            // The single query must agree with the list: it hits exactly when the list has
            // entries, and its collider is the list's first.
            bool any = world.RayCast(Camera, Forward, mask, out RayHit nearest);
            Assert.Equal(expected.Length > 0, any);
            if (any)
            {
                Assert.Equal(expected[0], nearest.Collider.Owner);
            }
        }
    }

    [Fact]
    public void Disabled_colliders_and_bodies_without_collision_are_never_hit()
    {
        (PhysicsWorld? world, PhysicsCollider? middle, PhysicsCollider? front, PhysicsCollider? back) = Stack();
        using (world)
        {
            PhysicsBody body = world.AddBody(new Vector3(0f, 0f, 0f), Quaternion.Identity, "ball");
            // The ball's near side is at z = -3, seven units from the start, so it is the nearest
            // collider whenever it takes part.
            PhysicsCollider ball = world.AddSphere(body, Vector3.Zero, 3f, 4, "ball");
            var hits = new List<RayHit>();

            // The two ways of leaving the query are tried together: the front box through its own
            // flag, the ball through its body's flag. With both gone, the middle box is nearest.
            front.Enabled = false;
            body.DetectCollisions = false;
            Assert.True(world.RayCast(Camera, Forward, uint.MaxValue, out RayHit hit));
            Assert.Same(middle, hit.Collider);
            world.RayCastAll(Camera, Forward, uint.MaxValue, hits);
            Assert.Equal(new[] { middle, back }, hits.Select(h => h.Collider));

            // Switching both back on must restore them without a step, and the ball wins again.
            front.Enabled = true;
            body.DetectCollisions = true;
            Assert.True(world.RayCast(Camera, Forward, uint.MaxValue, out hit));
            Assert.Same(ball, hit.Collider);
            Close(7.0, hit.Distance, 1e-5);
        }
    }

    /// <summary>
    /// The ray passes 30 units beside the centre, so radii 0, 29 and 10 must miss and 50 must hit.
    /// The collider starts with radius zero, so any bounds kept from its creation would be far too
    /// small later.
    /// </summary>
    [Fact]
    public void Sphere_that_grows_is_hit_by_a_ray_it_missed_before()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(new Vector3(100f, 100f, 0f), Quaternion.Identity, null);
        PhysicsCollider balloon = world.AddSphere(body, Vector3.Zero, 0f, 0, null);
        var origin = new Vector3(130f, 100f, -100f); // 30 to the side of the centre

        Assert.False(world.RayCast(origin, Forward, uint.MaxValue, out _));
        balloon.Radius = 29f;
        Assert.False(world.RayCast(origin, Forward, uint.MaxValue, out _));

        balloon.Radius = 50f; // no step in between: the tree must be up to date at once
        // Half the chord is sqrt(50² - 30²) = 40, which gives the entry point used for the
        // distance below.
        Assert.True(world.RayCast(origin, Forward, uint.MaxValue, out RayHit hit));
        Assert.Same(balloon, hit.Collider);
        Close(60.0, hit.Distance, 1e-4); // 30 off-centre a radius of 50 is entered at z = -40

        // After a step the grown sphere must still be listed exactly once, not a second time under
        // its new size.
        world.Step();
        var hits = new List<RayHit>();
        Assert.Equal(1, world.RayCastAll(origin, Forward, uint.MaxValue, hits));

        // Shrinking counts as well: the hit must vanish although the step has already seen the
        // larger radius.
        balloon.Radius = 10f;
        Assert.False(world.RayCast(origin, Forward, uint.MaxValue, out _));
    }

    /// <summary>
    /// At x = 6 the sphere's half chord is sqrt(10² - 6²) = 8, hence 100 - 8. The pairs 9.9 / 10.1
    /// and 13 / 14.5 sit on either side of an edge, so testing only a bounding volume would fail.
    /// The flat box has no depth at all and must still be hit, at its plane.
    /// </summary>
    public static TheoryData<string, float, float> ShapeCases => new()
    {
        // shape placed at the origin, ray from (x, y, -100) along +z: expected distance (or -1 for a miss)
        { "sphere r10", 0f, 100f - 10f },
        { "sphere r10", 6f, 100f - 8f },
        { "sphere r10", 10.5f, -1f },
        { "sphere r10 centre +z5", 0f, 100f - 5f },
        { "box 20", 9.9f, 90f },
        { "box 20", 10.1f, -1f },
        { "box 20 turned 45°", 13f, 90f }, // corner reaches out to 14.1 in x
        { "box 20 turned 45°", 14.5f, -1f },
        { "flat box", 0f, 100f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_meet_the_exact_shape(string shape, float x, float expectedDistance)
    {
        using PhysicsWorld world = NoGravityWorld();
        // The last arm builds the flat box for any name not listed above it, so a new or misspelt
        // case name would quietly test that shape.
        PhysicsCollider collider = shape switch
        {
            "sphere r10" => world.AddSphere(null, Vector3.Zero, 10f, 0, null),
            "sphere r10 centre +z5" => world.AddSphere(null, new Vector3(0f, 0f, 5f), 10f, 0, null),
            "box 20" => world.AddBox(null, Vector3.Zero, new Vector3(20f), 0, null),
            "box 20 turned 45°" => world.AddBox(null, Vector3.Zero, new Vector3(20f), 0, null),
            _ => world.AddBox(null, Vector3.Zero, new Vector3(50f, 50f, 0f), 0, null),
        };
        // The turn is applied after creation and the ray follows without a step, so the query must
        // use the new rotation.
        if (shape.EndsWith("45°", StringComparison.Ordinal))
        {
            collider.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        }

        bool hit = world.RayCast(new Vector3(x, 0f, -100f), Forward, uint.MaxValue, out RayHit result);
        Assert.Equal(expectedDistance >= 0f, hit);
        // For the turned box the table's 90 only says that a hit is expected; the real distance
        // depends on x and is worked out below. At x = 13 the face is at z = -(14.14 - 13) =
        // -1.14, so the distance is about 98.86.
        if (hit && !shape.EndsWith("45°", StringComparison.Ordinal))
        {
            Close(expectedDistance, result.Distance, 1e-4);
        }
        else if (hit)
        {
            // Turned about y: the face seen along +z sits at z = −(14.14 − |x|).
            Close(100.0 - (Math.Sqrt(200.0) - x), result.Distance, 1e-3);
        }
    }

    [Fact]
    public void Ray_starting_inside_a_collider_skips_it_and_degenerate_rays_hit_nothing()
    {
        using PhysicsWorld world = NoGravityWorld();
        // The ray starts at the centre of this sphere, whose far side at z = 50 lies before the
        // box behind it. Reporting the exit point would return the sphere instead of the box.
        world.AddSphere(null, Vector3.Zero, 50f, 0, "big");
        PhysicsCollider behind = world.AddBox(null, new Vector3(0f, 0f, 100f), new Vector3(10f), 0, "behind");

        Assert.True(world.RayCast(Vector3.Zero, Forward, uint.MaxValue, out RayHit hit));
        Assert.Same(behind, hit.Collider);

        // A direction of zero length, a start that is not a number and an infinite direction must
        // each give an ordinary miss, without an exception.
        Assert.False(world.RayCast(Camera, Vector3.Zero, uint.MaxValue, out _));
        Assert.False(world.RayCast(new Vector3(float.NaN, 0f, 0f), Forward, uint.MaxValue, out _));
        Assert.Equal(0, world.RayCastAll(Camera, new Vector3(float.PositiveInfinity, 0f, 0f), uint.MaxValue, new List<RayHit>()));
    }

    [Fact]
    public void Rays_follow_bodies_and_moved_static_colliders()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody body = Ball(world, new Vector3(0f, 0f, 0f), 10f);
        PhysicsCollider wall = world.AddBox(null, Vector3.Zero, new Vector3(10f), 0, "wall");
        // The wall is created at the origin, on the ball's line, and moved away before the first
        // step; a wall left there would be hit by the first ray below.
        wall.Position = new Vector3(300f, 0f, 0f);

        // Thirty steps must take the ball clear of the line y = 0. The ray at the body's current
        // height then proves that the collider went along with it.
        Steps(world, 30); // the ball falls
        Assert.False(world.RayCast(new Vector3(0f, 0f, -100f), Forward, uint.MaxValue, out _));
        Assert.True(world.RayCast(new Vector3(0f, body.Position.Y, -100f), Forward, uint.MaxValue, out RayHit hit));
        Assert.Same(body.Colliders[0], hit.Collider);

        Assert.True(world.RayCast(new Vector3(300f, 0f, -100f), Forward, uint.MaxValue, out hit));
        // With no step after the move, the old place must be empty and the new one filled at once.
        wall.Position = new Vector3(-300f, 0f, 0f);
        Assert.False(world.RayCast(new Vector3(300f, 0f, -100f), Forward, uint.MaxValue, out _));
        Assert.True(world.RayCast(new Vector3(-300f, 0f, -100f), Forward, uint.MaxValue, out hit));
        Assert.Same(wall, hit.Collider);
    }
}
