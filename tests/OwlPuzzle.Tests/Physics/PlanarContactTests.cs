using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class PlanarContactTests
{
    [Theory]
    [InlineData(0f, 75f)]   // same depth: rests on the crate's top face
    [InlineData(30f, 65f)]  // in front, still overlapping in depth: rests on the crate's front edge
    [InlineData(40f, 25f)]  // no overlap in depth: passes the crate and lands on the floor
    public void Balls_at_other_depths_meet_the_crate_only_where_they_overlap(float z, float restingY)
    {
        using var world = new PhysicsWorld(GameGravity);
        Floor(world);
        var log = new List<string>();
        world.Log = log.Add;
        PhysicsBody crate = world.AddBody(new Vector3(0f, 25f, 0f), Quaternion.Identity, "crate");
        world.AddBox(crate, Vector3.Zero, new Vector3(50f, 50f, 20f), 0, "crate");
        PhysicsBody ball = Ball(world, new Vector3(0f, 120f, z), 25f);
        foreach (PhysicsBody b in new[] { crate, ball })
        {
            b.FreezeRotation = true;
            b.FreezePositionZ = true;
        }

        Steps(world, 240);

        Assert.InRange(ball.Position.Y, restingY - 1.5f, restingY + 1.5f);
        Assert.Equal(z, ball.Position.Z);
        Assert.InRange(ball.Position.X, -0.5f, 0.5f);
        Assert.InRange(crate.Position.Y, 24f, 26f);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    public void Flat_ball_rests_on_a_static_slab_tilted_out_of_the_plane(float degrees)
    {
        using var world = new PhysicsWorld(GameGravity);
        var log = new List<string>();
        world.Log = log.Add;
        PhysicsCollider slab = world.AddBox(null, Vector3.Zero, new Vector3(200f, 20f, 200f), 0, "slab");
        float angle = degrees * MathF.PI / 180f;
        slab.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        PhysicsBody ball = Ball(world, new Vector3(0f, 150f, 0f), 20f);
        ball.FreezeRotation = true;
        ball.FreezePositionZ = true;

        Steps(world, 300);

        // The ball touches the tilted top face (10 above the slab's centre) in 3D: centre at (10 + 20) / cos.
        Close(30.0 / Math.Cos(angle), ball.Position.Y, 0.005);
        Assert.Equal(0f, ball.Position.Z);
        Assert.InRange(ball.Position.X, -0.5f, 0.5f);
        Assert.True(ball.Velocity.Length() < 1f, $"still moving: {ball.Velocity}");
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void Flat_ball_overlapping_a_wall_in_depth_is_not_launched(float tiltDegrees)
    {
        // A wall whose face looks along z, overlapping the ball in depth. The ball cannot move along z, so the
        // solver used to answer the overlap with an in-plane push scaled by 1 / sin(tilt): thousands of
        // pixels per second, or far more when the wall was straight.
        using PhysicsWorld world = NoGravityWorld();
        PhysicsCollider wall = world.AddBox(null, Vector3.Zero, new Vector3(300f, 300f, 20f), 0, "wall");
        wall.Position = new Vector3(0f, 0f, 25f);
        wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        PhysicsBody ball = Ball(world, Vector3.Zero, 20f);
        ball.FreezeRotation = true;
        ball.FreezePositionZ = true;

        for (int i = 0; i < 300; i++)
        {
            world.Step();
            Assert.True(ball.Velocity.Length() < 200f, $"step {i}: launched at {ball.Velocity}");
        }

        Assert.InRange(ball.Position.Y, -1f, 30f);
        Assert.Equal(0f, ball.Position.Z);
    }

    /// <summary>
    /// A crowded screen of pieces that keep their depth, some of them turning, with a dragged piece plowing
    /// through. Pieces that tilted out of the picture plane used to meet with normals partly along z, which
    /// the solver, unable to move them along z, turned into NaN after a few hundred frames.
    /// </summary>
    [Fact]
    public void Crowded_pile_of_flat_pieces_stays_sound()
    {
        using var world = new PhysicsWorld(GameGravity);
        var log = new List<string>();
        world.Log = log.Add;
        PhysicsCollider floor = world.AddBox(null, Vector3.Zero, new Vector3(1024f, 40f, 100f), 0, null);
        floor.Position = new Vector3(512f, -20f, 0f);
        foreach (float x in new[] { -20f, 1044f })
        {
            PhysicsCollider wall = world.AddBox(null, Vector3.Zero, new Vector3(40f, 800f, 100f), 0, null);
            wall.Position = new Vector3(x, 400f, 0f);
        }

        var pieces = new List<PhysicsBody>();
        for (int i = 0; i < 64; i++)
        {
            PhysicsBody body = world.AddBody(new Vector3(40f + (i % 16) * 60f, 30f + (i / 16) * 70f, 0f), Quaternion.Identity, i);
            if (i % 2 == 0)
            {
                world.AddSphere(body, Vector3.Zero, 25f, 1, i);
            }
            else
            {
                world.AddBox(body, Vector3.Zero, new Vector3(50f, 50f, 20f), 1, i);
            }

            body.FreezePositionZ = true;
            body.FreezeRotation = i % 4 != 1;
            pieces.Add(body);
        }

        PhysicsBody dragged = world.AddBody(new Vector3(512f, 500f, 0f), Quaternion.Identity, "dragged");
        world.AddBox(dragged, Vector3.Zero, new Vector3(80f, 80f, 20f), 2, "dragged");
        dragged.IsKinematic = true;

        for (int frame = 0; frame < 420; frame++)
        {
            float t = frame / 60f;
            dragged.MovePosition(new Vector3(512f + 300f * MathF.Sin(t), 300f + 100f * MathF.Cos(t * 0.7f), 0f));
            world.Step();
        }

        Assert.Empty(log);
        foreach (PhysicsBody piece in pieces)
        {
            Vector3 p = piece.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"piece {piece.Owner} at {p}");
            Assert.Equal(0f, p.Z);
            Assert.True(p.Y > 0f && p.X > 0f && p.X < 1024f, $"piece {piece.Owner} went through the floor or a wall: {p}");
            Quaternion q = piece.Rotation;
            Assert.True(q.X == 0f && q.Y == 0f, $"piece {piece.Owner} tilted out of the plane: {q}");
        }
    }

    [Fact]
    public void Body_the_solver_breaks_is_put_back_and_reported()
    {
        using var world = new PhysicsWorld(Vector3.Zero);
        var log = new List<string>();
        world.Log = log.Add;
        PhysicsBody a = Ball(world, new Vector3(-10f, 0f, 0f), 20f, owner: "a");
        PhysicsBody b = Ball(world, new Vector3(10f, 0f, 0f), 20f, owner: "b");
        a.Velocity = new Vector3(float.MaxValue, 0f, 0f); // closing speed overflows in the contact solver
        b.Velocity = new Vector3(-float.MaxValue, 0f, 0f);

        world.Step();

        Assert.NotEmpty(log);
        Assert.Contains(log, line => line.Contains('a') || line.Contains('b'));
        foreach (PhysicsBody body in new[] { a, b })
        {
            Assert.True(float.IsFinite(body.Position.X), $"{body.Owner} at {body.Position}");
            Assert.True(float.IsFinite(body.Velocity.X), $"{body.Owner} moving {body.Velocity}");
        }

        // Left overlapping where the step began, they must simply push apart from now on.
        log.Clear();
        Steps(world, 120);
        Assert.Empty(log);
        Assert.True(b.Position.X - a.Position.X > 39f, $"a at {a.Position}, b at {b.Position}");
        Assert.True(float.IsFinite(a.Velocity.X) && float.IsFinite(b.Velocity.X));
    }
}
