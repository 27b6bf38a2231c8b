/*
 * Runs scripted scenes to check that the physics world repeats itself exactly and that a warm
 * world allocates no managed memory per frame. Scene is stepped as two separate copies side by
 * side, and their positions, rotations, contacts and ray results are compared. PeriodicScene
 * repeats its inputs every 120 frames, so warm-up frames can reach each layout before the measured
 * frames begin. Both scenes set their inputs first, then call Step, and then read contacts and
 * cast rays, and both add up results so the tests can show that something really happened.
 */
using System.Numerics;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the other
/// members of this collection from running during the measurement.
/// </summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public class DeterminismAndMemoryTests
{
    /// <summary>
    /// A busy little scene that exercises every per-frame path: falling and stacking bodies of both shapes,
    /// a kinematic paddle driven by the engine, a static collider moved every frame, a balloon whose radius
    /// changes every frame, forces, explosions and ray tests.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly PhysicsWorld World = new(GameGravity);
        public readonly List<PhysicsBody> Bodies = new();
        private readonly PhysicsBody _paddle;
        private readonly PhysicsCollider _slider;
        private readonly PhysicsCollider _balloon;
        private readonly List<RayHit> _hits = new(16);
        public int Frame;
        /// <summary>
        /// A running sum over all ray results, so one number at the end stands for every frame's
        /// rays.
        /// </summary>
        public long RayChecksum;
        public int ContactCount;

        public Scene()
        {
            Floor(World);
            for (int i = 0; i < 12; i++)
            {
                // Columns are 37 apart and heights cycle through 60, 105, 150 and 195, so the
                // bodies land at different times and fall onto each other.
                var p = new Vector3(-200f + 37f * i, 60f + 45f * (i % 4), 0f);
                PhysicsBody body = World.AddBody(p, Quaternion.Identity, i);
                // Bodies 0, 3, 6 and 9 are boxes that may turn, and the other eight are spheres
                // with rotation frozen. Layers alternate between 0 and 1.
                if (i % 3 == 0)
                {
                    World.AddBox(body, Vector3.Zero, new Vector3(30f, 30f, 30f), i % 2, i);
                }
                else
                {
                    World.AddSphere(body, Vector3.Zero, 14f, i % 2, i);
                    body.FreezeRotation = true;
                }

                body.FreezePositionZ = true;
                body.Drag = 0.1f * (i % 3);
                Bodies.Add(body);
            }

            _paddle = World.AddBody(new Vector3(0f, 150f, 0f), Quaternion.Identity, "paddle");
            World.AddBox(_paddle, Vector3.Zero, new Vector3(120f, 10f, 30f), 0, "paddle");
            _paddle.IsKinematic = true;

            // A null body makes the collider static, so it is moved through its own Position in
            // each frame.
            _slider = World.AddSphere(null, Vector3.Zero, 25f, 1, "slider");

            PhysicsBody holder = World.AddBody(new Vector3(250f, 300f, 0f), Quaternion.Identity, "balloon");
            holder.UseGravity = false;
            _balloon = World.AddSphere(holder, Vector3.Zero, 5f, 0, "balloon");
        }

        public void Frame60()
        {
            // Time comes from the frame counter and not from a clock, so two scenes at the same
            // frame get identical inputs.
            float t = Frame * Dt;
            _paddle.MovePosition(new Vector3(150f * MathF.Sin(t), 150f, 0f));
            _paddle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f * MathF.Sin(t * 1.7f));
            // Slides from x = -300 to 298 over 300 frames and then jumps back, which a run of 400
            // frames includes once.
            _slider.Position = new Vector3(-300f + (Frame % 300) * 2f, 40f, 0f);
            _balloon.Radius = 5f + 20f * (0.5f + 0.5f * MathF.Sin(t * 3f));
            for (int i = 0; i < Bodies.Count; i += 2)
            {
                Bodies[i].AddForce(new Vector3(30f * MathF.Cos(t + i), 0f, 0f));
            }

            // Fires at frames 45, 135, 225 and 315 in a run of 400.
            if (Frame % 90 == 45)
            {
                for (int i = 0; i < Bodies.Count; i++)
                {
                    Bodies[i].AddExplosionForce(300f, new Vector3(0f, 0f, 0f), 250f, 0f, ForceMode.VelocityChange);
                }
            }

            World.Step();

            ContactCount += World.BeganContacts.Count;

            var origin = new Vector3(-250f + (Frame % 50) * 10f, 40f, -10f);
            if (World.RayCast(origin, Vector3.UnitZ, uint.MaxValue, out RayHit hit))
            {
                // Keeps three decimals and drops the rest: a distance of 1.2345 adds 1234.
                RayChecksum += (long)(hit.Distance * 1000f);
            }

            _hits.Clear();
            RayChecksum += World.RayCastAll(origin, new Vector3(0.1f, -0.2f, 1f), 1u, _hits);
            Frame++;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Same_calls_give_the_same_results_run_after_run()
    {
        using var first = new Scene();
        using var second = new Scene();
        // The two worlds are stepped in turn and compared after every frame, so a failure shows up
        // at the first frame that differs and not only at the end.
        for (int i = 0; i < 400; i++)
        {
            first.Frame60();
            second.Frame60();
            for (int b = 0; b < first.Bodies.Count; b++)
            {
                // Compared without a tolerance on purpose: a tiny difference would grow with each
                // later contact.
                Assert.Equal(first.Bodies[b].Position, second.Bodies[b].Position);
                Assert.Equal(first.Bodies[b].Rotation, second.Bodies[b].Rotation);
            }

            // The scenes hold different collider objects, so pairs are compared by their owners.
            // The order within the list and within each pair has to match too.
            Assert.Equal(first.World.BeganContacts.Select(p => $"{p.A.Owner}/{p.B.Owner}"),
                second.World.BeganContacts.Select(p => $"{p.A.Owner}/{p.B.Owner}"));
        }

        Assert.Equal(first.RayChecksum, second.RayChecksum);
        // Two scenes in which no ray hit anything would also agree, so the sum must not be zero.
        Assert.NotEqual(0, first.RayChecksum);
        Assert.True(first.ContactCount > 10, $"only {first.ContactCount} contacts: the scene is too quiet to show anything");
    }

    /// <summary>
    /// Every per-frame path, in a scene that repeats itself every 120 frames: balls resting and rolling
    /// under forces, one hopping off the floor (contacts ending and starting), a kinematic paddle swept and
    /// turned through a kinematic block, a static gate moved through a kinematic post, a dynamic balloon
    /// whose radius changes every frame, and ray tests. Jitter grows its island and contact pools to the
    /// largest layout a scene reaches; after one cycle nothing is new.
    /// </summary>
    private sealed class PeriodicScene : IDisposable
    {
        public readonly PhysicsWorld World = new(GameGravity);
        private readonly List<PhysicsBody> _balls = new();
        private readonly PhysicsBody _paddle;
        private readonly PhysicsCollider _gate;
        private readonly PhysicsCollider _balloon;
        /// <summary>
        /// Kept for the life of the scene with room for 16 hits, so gathering hits does not need a
        /// new list in each frame.
        /// </summary>
        private readonly List<RayHit> _hits = new(16);
        private int _frame;
        public int Contacts;
        public int Hits;

        public PeriodicScene()
        {
            Floor(World);
            for (int i = 0; i < 4; i++)
            {
                // A ball of radius 20 starts at y = 20, already resting on the floor, and 150 from
                // its neighbours. The paddle at 300, the gate at 500 and the balloon at 600 each
                // have their own height, so the groups stay out of each other's way.
                PhysicsBody ball = Ball(World, new Vector3(-300f + 150f * i, 20f, 0f), 20f);
                ball.FreezeRotation = true;
                ball.FreezePositionZ = true;
                ball.Drag = 1f;
                _balls.Add(ball);
            }

            PhysicsBody crate = World.AddBody(new Vector3(350f, 15f, 0f), Quaternion.Identity, "crate");
            World.AddBox(crate, Vector3.Zero, new Vector3(30f), 0, "crate");

            _paddle = World.AddBody(new Vector3(0f, 300f, 0f), Quaternion.Identity, "paddle");
            World.AddBox(_paddle, Vector3.Zero, new Vector3(100f, 10f, 30f), 0, "paddle");
            _paddle.IsKinematic = true;
            PhysicsBody block = World.AddBody(new Vector3(0f, 300f, 0f), Quaternion.Identity, "block");
            World.AddSphere(block, Vector3.Zero, 15f, 0, "block");
            block.IsKinematic = true;

            _gate = World.AddBox(null, Vector3.Zero, new Vector3(20f, 60f, 20f), 0, "gate");
            PhysicsBody post = World.AddBody(new Vector3(0f, 500f, 0f), Quaternion.Identity, "post");
            World.AddSphere(post, Vector3.Zero, 10f, 0, "post");
            post.IsKinematic = true;

            PhysicsBody holder = World.AddBody(new Vector3(-300f, 600f, 0f), Quaternion.Identity, "balloon");
            holder.UseGravity = false;
            _balloon = World.AddSphere(holder, Vector3.Zero, 10f, 0, "balloon");
        }

        public void Frame()
        {
            // Every driven input depends on f alone and not on the total frame count. An input
            // that kept growing would bring new layouts into the measured frames.
            int f = _frame % 120;
            float phase = f * (MathF.Tau / 120f);
            // The paddle passes x = 0, where the block stands, twice in a cycle, so that pair
            // starts a contact twice.
            _paddle.MovePosition(new Vector3(200f * MathF.Sin(phase), 300f, 0f));
            _paddle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * MathF.Sin(phase));
            // Runs from x = -150 to 147.5. The gate's half width and the post's radius are 10
            // each, so they touch while x is within about 20 of zero, once per cycle.
            _gate.Position = new Vector3(-150f + 2.5f * f, 500f, 0f);
            _balloon.Radius = 10f + 8f * MathF.Sin(phase);
            for (int i = 0; i < _balls.Count; i++)
            {
                // The push turns round halfway through the cycle, so it adds up to zero and the
                // balls do not drift off along the floor.
                _balls[i].AddForce(new Vector3(f < 60 ? 40f : -40f, 0f, 0f));
            }

            if (f == 0)
            {
                // The centre is 10 below the ball and the radius is 50, so a fifth of the strength
                // is lost and the ball leaves upwards at 200 × 0.8 = 160.
                _balls[1].AddExplosionForce(200f, _balls[1].Position - new Vector3(0f, 10f, 0f), 50f, 0f, ForceMode.VelocityChange);
            }

            World.Step();
            Contacts += World.BeganContacts.Count;

            var origin = new Vector3(-300f + 5f * f, 20f, -100f);
            if (World.RayCast(origin, Vector3.UnitZ, uint.MaxValue, out RayHit hit))
            {
                // A hit with an owner counts as 2 and one without as 1, so Hits is a weighted
                // tally and not a plain count.
                Hits += hit.Collider.Owner is null ? 1 : 2;
            }

            _hits.Clear();
            Hits += World.RayCastAll(new Vector3(0f, 300f, -100f), Vector3.UnitZ, uint.MaxValue, _hits);
            _frame++;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Steps_and_ray_tests_allocate_nothing_once_warm()
    {
        using var scene = new PeriodicScene();
        // Two full cycles, so that growing pools and first-time work are over before measuring.
        // The measured 360 frames are three more cycles.
        for (int i = 0; i < 240; i++)
        {
            scene.Frame();
        }

        // Read before the meter starts, so that only the frames themselves lie between the two
        // memory readings.
        int contactsBefore = scene.Contacts, hitsBefore = scene.Hits;
        long before = AllocationMeter.Start();
        for (int i = 0; i < 360; i++)
        {
            scene.Frame();
        }

        // Taken into a local before any assertion, because the assertions and their messages may
        // allocate. The counter belongs to the current thread, so the frames must run on this one.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // The measured frames really did start contacts and hit things.
        Assert.True(scene.Contacts - contactsBefore >= 6, $"{scene.Contacts - contactsBefore} contacts");
        // The ray through the block's centre hits it in each frame, which gives 360 by itself.
        // More than that shows other hits as well.
        Assert.True(scene.Hits - hitsBefore > 360, $"{scene.Hits - hitsBefore} hits");
    }
}
