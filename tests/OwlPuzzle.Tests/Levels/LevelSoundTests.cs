using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Levels;

/// <summary>What a child hears in a level: a chime for every piece that finds its place, nothing for a
/// piece dropped elsewhere, a pop for every balloon popped; and nothing at all with the sound switched off.</summary>
public sealed class LevelSoundTests
{
    [Theory]
    [InlineData("Elefant", true)]
    [InlineData("Zebra", true)]
    [InlineData("Affe", false)]
    public void Every_piece_laid_chimes_and_every_balloon_popped_pops(string scene, bool soundOn)
    {
        using var level = new LevelDriver(scene, seed: 5);
        var audio = AudioSystem.Of(level.Engine);
        audio.SoundOn = soundOn;
        level.Run(60);
        int Count(string sound) => audio.Played.Count(s => s == sound);

        // A drop far from its place sends the piece back to its owl, quietly.
        PuzzelObj first = level.Pieces[0];
        level.Drag(first.GameObject.Position, level.Places[first.GameObject.Name] + new Vector3(0, -300, 0));
        Assert.False(first.PuzzleObjectDone);
        Assert.Empty(audio.Played);
        level.Run(120);

        int laid = 0;
        foreach (PuzzelObj piece in level.Pieces)
        {
            level.Drag(piece.GameObject.Position, level.Places[piece.GameObject.Name]);
            Assert.True(piece.PuzzleObjectDone, $"{piece.GameObject.Name} was not placed");
            level.Run(2);
            laid++;
            Assert.Equal(soundOn ? laid : 0, Count("chime"));
        }

        GameObject flock = level.Engine.FindByPath("Ballons")!;
        Assert.True(level.RunUntil(() => flock.ActiveSelf, 60 * 40), "the flock never appeared");
        level.Run(60 * 3);
        var balloons = new List<Ballon>();
        flock.GetComponentsInChildren(balloons);
        int popped = 0;
        foreach (Ballon b in balloons.Where(b => !b.Free).Take(2))
        {
            Vector2 w = level.ToWindow(b.GameObject.Position);
            level.Engine.Pointers.DownWindow(0, w.X, w.Y);
            level.Run(1);
            level.Engine.Pointers.UpWindow(0, w.X, w.Y);
            level.Run(2);
            Assert.True(b.Popped, $"{b.GameObject.Path} at {w} did not pop");
            popped++;
            Assert.Equal(soundOn ? popped : 0, Count("pop"));
        }
        Assert.Equal(2, popped);
        Assert.Equal(soundOn ? laid : 0, Count("chime"));
    }
}
