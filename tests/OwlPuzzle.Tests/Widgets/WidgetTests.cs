/*
 * Tests widgets and sounds mostly through small scene files written into a throwaway content
 * folder. A test writes the JSON, loads it into a new engine, finds the components it made and
 * drives them, or checks the ContentException that loading throws. CallOrder can be named in that
 * JSON because TestContent registers this assembly's component types.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Widgets;

/// <summary>Records the order in which its callbacks ran.</summary>
public sealed class CallOrder : Component
{
    public List<string> calls = new();

    public void First() => calls.Add("first");

    public void Second() => calls.Add("second");

    public void Third() => calls.Add("third");
}

public sealed class WidgetTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// NaN needs its own case: it compares false with both bounds, so a plain minimum and maximum
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_filled_sprite_clamps_its_fill(float set, float expected)
    {
        var f = new FilledSprite { fillAmount = set };
        Assert.Equal(expected, f.fillAmount);
    }

    [Fact]
    public void A_callback_list_from_a_scene_runs_in_list_order_then_the_code_callbacks()
    {
        // The methods are listed as Third, First, Second so that neither alphabetical nor
        // declaration order could pass by chance.
        _content.With("scenes/Calls.json", """
            {"objects": [
              {"name": "Target", "components": [{"component": "CallOrder"}]},
              {"name": "Button", "components": [{"component": "WidgetButton", "onClick": [
                {"target": "Target", "component": "CallOrder", "method": "Third"},
                {"target": "Target", "component": "CallOrder", "method": "First"},
                {"target": "Target", "component": "CallOrder", "method": "Second"}]}]}
            ]}
            """);
        using Engine engine = _content.NewEngine(1);
        engine.LoadSceneNow("Calls");
        CallOrder target = engine.FindComponent<CallOrder>()!;
        CallbackList list = engine.FindComponent<WidgetButton>()!.onClick;
        list.Add(() => target.calls.Add("code"));
        list.Run();
        // The second run shows that running does not use the list up, and that the callback added
        // in code stays last.
        list.Run();
        Assert.Equal(new[] { "third", "first", "second", "code", "third", "first", "second", "code" }, target.calls);
    }

    /// <summary>
    /// One case each for a missing object, a missing method and a missing "component" key.
    /// </summary>
    [Theory]
    [InlineData("""[{"target": "Nobody", "component": "CallOrder", "method": "First"}]""", "no object at path \"Nobody\"")]
    [InlineData("""[{"target": "Target", "component": "CallOrder", "method": "Fourth"}]""", "CallOrder has no method \"Fourth\"")]
    [InlineData("""[{"target": "Target", "method": "First"}]""", "\"component\" must be a text")]
    public void A_broken_callback_list_names_the_file_the_place_and_the_fault(string callbacks, string fault)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // callbacks.
        _content.With("scenes/Broken.json", $$"""
            {"objects": [
              {"name": "Target", "components": [{"component": "CallOrder"}]},
              {"name": "Button", "components": [{"component": "WidgetButton", "onClick": {{callbacks}}}]}
            ]}
            """);
        using Engine engine = _content.NewEngine(1);
        ContentException e = Assert.Throws<ContentException>(() => engine.LoadSceneNow("Broken"));
        Assert.EndsWith("Broken.json", e.File);
        // Indices count from zero, so this is the Button's WidgetButton; the place names the whole
        // list, not the entry at fault.
        Assert.Equal("$.objects[1].components[0].onClick", e.Place);
        Assert.Contains(fault, e.Fault);
    }

    [Fact]
    public void A_sound_source_plays_its_clip_once_per_call_and_a_bad_sound_is_a_clear_scene_error()
    {
        _content.With("scenes/Sound.json", """
            {"objects": [{"name": "Bell", "components": [{"component": "SoundSource", "clip": "synth:chime"}]}]}
            """);
        using Engine engine = _content.NewEngine(1);
        engine.LoadSceneNow("Sound");
        SoundSource bell = engine.FindComponent<SoundSource>()!;
        bell.Play();
        bell.PlayOneShot(SoundSynth.Click());
        // Play on an inactive object must add nothing: the two sounds counted below are the
        // earlier Play and PlayOneShot.
        bell.GameObject.SetActive(false);
        bell.Play();
        Assert.Equal(2, AudioSystem.Of(engine).Played.Count);

        // This clip path climbs out of the sounds folder with "..". Loading must fail with a "no
        // sound" fault, while the reason, that clips lie below content/sounds, is looked for in
        // the engine's log.
        _content.With("scenes/BadSound.json", """
            {"objects": [{"name": "Bell", "components": [{"component": "SoundSource", "clip": "sounds/../../etc/passwd"}]}]}
            """);
        using Engine other = _content.NewEngine(1);
        ContentException e = Assert.Throws<ContentException>(() => other.LoadSceneNow("BadSound"));
        Assert.Contains("no sound", e.Fault);
        Assert.Contains(other.Log.Lines, l => l.Contains("below content/sounds"));
    }
}
