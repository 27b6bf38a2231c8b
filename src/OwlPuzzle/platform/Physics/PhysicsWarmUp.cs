using System.Numerics;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// Plays a few steps of a tiny world of its own, so that the code of the physics layer and of Jitter
/// underneath is compiled before the game needs it. Run once per process on a background thread while the
/// host starts: the first touch of two bodies in a scene (food landing on the ground a few frames into the
/// menu) otherwise compiles Jitter's collision, manifold and contact solver code inside that frame, tens of
/// milliseconds at once.
/// </summary>
/// <remarks>
/// The world is its own and goes when done; nothing of it reaches a game's world. Jitter hands every world's
/// bodies their ids from one process-wide counter, so the host lets the warm-up finish before it makes the
/// game's first world: the game's bodies then always follow the same fixed number of ids.
/// </remarks>
public static class PhysicsWarmUp
{
    private const int Steps = 40;

    /// <summary>Starts the warm-up on a background thread; the task ends when its world is gone. A warm-up
    /// that fails hurts nothing (the game compiles the code itself when it comes to it): the task then ends
    /// normally and the failure goes to <paramref name="log"/>.</summary>
    public static Task Start(Action<string>? log = null) =>
        Task.Factory.StartNew(() => Run(log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Plays the warm-up world on this thread; returns how many touches began in it (0 when it
    /// failed, and said why to <paramref name="log"/>).</summary>
    public static int Run(Action<string>? log = null)
    {
        try
        {
            return Play();
        }
        catch (Exception e)
        {
            (log ?? Console.Error.WriteLine)($"Physics warm-up: {e.Message}");
            return 0;
        }
    }

    private static int Play()
    {
        using var world = new PhysicsWorld(new Vector3(0f, -400f, 0f)) { Log = static _ => { } };
        world.SetLayersCollide(1, 2, false);

        // A floor, a sphere and a box falling onto it, a kinematic box pushed through them, a trigger-like
        // body that detects nothing: the kinds of bodies and shapes the scenes use.
        PhysicsCollider floor = world.AddBox(null, Vector3.Zero, new Vector3(400f, 20f, 40f), 0, null);
        floor.Position = new Vector3(0f, -10f, 0f);

        PhysicsBody ball = world.AddBody(new Vector3(-20f, 30f, 0f), Quaternion.Identity, null);
        world.AddSphere(ball, Vector3.Zero, 12f, 0, null);
        ball.FreezePositionZ = true;
        ball.Drag = 0.1f;

        PhysicsBody crate = world.AddBody(new Vector3(20f, 30f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), null);
        world.AddBox(crate, Vector3.Zero, new Vector3(20f, 20f, 20f), 0, null);
        crate.FreezeRotation = true;
        crate.AngularDrag = 0.05f;

        PhysicsBody pusher = world.AddBody(new Vector3(-120f, 10f, 0f), Quaternion.Identity, null);
        world.AddBox(pusher, Vector3.Zero, new Vector3(16f, 16f, 16f), 0, null);
        pusher.IsKinematic = true;

        PhysicsBody ghost = world.AddBody(new Vector3(60f, 30f, 0f), Quaternion.Identity, null);
        world.AddSphere(ghost, Vector3.Zero, 8f, 2, null);
        ghost.DetectCollisions = false;
        ghost.UseGravity = false;

        var hits = new List<RayHit>();
        int touches = 0;
        for (int i = 0; i < Steps; i++)
        {
            pusher.MovePosition(new Vector3(-120f + i * 6f, 10f, 0f));
            if (i == 5)
            {
                ball.AddForce(new Vector3(40f, 0f, 0f), ForceMode.Impulse);
                crate.AddExplosionForce(200f, new Vector3(0f, -5f, 0f), 100f);
            }
            if (i == Steps / 2)
            {
                crate.MoveRotation(Quaternion.Identity);
                ball.Velocity = new Vector3(0f, 300f, 0f);
            }
            world.Step();
            touches += world.BeganContacts.Count;
            world.RayCast(new Vector3(0f, 0f, 100f), new Vector3(0f, 0f, -1f), uint.MaxValue, out _);
            world.RayCastAll(new Vector3(-20f, 30f, 100f), new Vector3(0f, 0f, -1f), uint.MaxValue, hits);
        }
        world.RemoveBody(pusher);
        world.RemoveCollider(floor);
        world.Step();
        if (touches == 0)
        {
            throw new InvalidOperationException("no two bodies touched; the warm-up compiled less than it should.");
        }
        return touches;
    }
}
