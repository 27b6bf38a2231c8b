using System.Numerics;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Tests.Physics;

/// <summary>Small helpers shared by the physics tests.</summary>
internal static class PhysicsTestKit
{
    public const float Dt = 1f / 60f;

    /// <summary>The game's usual world: pixel units, gravity pulling down.</summary>
    public static readonly Vector3 GameGravity = new(0f, -400f, 0f);

    public static PhysicsWorld NoGravityWorld() => new(Vector3.Zero);

    public static PhysicsBody Ball(PhysicsWorld world, Vector3 position, float radius = 20f, int layer = 0, object? owner = null)
    {
        PhysicsBody body = world.AddBody(position, Quaternion.Identity, owner);
        world.AddSphere(body, Vector3.Zero, radius, layer, owner);
        return body;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static PhysicsCollider Floor(PhysicsWorld world, int layer = 0)
    {
        PhysicsCollider floor = world.AddBox(null, Vector3.Zero, new Vector3(2000f, 40f, 200f), layer, "floor");
        floor.Position = new Vector3(0f, -20f, 0f);
        return floor;
    }

    public static void Steps(PhysicsWorld world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            world.Step();
        }
    }

    public static void Close(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Close(double expected, float actual, double relative)
    {
        double tolerance = relative * Math.Max(1.0, Math.Abs(expected));
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>How often the pair (a, b) was reported as newly touching in the last step.</summary>
    public static int Began(PhysicsWorld world, PhysicsCollider a, PhysicsCollider b)
    {
        int n = 0;
        foreach (ContactPair pair in world.BeganContacts)
        {
            if ((pair.A == a && pair.B == b) || (pair.A == b && pair.B == a))
            {
                n++;
            }
        }

        return n;
    }
}
