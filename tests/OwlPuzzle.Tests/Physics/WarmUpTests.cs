using System.Numerics;
using OwlPuzzle.Platform.Physics;
using static OwlPuzzle.Tests.Physics.PhysicsTestKit;

namespace OwlPuzzle.Tests.Physics;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_world_has_touches_and_says_nothing()
    {
        var log = new List<string>();
        int touches = PhysicsWarmUp.Run(log.Add);
        Assert.Empty(log);
        Assert.True(touches > 0, "the warm-up world had no touch, so the contact code was never run");
    }

    [Fact]
    public async Task The_background_warm_up_ends_without_trouble()
    {
        var log = new List<string>();
        await PhysicsWarmUp.Start(line => { lock (log) { log.Add(line); } });
        Assert.Empty(log);
    }

    /// <summary>A pile of balls and boxes dropped on a floor and onto each other: every position and
    /// every touch, frame by frame.</summary>
    private static List<string> Pile()
    {
        using var world = new PhysicsWorld(GameGravity);
        Floor(world);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 8; i++)
        {
            PhysicsBody body = world.AddBody(new Vector3(-60f + 17f * i, 30f + 35f * (i % 3), 0f), Quaternion.Identity, i);
            if (i % 2 == 0)
            {
                world.AddBox(body, Vector3.Zero, new Vector3(24f, 24f, 24f), 0, i);
            }
            else
            {
                world.AddSphere(body, Vector3.Zero, 12f, 0, i);
            }
            body.FreezePositionZ = true;
            bodies.Add(body);
        }
        var seen = new List<string>();
        for (int f = 0; f < 120; f++)
        {
            world.Step();
            seen.AddRange(world.BeganContacts.Select(p => $"{f}: {p.A.Owner}/{p.B.Owner}"));
            seen.AddRange(bodies.Select(b => $"{f}: {b.Position} {b.Rotation}"));
        }
        return seen;
    }

    [Fact]
    public void A_world_plays_the_same_after_a_warm_up()
    {
        // The warm-up's bodies take ids from the counter every world shares: the game's world that
        // follows it must not play differently for that.
        List<string> before = Pile();
        Assert.True(PhysicsWarmUp.Run() > 0);
        List<string> after = Pile();
        Assert.Contains(before, line => line.Contains('/'));
        Assert.Equal(before, after);
    }
}
