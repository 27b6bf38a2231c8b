using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Input;

public sealed class HeldKeyTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    // steps: "down"/"up" of Escape, "F11" down, "scene" a scene start, "read" what a component sees
    // of Escape (and "read11" of F11); then what the reads saw, in order
    [InlineData("down read read", "11")]                          // within a scene a held key counts every frame
    [InlineData("down scene read read up read down read", "0001")] // held into a scene: only a new press counts
    [InlineData("down read scene read up down read", "101")]      // released and pressed again before the next read
    [InlineData("scene down read", "1")]                          // pressed after the scene started
    [InlineData("down scene scene up down read", "1")]
    [InlineData("down up scene read", "0")]
    [InlineData("down scene down read up read", "00")]            // a repeated down is no release
    [InlineData("F11 down scene read11 read", "00")]              // each key for itself
    [InlineData("F11 scene down read read11", "10")]
    public void A_key_held_when_a_scene_starts_counts_only_after_it_has_been_released(string steps, string seen)
    {
        using Engine e = _content.EmptyScene();
        var reads = new System.Text.StringBuilder();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "down":
                case "up":
                    e.Input.SetKey(Key.Escape, step == "down");
                    break;
                case "F11":
                    e.Input.SetKey(Key.F11, true);
                    break;
                case "scene":
                    e.LoadSceneNow("Empty");
                    break;
                case "read":
                    reads.Append(e.Input.BackKeyHeld ? '1' : '0');
                    break;
                default:
                    reads.Append(e.Input.GetKey(Key.F11) ? '1' : '0');
                    break;
            }
        }
        Assert.Equal(seen, reads.ToString());
    }
}
