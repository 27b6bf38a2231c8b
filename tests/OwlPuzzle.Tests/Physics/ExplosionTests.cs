/*
 * Checks the push that an explosion gives to a body: its strength falls off in a straight line
 * from full at the centre to nothing at the radius, and it points away from the centre. Two tests
 * use VelocityChange and read the velocity at once, without a step. The last uses the default
 * continuous mode, where the push is divided by mass and acts only in the next Step.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class ExplosionTests
{
    /// <summary>
    /// The expected speed is 500 × (1 - distance / 100). At distance 10 that is 450, at 99 it is 5,
    /// and for (-60, -60) the distance is about 84.85, which leaves about 75.7.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 450f)]
    [InlineData(0f, 50f, 250f)]
    [InlineData(-60f, -60f, 500f * (1f - 84.852814f / 100f))]
    [InlineData(99f, 0f, 5f)]
    [InlineData(100f, 0f, 0f)] // exactly at the radius: nothing
    [InlineData(0f, -150f, 0f)] // beyond
    public void Push_away_from_the_centre_falling_off_with_distance(float dx, float dy, float expectedSpeed)
    {
        using PhysicsWorld world = NoGravityWorld();
        // Away from the origin, so that using the body's position in place of its offset from the
        // centre would give a wrong direction.
        var centre = new Vector3(300f, 200f, 0f);
        PhysicsBody body = Ball(world, centre + new Vector3(dx, dy, 0f), 5f);

        body.AddExplosionForce(500f, centre, 100f, 0f, ForceMode.VelocityChange);

        Vector3 v = body.Velocity;
        Close(expectedSpeed, v.Length(), 1e-4);
        // With no speed there is no direction to check: normalising a zero vector gives NaN.
        if (expectedSpeed > 0f)
        {
            var away = Vector3.Normalize(new Vector3(dx, dy, 0f));
            Close(away, Vector3.Normalize(v), 1e-5f);
        }
    }

    [Fact]
    public void Body_at_the_centre_goes_up()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsBody body = Ball(world, new Vector3(1f, 2f, 3f));
        // The distance is zero, so there is no outward direction. The body must get the full 80
        // straight up instead.
        body.AddExplosionForce(80f, new Vector3(1f, 2f, 3f), 10f, 0f, ForceMode.VelocityChange);
        Close(new Vector3(0f, 80f, 0f), body.Velocity, 1e-5f);
    }

    [Fact]
    public void Closer_bodies_fly_faster_and_all_fly_outwards()
    {
        using PhysicsWorld world = NoGravityWorld();
        var centre = new Vector3(0f, 0f, 0f);
        var bodies = new List<PhysicsBody>();
        for (int i = 1; i <= 5; i++)
        {
            float angle = i * 1.1f;
            // Distances run from 30 to 150, all inside the radius of 200, and each body lies in a
            // different direction.
            Vector3 p = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (i * 30f);
            PhysicsBody b = Ball(world, p, 2f);
            b.Mass = 2f;
            bodies.Add(b);
        }

        foreach (PhysicsBody b in bodies)
        {
            b.AddExplosionForce(6000f, centre, 200f); // continuous force: acts in the next step
        }

        world.Step();
        for (int i = 0; i < bodies.Count; i++)
        {
            float distance = (i + 1) * 30f;
            Vector3 v = bodies[i].Velocity;
            // For the nearest body this is 6000 × 0.85 / 2 = 2550 times the step length, and for
            // the farthest 6000 × 0.25 / 2 = 750 times it.
            Close(6000.0 * (1.0 - distance / 200.0) / 2.0 * Dt, v.Length(), 1e-4);
            Assert.True(Vector3.Dot(v, bodies[i].Position - centre) > 0f);
            if (i > 0)
            {
                // The list is ordered by distance, so each body must be slower than the one before
                // it.
                Assert.True(v.Length() < bodies[i - 1].Velocity.Length());
            }
        }
    }
}
