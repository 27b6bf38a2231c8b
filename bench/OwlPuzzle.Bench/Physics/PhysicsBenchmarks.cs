/*
 * Fills a physics world with a floor, a grid of pieces and one kinematic body, and lets it run
 * before measuring. Setup advances the scene through Frame, the same method that is benchmarked,
 * so the frame counter and the world carry on from there. PickRays only queries the world and does
 * not step it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Bench.Physics;

/// <summary>
/// One physics frame of a scene about the size of a busy puzzle screen: pieces resting on a floor and on
/// each other, a kinematic piece following the pointer, and the pointer's pick ray.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks : IDisposable
{
    private PhysicsWorld _world = null!;
    private PhysicsBody _dragged = null!;
    private readonly List<RayHit> _hits = new(32);
    private int _frame;

    [Params(16, 64)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsWorld(new Vector3(0f, -400f, 0f));
        PhysicsCollider floor = _world.AddBox(null, Vector3.Zero, new Vector3(1024f, 40f, 100f), 0, null);
        floor.Position = new Vector3(512f, -20f, 0f);
        for (int i = 0; i < Pieces; i++)
        {
            // Sixteen pieces to a row, 60 apart, with rows 70 apart: piece 17 starts at (100,
            // 100).
            var p = new Vector3(40f + (i % 16) * 60f, 30f + (i / 16) * 70f, 0f);
            PhysicsBody body = _world.AddBody(p, Quaternion.Identity, i);
            if (i % 2 == 0)
            {
                _world.AddSphere(body, Vector3.Zero, 25f, 1, i);
            }
            else
            {
                _world.AddBox(body, Vector3.Zero, new Vector3(50f, 50f, 20f), 1, i);
            }

            body.FreezePositionZ = true;
            // Only every fourth piece, from 1 on, may rotate. Those indices are odd, so they are
            // all boxes.
            body.FreezeRotation = i % 4 != 1;
        }

        _dragged = _world.AddBody(new Vector3(512f, 500f, 0f), Quaternion.Identity, "dragged");
        _world.AddBox(_dragged, Vector3.Zero, new Vector3(80f, 80f, 20f), 2, "dragged");
        _dragged.IsKinematic = true;

        // Five seconds of frames at 1/60 s.
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The world is null if Setup has not run.
        _world?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public int Frame()
    {
        float t = _frame++ * (1f / 60f);
        // The path stays within x 212 to 812 and y 200 to 400.
        _dragged.MovePosition(new Vector3(512f + 300f * MathF.Sin(t), 300f + 100f * MathF.Cos(t * 0.7f), 0f));
        _world.Step();
        return _world.BeganContacts.Count;
    }

    [Benchmark]
    public int PickRays()
    {
        int n = 0;
        // Sixteen rays, at x = 0, 64 and so on up to 960.
        for (int x = 0; x < 1024; x += 64)
        {
            var origin = new Vector3(x, 40f, -10f);
            if (_world.RayCast(origin, Vector3.UnitZ, uint.MaxValue, out _))
            {
                n++;
            }

            // The list is reused, so the previous ray's hits must go first.
            _hits.Clear();
            // The mask has just bit 1 set, matching the 1 the pieces were added with; the floor
            // was given 0 and the dragged box 2.
            n += _world.RayCastAll(origin, Vector3.UnitZ, 1u << 1, _hits);
        }

        return n;
    }
}
