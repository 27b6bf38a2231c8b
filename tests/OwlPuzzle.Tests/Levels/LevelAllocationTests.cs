using OwlPuzzle.Puzzle;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Levels;

/// <summary>The shipped levels' frames allocate nothing once they run steadily: while the owls bring the
/// pieces, and once the picture is finished and its balloons fly.</summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class LevelAllocationTests
{
    public static TheoryData<string> Levels => LevelScenes.Data();

    private static long Measure(LevelDriver level, int frames)
    {
        long before = AllocationMeter.Start();
        level.Run(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_allocates_nothing_per_frame_while_the_owls_carry_and_once_its_picture_is_done(string scene)
    {
        using var level = new LevelDriver(scene, seed: 6);
        // The scenery's phases (the jungle's bamboo) are played out after ten seconds.
        level.Run(60 * 10);
        long carrying = Measure(level, 120);

        foreach (PuzzelObj piece in level.Pieces)
        {
            level.Drag(piece.GameObject.Position, level.Places[piece.GameObject.Name]);
        }
        CheckPuzzelDone watcher = level.Engine.Find("PuzzleObjects")!.GetComponent<CheckPuzzelDone>()!;
        Assert.True(level.RunUntil(() => watcher.PuzzelDone, 120));
        // The progress chain, the flock's wake-up and its balloons' set-up are over within twenty seconds.
        level.Run(60 * 20);
        Assert.True(level.Engine.Find("Ballons")!.ActiveSelf);
        long finished = Measure(level, 120);

        Assert.Equal(0, carrying);
        Assert.Equal(0, finished);
    }
}
