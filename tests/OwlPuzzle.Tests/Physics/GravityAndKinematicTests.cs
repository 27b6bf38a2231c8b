/*
 * Checks how bodies in a PhysicsWorld respond to gravity, drag and being kinematic. Each test
 * builds its own world, places balls or boxes in it, advances it in fixed steps of 1/60 second and
 * then reads position and velocity. Free movement is compared within a tolerance. Kinematic poses
 * are compared exactly, because such a body must sit where it was put and not near it.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class GravityAndKinematicTests
{
    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody falling = Ball(world, new Vector3(0f, 500f, 0f));
        PhysicsBody floating = Ball(world, new Vector3(200f, 500f, 0f));
        floating.UseGravity = false;

        // Half a second at -400 gives a speed of -400 * 30 / 60 = -200 and a fall of about 50
        // units, to roughly y = 450. The 480 limit therefore holds however the step orders its
        // updates of speed and position.
        Steps(world, 30);

        Close(-400.0 * 30 * Dt, falling.Velocity.Y, 1e-4);
        Assert.True(falling.Position.Y < 480f);
        Assert.Equal(new Vector3(200f, 500f, 0f), floating.Position);
        Assert.Equal(Vector3.Zero, floating.Velocity);
    }

    [Fact]
    public void Switching_gravity_off_stops_the_fall_from_speeding_up()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody body = Ball(world, new Vector3(0f, 500f, 0f));
        Steps(world, 10);
        Vector3 speed = body.Velocity;
        Assert.True(speed.Y < 0f);

        body.UseGravity = false;
        Steps(world, 10);
        // The comparison is exact, so with gravity off and drag untouched a step must leave the
        // velocity as it was.
        Assert.Equal(speed, body.Velocity);

        body.Drag = 5f;
        Steps(world, 60);
        // Drag 5 over one second leaves about e^-5, or 0.7 %, of the speed, which is under the 1 %
        // allowed here.
        Assert.True(MathF.Abs(body.Velocity.Y) < MathF.Abs(speed.Y) * 0.01f);
    }

    [Fact]
    public void World_gravity_can_be_changed()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody body = Ball(world, Vector3.Zero);
        // The change comes after the ball was added, so it must reach bodies already in the world.
        // Six steps at 120 give 12 along x, and y must stay at zero, with nothing left of the old
        // downward pull.
        world.Gravity = new Vector3(120f, 0f, 0f);
        Steps(world, 6);
        Close(new Vector3(120f * 6 * Dt, 0f, 0f), body.Velocity, 1e-4f);
    }

    public static TheoryData<ForceMode> AllModes => new()
    {
        ForceMode.Force, ForceMode.Impulse, ForceMode.Acceleration, ForceMode.VelocityChange,
    };

    [Theory]
    [MemberData(nameof(AllModes))]
    public void Kinematic_body_ignores_forces_and_gravity_and_keeps_its_place(ForceMode mode)
    {
        using var world = new PhysicsWorld(GameGravity);
        var start = new Vector3(30f, 300f, 2f);
        PhysicsBody body = Ball(world, start);
        body.IsKinematic = true;

        for (int i = 0; i < 60; i++)
        {
            body.AddForce(new Vector3(500f, 800f, 0f), mode);
            // The blast is centred 5 units left of the ball's centre, inside its radius of 20, so
            // distance is no reason for the ball to stay still.
            body.AddExplosionForce(1000f, start + new Vector3(-5f, 0f, 0f), 100f, 0f, mode);
            world.Step();
        }

        Assert.Equal(start, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Kinematic_body_follows_teleports_and_pushes_dynamic_bodies()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody pusher = world.AddBody(new Vector3(-100f, 0f, 0f), Quaternion.Identity, null);
        world.AddBox(pusher, Vector3.Zero, new Vector3(40f, 40f, 40f), 0, null);
        pusher.IsKinematic = true;
        // The pusher's front face starts at x = -80 and the ball's near side at -20. At 3 units a
        // step they meet after about 20 steps, and the remaining 40 do the pushing.
        PhysicsBody ball = Ball(world, new Vector3(0f, 0f, 0f), 20f);
        pusher.Velocity = new Vector3(1000f, 0f, 0f); // no effect: kinematic bodies move only when moved

        // Had the velocity counted, this one step would have carried the pusher almost 17 units.
        world.Step();
        Assert.Equal(new Vector3(-100f, 0f, 0f), pusher.Position);

        for (int i = 0; i < 60; i++)
        {
            var target = new Vector3(-100f + 3f * (i + 1), 0f, 0f);
            pusher.MovePosition(target);
            world.Step();
            Assert.Equal(target, pusher.Position);
        }

        // Pusher's front face is now at x = 100; the ball was pushed ahead of it.
        Assert.True(ball.Position.X >= 115f, $"ball at {ball.Position}");
    }

    [Fact]
    public void Kinematic_turn_lands_exactly_and_spins_nothing_it_does_not_touch()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody arm = world.AddBody(new Vector3(0f, 200f, 0f), Quaternion.Identity, null);
        // The box is centred 50 along the arm and is 100 long, so the body's origin is at one end
        // and each turn swings the whole length around it.
        world.AddBox(arm, new Vector3(50f, 0f, 0f), new Vector3(100f, 10f, 10f), 0, null);
        arm.IsKinematic = true;

        for (int i = 1; i <= 40; i++)
        {
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * i);
            var at = new Vector3(i, 200f, 0f);
            arm.Rotation = target;
            arm.Position = at;
            Assert.Equal(target, arm.Rotation); // there at once
            world.Step();
            Assert.Equal(target, arm.Rotation); // and exactly there after the step
            Assert.Equal(at, arm.Position);
            // Although the arm turns 0.05 radians each step, it must report no spin of its own.
            Assert.Equal(Vector3.Zero, arm.AngularVelocity);
        }

        // No new pose is set during these steps, so the last move of 1 unit per step must not
        // carry on past x = 40.
        Steps(world, 5);
        Assert.Equal(new Vector3(40f, 200f, 0f), arm.Position);
    }

    [Fact]
    public void Turning_kinematic_off_makes_the_body_fall_again()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody body = Ball(world, new Vector3(0f, 100f, 0f));
        body.IsKinematic = true;
        Steps(world, 10);
        // Ten steps under gravity must leave the height exactly unchanged, so the fall checked
        // below can only start after the release.
        Assert.Equal(100f, body.Position.Y);

        body.IsKinematic = false;
        Steps(world, 10);
        Assert.True(body.Position.Y < 100f);
    }
}
