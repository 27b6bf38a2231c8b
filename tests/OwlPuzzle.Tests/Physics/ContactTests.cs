/*
 * Checks when the physics world reports a contact as begun. Each test builds its own world, places
 * or moves colliders, calls Step, and then reads BeganContacts, directly or through the kit's
 * Began helper, which counts entries for one pair of colliders. A pair must show up in the step
 * where it starts to touch, stay out of the list while touch lasts, and come back only after a
 * step in which it was apart, disabled or ignored. Reading after every step matters, because the
 * tests expect the list to hold just the latest step's new contacts.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Two_bodies_meeting_are_reported_once_in_the_step_they_touch_and_again_after_parting()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody left = Ball(world, new Vector3(-100f, 0f, 0f), 20f, owner: "left");
        PhysicsBody right = Ball(world, new Vector3(100f, 0f, 0f), 20f, owner: "right");
        PhysicsCollider a = left.Colliders[0], b = right.Colliders[0];
        left.Velocity = new Vector3(250f, 0f, 0f);
        right.Velocity = new Vector3(-250f, 0f, 0f);

        // The latch touched is not reset inside the loop, so a bounce that parted the balls and
        // brought them back would be reported again and fail the check below.
        int reported = 0;
        bool touched = false;
        for (int step = 0; step < 120; step++)
        {
            // Keep pressing them together so they stay in touch after meeting.
            left.AddForce(new Vector3(50f, 0f, 0f));
            right.AddForce(new Vector3(-50f, 0f, 0f));
            world.Step();

            int now = Began(world, a, b);
            // Two radii of 20 make 40, and the world counts a gap of up to TouchDistance as touch,
            // so the expected step is worked out from the positions after the step with the same
            // margin.
            bool touchingNow = Vector3.Distance(left.Position, right.Position) <= 40f + PhysicsWorld.TouchDistance;
            Assert.Equal(touchingNow && !touched ? 1 : 0, now);
            // The pair is the only one in the world, so a total above the pair's own count would
            // mean a duplicate or a stray entry.
            Assert.Equal(now, world.BeganContacts.Count);
            touched |= touchingNow;
            reported += now;
        }

        Assert.Equal(1, reported);

        // Pull them apart, then let them meet again: a new contact.
        right.Position = new Vector3(200f, 0f, 0f);
        // Without this, leftover speed could carry the balls away from the places the next checks
        // rely on. The step that follows lets the world see them apart, which is needed before the
        // same pair can count as new.
        left.Velocity = right.Velocity = Vector3.Zero;
        world.Step();
        Assert.Empty(world.BeganContacts);
        // The balls met symmetrically, so the left one is near x = -20. Putting the right one at
        // -60 sets the centres about 40 apart, the sum of the radii, and on the other side from
        // before.
        right.Position = new Vector3(-60f, 0f, 0f);
        world.Step();
        ContactPair pair = Assert.Single(world.BeganContacts);
        // The order inside the pair follows creation, although the right ball is the one that was
        // moved into touch.
        Assert.Same(a, pair.A); // created first
        Assert.Same(b, pair.B);
    }

    /// <summary>
    /// The floor and ball are the same in all four cases, and just one setting differs. "collide"
    /// has no branch in the switch, so it runs with the defaults.
    /// </summary>
    [Theory]
    [InlineData("collide")]
    [InlineData("layers apart")]
    [InlineData("body ignores collisions")]
    [InlineData("collider disabled")]
    public void Ball_on_the_floor_touches_once_and_rests_unless_they_must_not_collide(string setup)
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsCollider floor = Floor(world, layer: 1);
        PhysicsBody ball = Ball(world, new Vector3(0f, 100f, 0f), 20f, layer: 2);
        PhysicsCollider shell = ball.Colliders[0];
        switch (setup)
        {
            case "layers apart":
                world.SetLayersCollide(2, 1, false);
                // Set as (2, 1) and read as (1, 2): the layer rule holds in both directions. Layer
                // 2 against itself must stay unaffected.
                Assert.False(world.LayersCollide(1, 2));
                Assert.True(world.LayersCollide(2, 2));
                break;
            case "body ignores collisions":
                ball.DetectCollisions = false;
                break;
            case "collider disabled":
                shell.Enabled = false;
                break;
        }

        int reported = 0;
        for (int i = 0; i < 240; i++)
        {
            world.Step();
            // Summed over all the steps, so a ball that settles with small hops must still be
            // reported only once.
            reported += Began(world, floor, shell);
        }

        if (setup == "collide")
        {
            Assert.Equal(1, reported);
            // The radius is 20, so a resting centre near y = 20 means the ball lies on a surface
            // at about y = 0, with a little sinking allowed.
            Assert.InRange(ball.Position.Y, 19f, 20.5f);
        }
        else
        {
            Assert.Equal(0, reported);
            // Zero reports alone could also mean the ball never got there. Falling below -200
            // shows that it passed through the floor level.
            Assert.True(ball.Position.Y < -200f, $"ball at {ball.Position}");
        }
    }

    public static TheoryData<string> NonDynamicPairs => new() { "kinematic-kinematic", "kinematic-static", "static-kinematic" };

    /// <summary>
    /// No dynamic body is present in these pairs, so nothing gets pushed away and the test alone
    /// decides when the shapes overlap.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonDynamicPairs))]
    public void Kinematic_and_static_overlaps_are_found_too(string kind)
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsCollider Make(string kindOfCollider, Vector3 at)
        {
            if (kindOfCollider == "static")
            {
                // The size is the full edge length, so a box of 30 reaches 15 from its centre,
                // just as far along the axes as the sphere of radius 15 below.
                PhysicsCollider c = world.AddBox(null, Vector3.Zero, new Vector3(30f), 0, kindOfCollider);
                c.Position = at;
                return c;
            }

            PhysicsBody body = world.AddBody(at, Quaternion.Identity, kindOfCollider);
            body.IsKinematic = true;
            return world.AddSphere(body, Vector3.Zero, 15f, 0, kindOfCollider);
        }

        string[] parts = kind.Split('-');
        PhysicsCollider first = Make(parts[0], new Vector3(0f, 0f, 0f));
        PhysicsCollider second = Make(parts[1], new Vector3(200f, 0f, 0f));
        void MoveSecond(Vector3 p)
        {
            // A static collider has no body and is placed directly, while a kinematic one is moved
            // through its body. In both cases the new place must count in the very next step.
            if (second.IsStatic)
            {
                second.Position = p;
            }
            else
            {
                second.Body!.MovePosition(p);
            }
        }

        world.Step();
        Assert.Empty(world.BeganContacts);

        // At (20, 5) two spheres are about 20.6 apart, less than 30, and a sphere centre is 5 from
        // the face of a box, less than 15, so every combination overlaps.
        MoveSecond(new Vector3(20f, 5f, 0f));
        world.Step();
        Assert.Equal(1, Began(world, first, second));
        for (int i = 0; i < 20; i++)
        {
            MoveSecond(new Vector3(20f + (i % 3), 5f, 0f)); // wiggling, still in touch
            world.Step();
            Assert.Empty(world.BeganContacts);
        }

        // One step far apart ends the contact, so the overlap at x = -25 has to be reported as a
        // new one.
        MoveSecond(new Vector3(300f, 0f, 0f));
        world.Step();
        Assert.Empty(world.BeganContacts);
        MoveSecond(new Vector3(-25f, 0f, 0f));
        world.Step();
        Assert.Equal(1, Began(world, first, second));
    }

    [Fact]
    public void Static_colliders_never_touch_each_other()
    {
        using PhysicsWorld world = NoGravityWorld();
        world.AddBox(null, Vector3.Zero, new Vector3(50f), 0, null);
        PhysicsCollider other = world.AddSphere(null, Vector3.Zero, 30f, 0, null);
        for (int i = 0; i < 10; i++)
        {
            // The box reaches 25 from its centre and the sphere has radius 30, so with offsets
            // from 0 to 18 they overlap deeply in every step. Moving the sphere each time gives
            // the world a fresh reason to look at the pair.
            other.Position = new Vector3(i * 2f, 0f, 0f);
            world.Step();
            Assert.Empty(world.BeganContacts);
        }
    }

    [Fact]
    public void Disabled_collider_takes_no_part_and_counts_again_when_enabled()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody holder = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        // Being kinematic, the holder is not pushed out of the wall, so the overlap lasts and only
        // the switches below can end it.
        holder.IsKinematic = true;
        PhysicsCollider near = world.AddSphere(holder, Vector3.Zero, 20f, 0, null);
        PhysicsCollider wall = world.AddBox(null, Vector3.Zero, new Vector3(30f), 0, null);
        // The wall's near face is at x = 15 and the sphere reaches x = 20, an overlap of 5.
        wall.Position = new Vector3(30f, 0f, 0f);

        world.Step();
        Assert.Equal(1, Began(world, near, wall));

        near.Enabled = false;
        Steps(world, 3);
        Assert.Empty(world.BeganContacts);

        near.Enabled = true;
        world.Step();
        Assert.Equal(1, Began(world, near, wall));

        // The same must hold for the switch on the whole body. The step between off and on is what
        // lets the old contact end.
        holder.DetectCollisions = false;
        world.Step();
        holder.DetectCollisions = true;
        world.Step();
        Assert.Equal(1, Began(world, near, wall));
    }

    [Fact]
    public void Growing_sphere_starts_touching_when_it_reaches_its_neighbour()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        body.IsKinematic = true;
        PhysicsCollider balloon = world.AddSphere(body, Vector3.Zero, 5f, 0, null);
        PhysicsCollider post = world.AddBox(null, Vector3.Zero, new Vector3(10f), 0, null);
        post.Position = new Vector3(50f, 0f, 0f); // near face at x = 45

        for (int r = 6; r <= 60; r++)
        {
            balloon.Radius = r;
            world.Step();
            // At r = 44 a gap of 1 is left and nothing may be reported, at 45 the surfaces meet,
            // and from 46 on the contact is already known.
            Assert.Equal(r == 45 ? 1 : 0, Began(world, balloon, post));
        }
    }

    [Fact]
    public void Colliders_on_one_body_never_touch_each_other()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        world.AddSphere(body, Vector3.Zero, 20f, 0, null);
        // The box spans x = 0 to 20, well inside the sphere. The body is dynamic, so if its own
        // shapes pushed each other it would also leave the origin, which the last check rules out.
        world.AddBox(body, new Vector3(10f, 0f, 0f), new Vector3(20f), 0, null);
        world.Step();
        Assert.Empty(world.BeganContacts);
        Assert.Equal(Vector3.Zero, body.Position);
    }
}
