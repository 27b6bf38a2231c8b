/*
 * Checks the fixed clock of a headless run by the clock itself and by a timed call. TwoSecondCall
 * notes the frame in which it asks for the call and the frame in which it comes; the test reads
 * both from the component's fields in the dump, which is its only view into the finished run.
 */
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.RunnerTests;

/// <summary>Counts the frames in which its timed call came.</summary>
public sealed class TwoSecondCall : Component
{
    /// <summary>
    /// Stays -1 when the call never comes, which cannot pass for a frame 120 after the set-up.
    /// </summary>
    public long calledInFrame = -1;
    public long setUpInFrame = -1;

    protected internal override void Start()
    {
        setUpInFrame = Engine.Time.FrameCount;
        Invoke(nameof(Ring), 2f);
    }

    private void Ring() => calledInFrame = Engine.Time.FrameCount;
}

public sealed class FrameTimeTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Headless_frames_last_exactly_a_sixtieth_and_a_two_second_call_comes_120_frames_after_its_set_up()
    {
        _content.With("scenes/Clock.json", """{"objects": [{"name": "Clock", "components": [{"component": "TwoSecondCall"}]}]}""");
        string dump = Path.Combine(_content.Root, "dump.json");
        int code = Platform.Hosting.Runner.Run(
            ["--headless", "--scene", "Clock", "--frames", "600", "--seed", "1", "--dump", dump, "--prefs", Path.Combine(_content.Root, "p.json")],
            TextWriter.Null, TextWriter.Null, contentRoot: _content.Root);
        Assert.Equal(0, code);
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        // 600 frames of 1/60 s make 10 s. Comparing the raw text lets no rounding drift through,
        // such as 9.999999.
        Assert.Equal("10", d.RootElement.GetProperty("time").GetRawText());
        JsonElement fields = d.RootElement.GetProperty("objects")[0].GetProperty("components")[0].GetProperty("fields");
        Assert.Equal(fields.GetProperty("setUpInFrame").GetInt64() + 120, fields.GetProperty("calledInFrame").GetInt64());
    }
}
