/*
 * Checks authored templates by spawning them in a started engine and reading their components
 * back. Most tests inspect the object right after the spawn, before a further frame can alter it;
 * only the clip test runs frames, because playback and the effect's end need time. Several tests
 * also require an empty log, so a problem the engine merely reports still fails them.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>The authored balloon content: every template a balloon spawns exists and holds what the
/// balloon and its owl rely on.</summary>
public sealed class BalloonTemplateTests : IClassFixture<BalloonContent>
{
    private readonly BalloonContent _content;

    public BalloonTemplateTests(BalloonContent content) => _content = content;

    [Theory]
    [InlineData("Red")]
    [InlineData("Yellow")]
    [InlineData("Green")]
    [InlineData("Blue")]
    [InlineData("Purple")]
    [InlineData("Orange")]
    public void Every_balloon_colour_pops_with_the_effect_and_floats_without_gravity(string colour)
    {
        using Engine engine = _content.Started();
        // No frame follows the spawn, so the sphere still has its authored radius; a balloon's
        // set-up would shrink it to 1.
        GameObject o = engine.Spawn(engine.LoadTemplate("Balloons/" + colour)!);

        Assert.Equal("Balloon", o.LayerName);
        // The template name is capitalised and the picture name is not: "Red" must use
        // balloons/balloon_red.svg.
        Assert.Equal("balloons/balloon_" + colour.ToLowerInvariant() + ".svg", o.GetComponent<TintedSprite>()!.sprite);
        Assert.Equal("Effects/BallonPop", o.GetComponent<Ballon>()!.BallonEffekt!.Path);
        Assert.True(o.GetComponent<SphereCollider>()!.radius > 0f);
        Assert.False(o.GetComponent<Rigidbody>()!.useGravity);
        Assert.Equal("balloons/string.svg", o.FindChild("String")!.GetComponent<TintedSprite>()!.sprite);
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    [InlineData("FoodEuleLeftDown", -1, -1)]
    [InlineData("FoodEuleLeftTop", -1, 1)]
    [InlineData("FoodEuleRightDown", 1, -1)]
    [InlineData("FoodEuleRightTop", 1, 1)]
    public void Each_food_owl_waits_just_outside_its_corner_of_the_view(string name, int sx, int sy)
    {
        using Engine engine = _content.Started();
        GameObject o = engine.Spawn(engine.LoadTemplate("FoodGame/" + name)!);

        Vector3 p = o.Position;
        // The signs fix the corner and the absolute values the distance. FoodEuleLeftTop needs a
        // negative X and a positive Y, with X between 506.5 and 700 and Y between 380 and 550 from
        // the centre.
        Assert.Equal(sx, MathF.Sign(p.X));
        Assert.Equal(sy, MathF.Sign(p.Y));
        Assert.InRange(MathF.Abs(p.X), 1013f / 2f, 700f);
        Assert.InRange(MathF.Abs(p.Y), 760f / 2f, 550f);
        Assert.NotNull(o.GetComponent<FoodEuleFly>());
        Assert.Equal("owl_blue", o.GetComponent<BoneAnimation>()!.rig);
        Assert.False(o.GetComponent<Rigidbody>()!.useGravity);
    }

    [Theory]
    [InlineData("Bananen")]
    [InlineData("Hammel")]
    [InlineData("Honig")]
    [InlineData("Steak")]
    public void Each_food_item_lies_on_the_layer_of_its_kind(string kind)
    {
        using Engine engine = _content.Started();
        GameObject o = engine.Spawn(engine.LoadTemplate("FoodGame/" + kind)!);

        // The layer name must equal the kind exactly, while the picture below uses it in lower
        // case.
        Assert.Equal(kind, o.LayerName);
        Assert.NotNull(o.GetComponent<Rigidbody>());
        Assert.NotNull(o.GetComponent<SphereCollider>());
        Assert.Equal("food/" + kind.ToLowerInvariant() + ".svg", o.GetComponent<TintedSprite>()!.sprite);
    }

    [Fact]
    public void Every_collectable_piece_has_its_own_template_and_picture()
    {
        using Engine engine = _content.Started();
        // Pictures are looked up in the game's own content, because the test's content folder
        // receives no copy of the art.
        string art = Path.Combine(Platform.Scenes.ContentLibrary.Locate(), "art");
        for (int n = 0; n < 50; n++)
        {
            // Ties the path the balloon code builds to the authored files: 7 gives
            // PuzzleObj/Puzzle7, an object named Puzzle7 and the picture puzzle7.svg.
            Assert.Equal("PuzzleObj/Puzzle" + n, Ballon.PiecePath(n));
            Template t = engine.LoadTemplate(Ballon.PiecePath(n))!;
            GameObject o = engine.Spawn(t);
            Assert.Equal("Puzzle" + n, o.Name);
            string sprite = o.GetComponent<TintedSprite>()!.sprite;
            Assert.Equal($"collectables/pieces/puzzle{n}.svg", sprite);
            Assert.True(File.Exists(Path.Combine(art, sprite)), sprite);
            Assert.NotNull(o.GetComponent<Rigidbody>());
        }
        // Pins the end of the range at 49. A piece added later needs this number and the loop's
        // limit raised together. The log check that follows also shows that this failed load
        // reports nothing.
        Assert.Null(engine.LoadTemplate("PuzzleObj/Puzzle50"));
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void The_pop_effect_and_the_chipmunk_have_their_clips()
    {
        using Engine engine = _content.Started();
        GameObject pop = engine.Spawn(engine.LoadTemplate("Effects/BallonPop")!);
        GameObject flock = engine.Spawn(engine.LoadTemplate("Balloons/LevelFlock")!);
        // Gives the effect a frame to start its clip by itself; the chipmunk's clip is started by
        // hand below.
        engine.RunFrame(BalloonContent.Frame);

        Assert.True(pop.GetComponent<ClipAnimation>()!.IsPlaying("Pop"));
        ClipAnimation chip = flock.FindChild("BallonStreifenBaer")!.GetComponent<ClipAnimation>()!;
        chip.Play("Stand");
        Assert.True(chip.IsPlaying("Stand"));
        BalloonContent.Frames(engine, 60);
        // The effect must remove itself within these 61 frames, or popped balloons would leave
        // objects behind.
        Assert.True(pop.IsDestroyed);
        Assert.Empty(engine.Log.Lines);
    }
}
