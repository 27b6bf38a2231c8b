/*
 * Checks how forces, drag and freeze flags change a body's motion, in worlds without gravity so
 * that nothing else acts. Continuous modes gather until the next Step and are then cleared, while
 * Impulse and VelocityChange alter the velocity at once. The tests compute the expected motion in
 * double precision beside the world: a step adds acceleration, scales the speed by drag, and then
 * moves the body with the new speed. Changing that order in the engine would break these numbers.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class ForceAndDragTests
{
    public static TheoryData<ForceMode, float, float, float> ContinuousCases => new()
    {
        // mode, mass, drag, force per step
        { ForceMode.Force, 1f, 0f, 100f },
        { ForceMode.Force, 2.5f, 0.5f, 300f },
        { ForceMode.Force, 0.2f, 3f, -40f },
        { ForceMode.Force, 4f, 90f, 100f }, // drag × step > 1: the body stops every step
        { ForceMode.Acceleration, 4f, 1f, 50f }, // mass must not matter
    };

    [Theory]
    [MemberData(nameof(ContinuousCases))]
    public void Continuous_force_gives_the_speed_of_the_drag_law(ForceMode mode, float mass, float drag, float force)
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        body.Mass = mass;
        body.Drag = drag;

        // Force is divided by mass, so 300 on a mass of 2.5 gives 120, while Acceleration is used
        // as it stands.
        double acceleration = mode == ForceMode.Force ? force / (double)mass : force;
        // Held at zero, since a drag above one per step would otherwise turn the speed round. With
        // drag 90 both speed and position stay at zero.
        double keep = Math.Max(0.0, 1.0 - drag * (double)Dt);
        double v = 0, x = 0;
        for (int step = 1; step <= 180; step++)
        {
            body.AddForce(new Vector3(force, 0f, 0f), mode);
            world.Step();

            // Drag also scales the speed gained in this step, and the position then uses the
            // result. Moving before applying drag would give a different x from the first step on.
            v = (v + acceleration * Dt) * keep;
            x += v * Dt;
            Close(v, body.Velocity.X, 1e-4);
            Close(x, body.Position.X, 1e-4);
            Assert.Equal(0f, body.Velocity.Y);
            Assert.Equal(0f, body.Position.Y);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Forces_add_up_between_steps_and_are_cleared_after_one(float drag)
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        body.Mass = 2f;
        body.Drag = drag;

        body.AddForce(new Vector3(60f, 0f, 0f));
        body.AddForce(new Vector3(60f, -30f, 0f));
        // A zero force must neither change the sum nor clear what was added before it.
        body.AddForce(new Vector3(0f, 0f, 0f), ForceMode.Force);
        Assert.Equal(Vector3.Zero, body.Velocity); // continuous forces wait for the step

        world.Step();
        double keep = 1.0 - drag * (double)Dt;
        // The forces add up to (120, -30), which a mass of 2 turns into an acceleration of (60,
        // -15) for a single step.
        double vx = 120.0 / 2.0 * Dt * keep, vy = -30.0 / 2.0 * Dt * keep;
        Close(vx, body.Velocity.X, 1e-5);
        Close(vy, body.Velocity.Y, 1e-5);

        // If the forces were not cleared, the speed would keep growing here. Without drag it must
        // stay as it is, and with drag it shrinks by the same factor in each step.
        for (int i = 0; i < 30; i++)
        {
            world.Step(); // no new force: only drag works on the speed
            vx *= keep;
            vy *= keep;
        }

        Close(vx, body.Velocity.X, 1e-4);
        Close(vy, body.Velocity.Y, 1e-4);
    }

    /// <summary>
    /// An impulse is divided by mass, so 100 / 4 = 25 and 10 / 0.5 = 20. A velocity change ignores
    /// mass and stays 100.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 100f, 25f)]
    [InlineData(ForceMode.Impulse, 0.5f, 10f, 20f)]
    [InlineData(ForceMode.VelocityChange, 4f, 100f, 100f)]
    public void Instant_modes_change_the_velocity_at_once(ForceMode mode, float mass, float push, float expectedSpeed)
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        body.Mass = mass;
        body.Drag = 1f;

        body.AddForce(new Vector3(0f, push, 0f), mode);
        Close(expectedSpeed, body.Velocity.Y, 1e-6);

        world.Step();
        Close(expectedSpeed * (1.0 - Dt), body.Velocity.Y, 1e-5); // then drag, once per step
        // The body moves with the speed left after drag, so the factor (1 - Dt) appears in the
        // distance too.
        Close(expectedSpeed * (1.0 - Dt) * Dt, body.Position.Y, 1e-5);
    }

    [Fact]
    public void AngularDrag_slows_the_spin_by_the_same_law()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, Quaternion.Identity, null);
        world.AddSphere(body, Vector3.Zero, 10f, 0, null);
        body.AngularDrag = 6f;
        body.AngularVelocity = new Vector3(0f, 0f, 3f);

        double w = 3.0;
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            // Drag 6 takes away 6 × Dt of the current spin in each step, so the spin fades by a
            // constant factor and not by a constant amount.
            w *= 1.0 - 6.0 * Dt;
            Close(w, body.AngularVelocity.Z, 1e-4);
        }

        // The spin must also reach the rotation, and not just be stored and slowed.
        Assert.NotEqual(Quaternion.Identity, body.Rotation);
    }

    [Fact]
    public void Freeze_flags_hold_depth_and_rotation()
    {
        using PhysicsWorld world = NoGravityWorld();
        // Starts at depth 5 and not 0, so the later check tells holding the depth apart from
        // resetting it to zero.
        PhysicsBody body = world.AddBody(new Vector3(0f, 0f, 5f), Quaternion.Identity, null);
        world.AddBox(body, Vector3.Zero, new Vector3(40f, 40f, 40f), 0, null);
        body.FreezePositionZ = true;
        body.FreezeRotation = true;

        body.AddForce(new Vector3(10f, 0f, 500f), ForceMode.VelocityChange);
        body.AngularVelocity = new Vector3(1f, 2f, 3f);
        Steps(world, 30);

        Assert.Equal(5f, body.Position.Z);
        // The sideways part of the same push must still work: only z is frozen.
        Assert.True(body.Position.X > 4f);
        Assert.Equal(Quaternion.Identity, body.Rotation);

        // Turning again, but still held in the picture plane: only about z.
        body.FreezeRotation = false;
        body.AngularVelocity = new Vector3(1f, 2f, 3f);
        Steps(world, 10);
        Quaternion q = body.Rotation;
        // The exact zeros matter. Any tilt about x or y would turn the box out of the plane that
        // the z freeze is meant to keep.
        Assert.True(q.Z != 0f && q.X == 0f && q.Y == 0f, $"rotation {q}");

        // With both flags off, the same spin must tilt the body about x as well, which shows that
        // the flags were what held it.
        body.FreezePositionZ = false;
        body.AngularVelocity = new Vector3(1f, 2f, 3f);
        Steps(world, 10);
        Assert.NotEqual(0f, body.Rotation.X);
    }
}
