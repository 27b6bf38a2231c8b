/*
 * Plays a real level to its end through a LevelDriver, then follows the balloon flock through its
 * stages. Finished solves the puzzle by dragging and hands over a driver that is still running,
 * which the theory owns and disposes. The theory waits, with frame limits, for the flock to appear
 * and later for it to reach its last waypoint, and taps a balloon in between. The stages share one
 * engine and build on one another, so an early failure keeps the later checks from running.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;
using OwlPuzzle.Tests.Levels;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>The balloons in the real levels: once every piece sits and the progress chain is over, the
/// flock appears, can be popped, crosses the picture and lets go; the loose bunch floats off at once.</summary>
public sealed class LevelBalloonTests
{
    public static TheoryData<string> Levels => LevelScenes.Data();

    private static LevelDriver Finished(string scene)
    {
        var level = new LevelDriver(scene, seed: 4);
        level.Run(60);
        foreach (PuzzelObj piece in level.Pieces)
        {
            // The position is read just before each drag, so a piece that has moved since the
            // start is still picked up where it lies.
            level.Drag(piece.GameObject.Position, level.Places[piece.GameObject.Name]);
        }
        return level;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void After_the_puzzle_the_flock_appears_crosses_the_picture_and_lets_its_balloons_go(string scene)
    {
        using LevelDriver level = Finished(scene);
        GameObject flock = level.Engine.FindByPath("Ballons")!;
        BallonMain main = flock.GetComponent<BallonMain>()!;
        GameObject loose = flock.FindChild("BallonsFrei")!;
        Assert.True(level.RunUntil(() => flock.ActiveSelf, 60 * 40), "the flock never appeared");
        Assert.True(loose.ActiveInHierarchy);
        var looseBalloons = new List<Ballon>();
        loose.GetComponentsInChildren(looseBalloons);
        // No frame runs between seeing the flock active and this check, so the loose balloons must
        // be free by the end of the frame in which it appears.
        Assert.All(looseBalloons, b => Assert.True(b.Free));

        // Once its spheres have grown back, a tap on a balloon pops it.
        level.Run(60 * 3);
        var balloons = new List<Ballon>();
        flock.FindChild("BallonsLeft")!.GetComponentsInChildren(balloons);
        Ballon target = balloons[0];
        Vector2 w = level.ToWindow(target.GameObject.Position);
        // Press and release are a frame apart, so a frame runs with the pointer down before it is
        // lifted.
        level.Engine.Pointers.DownWindow(0, w.X, w.Y);
        level.Run(1);
        level.Engine.Pointers.UpWindow(0, w.X, w.Y);
        level.Run(1);
        Assert.True(target.Popped);
        Assert.Single(BalloonContent.Live(level.Engine, "BallonPop"));

        Assert.True(level.RunUntil(() => main.FinalDest, 60 * 20), $"the flock stopped at {flock.Position}, heading for waypoint {main.curPossiton}");
        // The index ends one past the last waypoint, since waypoints numbered from 0 run only to
        // Count - 1.
        Assert.Equal(main.TargetPosition!.Count, main.curPossiton);
        level.Run(60 * 4);
        var rest = new List<Ballon>();
        flock.GetComponentsInChildren(rest);
        Assert.Equal(9, rest.Count);
        Assert.All(rest, b =>
        {
            Assert.True(b.Free);
            Assert.True(b.GameObject.Position.Y > 380f, $"{b.GameObject.Path} is still in view at {b.GameObject.Position}");
        });
        Assert.Empty(level.Engine.Log.Lines);
    }
}
