using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Animation;

/// <summary>The engine's animation pass over its players, when a player's event switches players off.</summary>
public sealed class AnimationPassTests : IDisposable
{
    private const float Dt = 1f / 60f;

    // "tick" triggers "off" at its first frame's end; "run" only counts time.
    private readonly TestContent _content = new TestContent().With("rigs/pass_clips.json", """
        {
          "clips": {
            "tick": { "length": 1, "loop": true, "tracks": { "": [ { "t": 0, "y": 0 } ] },
                      "events": [ { "t": 0.01, "tag": "off" } ] },
            "run":  { "length": 10, "loop": true, "tracks": { "": [ { "t": 0, "y": 0 } ] } }
          }
        }
        """);

    public void Dispose() => _content.Dispose();

    private static ClipAnimation Player(Engine engine, string name, string clip)
    {
        GameObject o = engine.CreateObject(name);
        ClipAnimation a = o.AddComponent<ClipAnimation>();
        a.clips = "pass_clips";
        a.Play(clip);
        return a;
    }

    /// <summary>Players made in order A, B, C, D; C's event switches off the one named, and every other
    /// player must still advance by every frame, as B, whose turn comes before C's, does.</summary>
    [Theory]
    [InlineData(2)] // C switches its own object off
    [InlineData(0)] // C switches off a player whose turn came before its own
    public void A_player_switched_off_by_an_event_takes_no_frame_from_the_players_after_it(int switchedOff)
    {
        using Engine engine = _content.EmptyScene();
        ClipAnimation[] players =
        [
            Player(engine, "A", "run"),
            Player(engine, "B", "run"),
            Player(engine, "C", "tick"),
            Player(engine, "D", "run"),
        ];
        players[2].UserTrigger += tag =>
        {
            if (tag == "off")
            {
                players[switchedOff].GameObject.SetActive(false);
            }
        };
        engine.RunFrame(Dt); // set up

        for (int i = 0; i < 3; i++)
        {
            engine.RunFrame(Dt);
        }

        float b = players[1].Player!.GetTime("run");
        Assert.True(b > 2.5f * Dt, $"B advanced {b / Dt:F2} frames");
        Assert.Equal(b, players[3].Player!.GetTime("run"), 5);
    }
}
