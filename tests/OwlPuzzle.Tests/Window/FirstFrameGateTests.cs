/*
 * Drives FirstFrameGate through its two calls: See reports a frame's corner colour beside the
 * clear colour, and Pass asks whether the game may step. Pass has to come before See in each
 * round, as the first update has no frame behind it yet.
 */
using Microsoft.Xna.Framework;
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The gate before the window's first game frame, fed what the primed frames' corner showed, without a window.</summary>
public sealed class FirstFrameGateTests
{
    private static readonly Color Clear = new(120, 200, 80, 255);

    /// <summary>
    /// The rows fix the tolerance at two per channel, inclusive, in both directions: 122 against
    /// 120 passes and 123 does not.
    /// </summary>
    [Theory]
    [InlineData("the clear colour itself", 120, 200, 80, true)]
    [InlineData("two off on every channel", 122, 198, 82, true)]
    [InlineData("three off on red", 123, 200, 80, false)]
    [InlineData("three off on green", 120, 197, 80, false)]
    [InlineData("three off on blue", 120, 200, 83, false)]
    [InlineData("black, the surface not yet the window's size", 0, 0, 0, false)]
    public void The_game_steps_from_the_update_after_a_frame_whose_corner_shows_the_clear_colour(string what, int r, int g, int b, bool whole)
    {
        var gate = new FirstFrameGate();
        Assert.False(gate.Pass());
        gate.See(new Color(r, g, b, 255), Clear);

        Assert.True(gate.Pass() == whole, what);
        Assert.Equal(whole, gate.Open);
    }

    /// <summary>
    /// The limit inside the loop turns a gate that never opens into a failure instead of a hang;
    /// the equality afterwards also rejects one that opens too early.
    /// </summary>
    [Fact]
    public void A_surface_never_seen_whole_holds_the_game_back_only_for_a_while()
    {
        var gate = new FirstFrameGate();
        int held = 0;
        while (!gate.Pass())
        {
            gate.See(Color.Black, Clear);
            Assert.True(++held <= FirstFrameGate.MaxPrimingFrames, "the gate never opened");
        }

        Assert.Equal(FirstFrameGate.MaxPrimingFrames, held);
        Assert.True(gate.Open);
        // Once open it stays open, whatever a later frame's corner shows.
        gate.See(Color.Black, Clear);
        Assert.True(gate.Pass());
    }
}
