using System.Numerics;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

public sealed class TouchReactionTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    // A zebra idling at the origin with three touch areas: the head (reaction "jump", with a sound, behind
    // a bush), the tail (no reaction clip) and a leg (reaction "shout", whose trigger is "Default", and no
    // sound source).
    public TouchReactionTests()
    {
        _content.With("scenes/Touch.json", $$"""
            {"objects": [{{CameraObject}},
              {"name": "Zebra", "components": [{"component": "BoneAnimation", "rig": "menu_animal", "defaultClip": "idle"}],
               "children": [
                 {"name": "Head", "position": [0, 100, 0],
                  "components": [{"component": "BoxCollider", "size": [60, 60, 10]}, {"component": "SoundSource", "clip": "synth:pop"},
                                 {"component": "AnimalTouchAnimation", "PlayAnimationName": "jump", "DefaultAnimation": "idle"}]},
                 {"name": "Tail", "position": [-150, 0, 0],
                  "components": [{"component": "BoxCollider", "size": [60, 60, 10]}, {"component": "SoundSource", "clip": "synth:pop"},
                                 {"component": "AnimalTouchAnimation", "DefaultAnimation": "idle"}]},
                 {"name": "Leg", "position": [150, 0, 0],
                  "components": [{"component": "BoxCollider", "size": [60, 60, 10]},
                                 {"component": "AnimalTouchAnimation", "PlayAnimationName": "shout", "DefaultAnimation": "idle"}]}]},
              {"name": "Bush", "position": [0, 100, -6], "components": [{"component": "BoxCollider", "size": [200, 200, 2]}]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    private static readonly Vector2 Head = Screen(0, 100);
    private static readonly Vector2 Tail = Screen(-150, 0);
    private static readonly Vector2 Leg = Screen(150, 0);

    /// <summary>A tap as the gesture source hands it to every touch area.</summary>
    private static void Tap(Engine e, Vector2 at)
    {
        var areas = new List<AnimalTouchAnimation>();
        e.Find("Zebra")!.GetComponentsInChildren(areas);
        foreach (AnimalTouchAnimation area in areas)
        {
            area.OnMultiTap(new TapEvent(at, 1, 1));
        }
    }

    private static BoneAnimation Zebra(Engine e) => e.Find("Zebra")!.GetComponent<BoneAnimation>()!;

    private static int Sounds(Engine e) => AudioSystem.Of(e).Played.Count;

    [Fact]
    public void A_tap_on_the_idle_animal_plays_its_reaction_with_a_sound_even_behind_a_bush_then_the_default_trigger_brings_it_back()
    {
        using Engine e = _content.Open("Touch");
        BoneAnimation zebra = Zebra(e);
        Assert.True(zebra.IsPlaying("idle"));
        Tap(e, Screen(300, 300));                      // nothing there
        Tap(e, Head);
        Assert.True(zebra.IsPlaying("jump"));
        Assert.Equal(["pop"], AudioSystem.Of(e).Played);

        e.Frames(20);                                  // the idle clip has faded out; the reaction plays
        Assert.False(zebra.IsPlaying("idle"));
        Tap(e, Head);
        Tap(e, Leg);
        e.RunFrame(Frame);
        Assert.True(zebra.IsPlaying("jump"));
        Assert.False(zebra.IsPlaying("shout"));
        Assert.Equal(1, Sounds(e));

        e.Frames(35);                                  // past the "default" trigger at 0.5 s and its fade, before 1 s
        Assert.True(zebra.IsPlaying("idle"));
        Assert.False(zebra.IsPlaying("jump"));
        Tap(e, Head);
        Assert.True(zebra.IsPlaying("jump"));
        Assert.Equal(2, Sounds(e));
    }

    [Fact]
    public void A_double_or_triple_tap_on_the_idle_animal_plays_its_reaction_and_sound_once()
    {
        using Engine e = _content.Open("Touch");
        BoneAnimation zebra = Zebra(e);
        // Three quick taps on the head through the gesture source, 8 frames apart: the second and third
        // come while the idle clip is still fading out under the reaction.
        for (int tap = 0; tap < 3; tap++)
        {
            e.Gestures.PointerDown(0, Head);
            e.RunFrame(Frame);
            e.Gestures.PointerUp(0, Head);
            e.Frames(7);
            Assert.True(zebra.IsPlaying("jump"), $"tap {tap + 1}");
        }
        Assert.Equal(["pop"], AudioSystem.Of(e).Played);

        e.Frames(40);                                  // past the trigger at 0.5 s and the fade back to idle
        Assert.False(zebra.IsPlaying("jump"));
        e.Gestures.PointerDown(0, Head);
        e.RunFrame(Frame);
        e.Gestures.PointerUp(0, Head);
        e.RunFrame(Frame);
        Assert.True(zebra.IsPlaying("jump"));
        Assert.Equal(2, Sounds(e));
    }

    [Fact]
    public void A_tap_on_a_stopped_animal_starts_its_idle_clip_silently_but_an_area_without_a_reaction_never_reacts()
    {
        using Engine e = _content.Open("Touch");
        BoneAnimation zebra = Zebra(e);
        Tap(e, Tail);
        e.RunFrame(Frame);
        Assert.True(zebra.IsPlaying("idle"));
        Assert.False(zebra.IsPlaying("jump"));

        zebra.Stop();
        Tap(e, Tail);
        Assert.False(zebra.IsPlaying());
        Tap(e, Head);
        Assert.True(zebra.IsPlaying("idle"));
        Assert.False(zebra.IsPlaying("jump"));
        Assert.Equal(0, Sounds(e));
    }

    [Fact]
    public void Only_the_lower_case_default_trigger_returns_to_idle_and_an_area_without_a_sound_reacts_silently()
    {
        using Engine e = _content.Open("Touch");
        BoneAnimation zebra = Zebra(e);
        Tap(e, Leg);
        Assert.True(zebra.IsPlaying("shout"));
        Assert.Equal(0, Sounds(e));
        e.Frames(40);                                  // past its "Default" trigger at 0.5 s
        Assert.True(zebra.IsPlaying("shout"));
        Assert.False(zebra.IsPlaying("idle"));
        e.Frames(30);                                  // the one-shot clip ended and nothing took over
        Assert.False(zebra.IsPlaying());
    }
}
