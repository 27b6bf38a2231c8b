/*
 * Checks what becomes of bodies, colliders and the world itself when they are removed, reattached,
 * given bad values or disposed. A collider without a body is static and holds its own pose, while
 * an attached one follows its body. The tests move colliders between these two states and then use
 * steps, rays and began contacts to see whether the world agrees. Removed objects and disposed
 * worlds must throw when used, but removing or disposing a second time must do nothing.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class LifetimeTests
{
    [Fact]
    public void Removing_a_body_leaves_its_colliders_static_where_it_was()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody shelf = world.AddBody(new Vector3(0f, 200f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f), "shelf");
        PhysicsCollider board = world.AddBox(shelf, new Vector3(0f, -10f, 0f), new Vector3(200f, 20f, 50f), 0, "board");
        Steps(world, 10); // it falls a little
        // The pose is read before the removal, because a removed body throws when asked for its
        // position.
        Vector3 at = shelf.Position;
        Quaternion turned = shelf.Rotation;
        Vector3 centre = board.WorldCenter;

        world.RemoveBody(shelf);
        Assert.True(shelf.IsRemoved);
        Assert.True(board.IsStatic);
        Assert.Null(board.Body);
        // The collider takes over the body's pose and keeps its own offset, so Position is the
        // shelf's origin and not the middle of the board. With the offset of -10 turned by 0.05
        // radians, the middle lies about 0.5 to the right and 9.99 below.
        Assert.Equal(at, board.Position);
        Assert.Equal(turned, board.Rotation);
        Close(centre, board.WorldCenter, 1e-3f);
        Assert.Throws<InvalidOperationException>(() => shelf.Position);

        // It no longer falls, still blocks rays and still catches a ball.
        PhysicsBody ball = Ball(world, centre + new Vector3(0f, 80f, 0f), 10f);
        int touches = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            // Began contacts cover the last step only, so they are added up after each one. A
            // total of 1 means the ball landed and was not reported again while it rested.
            touches += Began(world, board, ball.Colliders[0]);
        }

        Assert.Equal(at, board.Position);
        Assert.Equal(1, touches);
        Assert.True(ball.Position.Y > centre.Y);
        Assert.True(world.RayCast(centre + new Vector3(0f, 0f, -100f), Vector3.UnitZ, uint.MaxValue, out RayHit hit));
        Assert.Same(board, hit.Collider);

        world.RemoveBody(shelf); // twice: nothing happens
    }

    [Fact]
    public void Removed_collider_is_gone_from_rays_and_contacts()
    {
        using PhysicsWorld world = NoGravityWorld();
        PhysicsCollider wall = world.AddBox(null, Vector3.Zero, new Vector3(40f), 0, null);
        // The ball spans x = 0 to 20, inside the wall's -20 to 20. The ray at x = 10 can therefore
        // meet the ball, while the one at x = -15 crosses only the space the wall used to fill.
        PhysicsBody body = world.AddBody(new Vector3(10f, 0f, 0f), Quaternion.Identity, null);
        body.IsKinematic = true;
        PhysicsCollider ball = world.AddSphere(body, Vector3.Zero, 10f, 0, null);

        // Both shapes are added before the first step and the wall goes before it too, so that
        // step must not report a touch with it.
        world.RemoveCollider(wall);
        world.Step();
        Assert.Empty(world.BeganContacts);
        Assert.True(world.RayCast(new Vector3(10f, 0f, -100f), Vector3.UnitZ, uint.MaxValue, out RayHit hit));
        Assert.Same(ball, hit.Collider);
        Assert.False(world.RayCast(new Vector3(-15f, 0f, -100f), Vector3.UnitZ, uint.MaxValue, out _));
        Assert.True(wall.IsRemoved);
        Assert.Throws<InvalidOperationException>(() => wall.Enabled = false);
        // A second removal must pass quietly, unlike the setter above, which throws.
        world.RemoveCollider(wall);
    }

    [Fact]
    public void Collider_can_move_from_static_onto_a_body_and_back()
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsCollider block = world.AddBox(null, Vector3.Zero, new Vector3(20f), 0, null);
        block.Position = new Vector3(0f, 500f, 0f);
        Steps(world, 10);
        Assert.Equal(new Vector3(0f, 500f, 0f), block.WorldCenter);

        PhysicsBody body = world.AddBody(new Vector3(0f, 300f, 0f), Quaternion.Identity, null);
        // Attaching moves the block from y = 500 to the body at 300. Ten steps then drop it only
        // about 6 units, so the check for a height below 300 would fail if it had stayed at its
        // old place.
        block.Body = body;
        Assert.Same(block, Assert.Single(body.Colliders));
        // While attached, the body decides the pose, so setting the collider's own position is
        // refused.
        Assert.Throws<InvalidOperationException>(() => block.Position = Vector3.Zero);
        Steps(world, 10);
        Assert.True(block.WorldCenter.Y < 300f);

        block.Body = null;
        // The place is read after detaching, and from there the block must stay exactly still, as
        // a static collider does.
        Vector3 left = block.WorldCenter;
        Assert.Empty(body.Colliders);
        Steps(world, 10);
        Assert.Equal(left, block.WorldCenter);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with one action that must throw. Layers run
    /// from 0 to 31, one for each bit of the ray mask, so 32 and -1 lie just outside. A default
    /// quaternion is all zeros and describes no rotation, unlike Identity.
    /// </summary>
    public static TheoryData<string, Action<PhysicsWorld>> BadInput => new()
    {
        { "negative radius", w => w.AddSphere(null, Vector3.Zero, -1f, 0, null) },
        { "NaN radius", w => w.AddSphere(null, Vector3.Zero, float.NaN, 0, null).Radius = 1f },
        { "negative size", w => w.AddBox(null, Vector3.Zero, new Vector3(1f, -1f, 1f), 0, null) },
        { "layer 32", w => w.AddSphere(null, Vector3.Zero, 1f, 32, null) },
        { "layer -1", w => w.SetLayersCollide(-1, 0, false) },
        { "zero mass", w => w.AddBody(Vector3.Zero, Quaternion.Identity, null).Mass = 0f },
        { "negative drag", w => w.AddBody(Vector3.Zero, Quaternion.Identity, null).Drag = -1f },
        { "NaN position", w => w.AddBody(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, null) },
        { "zero rotation", w => w.AddBody(Vector3.Zero, default, null) },
        { "infinite force", w => w.AddBody(Vector3.Zero, Quaternion.Identity, null).AddForce(new Vector3(float.PositiveInfinity, 0f, 0f)) },
        { "radius of a box", w => w.AddBox(null, Vector3.Zero, Vector3.One, 0, null).Radius = 2f },
        { "size of a sphere", w => _ = w.AddSphere(null, Vector3.Zero, 1f, 0, null).Size },
        { "step of zero", _ => _ = new PhysicsWorld(Vector3.Zero, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_values_are_refused_with_a_clear_error_and_the_world_keeps_working(string what, Action<PhysicsWorld> act)
    {
        using var world = new PhysicsWorld(GameGravity);
        PhysicsBody ball = Ball(world, new Vector3(0f, 100f, 0f));

        Exception error = Assert.ThrowsAny<Exception>(() => act(world));
        // Derived types pass as well, such as ArgumentOutOfRangeException, but a
        // NullReferenceException from deeper down would not.
        Assert.True(error is ArgumentException or InvalidOperationException, $"{what}: {error.GetType().Name}");
        Assert.False(string.IsNullOrWhiteSpace(error.Message));

        // Some rows add a valid body or collider at the origin before the refused call. The ball's
        // underside starts at y = 80 and falls only a unit or two in five steps, so these
        // leftovers are not in its way.
        Steps(world, 5);
        Assert.True(ball.Position.Y < 100f);
    }

    [Fact]
    public void Disposed_world_refuses_further_use()
    {
        // There is no using here because disposal is what is tested: the second Dispose must do
        // nothing, and both the world and a body taken from it must then throw.
        var world = new PhysicsWorld(GameGravity);
        PhysicsBody ball = Ball(world, Vector3.Zero);
        world.Dispose();
        world.Dispose();
        Assert.Throws<ObjectDisposedException>(() => world.Step());
        Assert.Throws<ObjectDisposedException>(() => ball.Velocity);
    }
}
