/*
 * Checks the text that FpsDisplay writes into the Label on its own object. Display builds the
 * pair, and the tests feed frames of chosen lengths and read the label around the half-second
 * updates. The text follows the current culture, so tests that compare it set the culture first
 * and restore it in a finally block, or later tests on the thread would inherit it.
 */
using System.Globalization;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

public sealed class FpsDisplayTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private Engine Display(out Label label)
    {
        Engine e = _content.EmptyScene();
        GameObject o = e.CreateObject("Fps");
        // The Label is added before the display, so it is present whenever FpsDisplay looks for
        // it.
        label = o.AddComponent<Label>();
        o.AddComponent<FpsDisplay>();
        return e;
    }

    [Theory]
    [InlineData("en-US", "FrameRate = 60.00")]
    [InlineData("de-DE", "FrameRate = 60,00")]
    [InlineData("fr-FR", "FrameRate = 60,00")]
    public void At_a_steady_60_fps_the_label_reads_60_with_two_decimals_in_the_current_culture(string culture, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using Engine e = Display(out Label label);
            // 28 frames last 0.467 seconds and 32 last 0.533, so the first update must fall among
            // the next four.
            for (int i = 0; i < 28; i++)
            {
                e.RunFrame(1.0 / 60.0);
            }
            Assert.Equal("", label.text);   // the first update comes after about half a second
            for (int i = 0; i < 4; i++)
            {
                e.RunFrame(1.0 / 60.0);
            }
            Assert.Equal(expected, label.text);
            for (int i = 0; i < 120; i++)
            {
                e.RunFrame(1.0 / 60.0);
            }
            Assert.Equal(expected, label.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_shown_value_is_the_mean_of_the_per_frame_rates_not_frames_over_time()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using Engine e = Display(out Label label);
            e.RunFrame(1.0 / 60.0);   // set-up and first count
            for (int i = 0; i < 28; i++)
            {
                e.RunFrame(1.0 / 60.0);
            }
            Assert.Equal("", label.text);
            // The mean of the rates is 1750 / 30 = 58.33; frames over time would give 30 / 0.583,
            // about 51.43, so the two methods cannot be confused.
            e.RunFrame(0.1);          // one long frame ends the half second: (29 x 60 + 10) / 30
            Assert.Equal("FrameRate = 58.33", label.text);
            // 16 frames last 0.533 seconds and complete another interval. A clean 30.00 shows that
            // the earlier rates were dropped after the last update.
            for (int i = 0; i < 16; i++)
            {
                e.RunFrame(1.0 / 30.0);
            }
            Assert.Equal("FrameRate = 30.00", label.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Without_a_label_it_logs_one_line_and_does_nothing_more()
    {
        using Engine e = _content.EmptyScene();
        FpsDisplay fps = e.CreateObject("Fps").AddComponent<FpsDisplay>();
        for (int i = 0; i < 90; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        // The display switches itself off, and the last check allows no other log line beside its
        // complaint.
        Assert.False(fps.Enabled);
        Assert.Single(e.Log.Lines, l => l.Contains("FpsDisplay", StringComparison.Ordinal) && l.Contains("Label", StringComparison.Ordinal));
        Assert.Single(e.Log.Lines);
    }
}
