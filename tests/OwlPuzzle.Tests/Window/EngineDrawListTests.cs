/*
 * Holds EngineDrawList to a slow reference that scans engine.AllComponents afresh on each call.
 * The random test builds a scene from a seed, creates the list, then makes one change per step and
 * compares CollectSprites with ScannedSprites and CollectWidgets with ScannedWidgets, order
 * included. Both scans build their values through the shared Draw and Tint helpers, so a change
 * there shifts the expected side of every comparison. A second, small test pins inherited alpha to
 * exact numbers while a child changes parents.
 */
using System.Numerics;
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.EngineTests;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// The window's draw list, kept from the engine's notifications, against a look through every component
/// of the scene with the tint worked out up the parents, after every step of random changes: sprites,
/// labels, filled sprites and pictures coming, changing and going, objects switched, moved, reparented,
/// faded and put on other layers, a widget camera switched.
/// </summary>
public class EngineDrawListTests
{
    private static readonly string[] Pictures = ["owl/body.svg", "owl/wing.svg", "food/banana.svg"];
    /// <summary>
    /// One shared 2x2 picture for every TextureWidget, small enough that the fit against a 24x40
    /// box is easy to work out.
    /// </summary>
    private static readonly PixelBuffer Image = new(2, 2);

    // ---- the reference: what the window drew before it kept a list ----

    private static Vector4 Tint(Color c, GameObject o) => new(c.R, c.G, c.B, SpriteGeometry.InheritedAlpha(c, o));

    /// <summary>
    /// The reference value for one sprite: SpriteGeometry.Place supplies position, angle and scale,
    /// and Tint multiplies in the parents' alpha. ScannedWidgets reuses it, so a sprite seen by the
    /// widget camera has the same scale and tint as in the world.
    /// </summary>
    private static SpriteDraw Draw(TintedSprite s)
    {
        SpriteGeometry.Place(s, out Vector3 pos, out float angle, out Vector2 sc);
        return new SpriteDraw("art/" + s.sprite, pos, angle, sc, Tint(s.color, s.GameObject));
    }

    /// <summary>
    /// Results keep the order of engine.AllComponents. The test compares lists element by element,
    /// so the draw list has to give the same order and not just the same set.
    /// </summary>
    private static List<SpriteDraw> ScannedSprites(Engine engine)
    {
        var into = new List<SpriteDraw>();
        // Bit n of the mask stands for layer n. Without a main camera the mask is every bit but
        // the UI layer's, so UI objects stay out of the sprite scan.
        uint mask = engine.MainCamera?.CullingMask ?? ~(1u << Layers.UI);
        foreach (Component c in engine.AllComponents)
        {
            if (c is TintedSprite s && s.sprite.Length > 0 && s.IsActiveAndEnabled && (mask & (1u << s.GameObject.Layer)) != 0)
            {
                into.Add(Draw(s));
            }
        }
        return into;
    }

    /// <summary>
    /// Works in two passes: the first gathers the components the widget camera can see, the second
    /// turns them into draws from far to near. Without a widget camera the result is empty, which
    /// is what the list must also give after the camera is switched off.
    /// </summary>
    private static List<WidgetDraw> ScannedWidgets(Engine engine)
    {
        var into = new List<WidgetDraw>();
        Camera? ui = engine.WidgetCamera;
        if (ui == null)
        {
            return into;
        }
        uint mask = ui.CullingMask;
        var widgets = new List<Component>();
        foreach (Component c in engine.AllComponents)
        {
            // Unlike the sprite scan, a widget must also be Started. Only a sprite's empty name is
            // ruled out here; an empty label, an unnamed filled sprite or a widget without a
            // texture passes and is dropped by the guards in the switch below.
            if ((c is TintedSprite { sprite.Length: > 0 } || c is Label || c is FilledSprite || c is TextureWidget)
                && c.Started && c.IsActiveAndEnabled && (mask & (1u << c.GameObject.Layer)) != 0)
            {
                widgets.Add(c);
            }
        }
        // Descending Z, so the farthest widget comes first and nearer ones are drawn over it.
        // List.Sort is not stable and the test's whole-number depths tie often, so the order among
        // equals depends on the order going in, and the compared list must arrive at the same one.
        widgets.Sort(static (a, b) => b.GameObject.Position.Z.CompareTo(a.GameObject.Position.Z));
        foreach (Component c in widgets)
        {
            GameObject o = c.GameObject;
            // Remembered so that the grouping below runs only if the switch added a draw;
            // otherwise it would overwrite the group of the previous widget's entry.
            int before = into.Count;
            Vector3 at = ui.WorldToScreenPoint(o.Position);
            var centre = new Vector2(at.X, at.Y);
            Vector3 scale = o.LossyScale;
            float angle = VectorMath.AngleZ(o.Rotation) * MathF.PI / 180f;
            switch (c)
            {
                case TintedSprite s:
                    SpriteDraw d = Draw(s);
                    // A sprite is projected from the position Place worked out, not from the
                    // object's own position as the other widgets are.
                    Vector3 sat = ui.WorldToScreenPoint(d.Position);
                    into.Add(WidgetDraw.Sprite("art/" + s.sprite, new Vector2(sat.X, sat.Y)) with { Scale = d.Scale, Tint = d.Tint, Rotation = d.Rotation });
                    break;
                // Only the vertical scale sizes the text, and its sign is ignored: font size 20 on
                // an object scaled 1.1 in Y gives 22. No rotation is set for labels.
                case Label l when l.text.Length > 0:
                    into.Add(WidgetDraw.Label(l.text, centre, l.fontSize * MathF.Abs(scale.Y), Tint(l.color, o))
                        with { Font = LabelFonts.FileOf(engine.Content.Root, l.font) });
                    break;
                case FilledSprite f when f.sprite.Length > 0:
                    into.Add(WidgetDraw.Filled("art/" + f.sprite, centre, f.fillAmount, f.fillUpwards ? FillDirection.BottomUp : FillDirection.LeftToRight)
                        with { Scale = new Vector2(scale.X, scale.Y), Tint = Tint(f.color, o), Rotation = angle });
                    break;
                case TextureWidget t when t.mainTexture != null:
                    // A picture shows fitted into the widget's box, keeping its shape, or at its own size without one.
                    Vector2 own = new(t.mainTexture.Width, t.mainTexture.Height);
                    // The smaller ratio wins so that the whole picture fits: the 2x2 image in a
                    // 24x40 box gives min(12, 20) = 12 and shows as 24x24 before the object's
                    // scale. A zero width or height means no box, and the factor is 1.
                    float fit = t.size.X > 0f && t.size.Y > 0f ? MathF.Min(t.size.X / own.X, t.size.Y / own.Y) : 1f;
                    into.Add(WidgetDraw.Picture(t.mainTexture, centre) with { Scale = new Vector2(scale.X, scale.Y) * fit, Tint = Tint(t.color, o), Rotation = angle });
                    break;
            }
            if (into.Count > before)
            {
                // Shown as part of the farthest ancestor with a tinted sprite (a dialog's card), else on its own.
                GameObject part = o;
                // The walk goes on to the root and overwrites part at each match, so the last one
                // found wins. With A (sprite) over B (bare) over C (sprite) over the widget, part
                // becomes C and then A; the bare B does not end the search.
                for (GameObject? p = o.Parent; p != null; p = p.Parent)
                {
                    if (p.GetComponent<TintedSprite>() != null)
                    {
                        part = p;
                    }
                }
                into[^1] = into[^1] with { Group = part };
            }
        }
        return into;
    }

    // ---- the random changes ----

    private static Component AddDrawing(GameObject o, Random random)
    {
        // Next(5) gives 0 to 4, and both 3 and 4 land in the default, so tinted sprites come up
        // two times in five. Empty texts, empty sprite names and zero sizes are mixed in on
        // purpose, since they decide whether a component is drawn at all.
        switch (random.Next(5))
        {
            case 0:
                return o.AddComponent(new Label { text = random.Next(3) == 0 ? "" : "Hi", fontSize = 20 + random.Next(3), font = random.Next(2) == 0 ? "" : "fonts/round.ttf" });
            case 1:
                return o.AddComponent(new FilledSprite { sprite = Pictures[random.Next(Pictures.Length)], fillAmount = random.Next(5) * 0.25f });
            case 2:
                return o.AddComponent(new TextureWidget { mainTexture = Image, size = random.Next(2) == 0 ? Vector2.Zero : new Vector2(24, 40) });
            default:
                return o.AddComponent(new TintedSprite
                {
                    sprite = random.Next(6) == 0 ? "" : Pictures[random.Next(Pictures.Length)],
                    color = new Color(1, 0.5f, 0.25f, random.Next(5) * 0.25f),
                    sortOffset = random.Next(3) - 1,
                    pivot = random.Next(3) == 0 ? new Vector2(4, -2) : Vector2.Zero,
                    flipX = random.Next(4) == 0,
                });
        }
    }

    /// <summary>
    /// The seed fixes the scene and all 500 changes, so a failing case can be replayed. Comparing
    /// after every step ties a mismatch to the change just made. Adding, removing or reordering
    /// calls to random changes what every seed covers.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_draw_list_draws_what_a_look_through_every_component_draws_through_random_changes(int seed)
    {
        using Engine engine = TestWorld.NewEngine();
        var random = new Random(seed);
        GameObject uiCamera = engine.CreateObject("UI Camera");
        uiCamera.Layer = Layers.UI;
        Camera widgetCamera = uiCamera.AddComponent<Camera>();
        widgetCamera.widgetCamera = true;
        var live = new List<GameObject>();
        var drawing = new List<Component>();
        for (int i = 0; i < 30; i++)
        {
            // A parent is picked only from objects made earlier, so the starting hierarchy has no
            // cycles. About a third of the objects become roots, as does the first one.
            GameObject? parent = live.Count > 0 && random.Next(3) > 0 ? live[random.Next(live.Count)] : null;
            GameObject o = engine.CreateObject("O" + i, parent);
            o.Layer = random.Next(3) == 0 ? Layers.UI : 0;
            o.LocalPosition = new Vector3(random.Next(-100, 100), random.Next(-100, 100), random.Next(-3, 3));
            live.Add(o);
            drawing.Add(AddDrawing(o, random));
        }
        // Made after the scene is there: it starts from what is there and follows what comes.
        using var list = new EngineDrawList(engine);
        var sprites = new List<SpriteDraw>();
        var widgets = new List<WidgetDraw>();
        for (int step = 0; step < 500; step++)
        {
            // Destroyed objects and components stay referenced by these two lists, so they are
            // dropped before this step picks its targets.
            live.RemoveAll(o => o.IsDestroyed);
            drawing.RemoveAll(c => c.IsDestroyed);
            GameObject o = live[random.Next(live.Count)];
            Component? d = drawing.Count > 0 ? drawing[random.Next(drawing.Count)] : null;
            // When a case's guard fails, the switch falls to the default and the object is moved
            // instead. A roll of 7 with a FilledSprite chosen, for example, moves o, so no roll is
            // wasted. Switching the widget camera is kept rare, at 1 in 12 times 1 in 8.
            switch (random.Next(12))
            {
                case 0: o.SetActive(!o.ActiveSelf); break;
                case 1: RandomEdits.Reparent(o, live[random.Next(live.Count)], random); break;
                case 2 when live.Count > 10: engine.DestroyImmediate(o); break;
                // Destroy is followed by a frame before the comparison, whereas DestroyImmediate
                // above is compared at once, so both ways of removal are covered.
                case 3 when live.Count > 10: engine.Destroy(o); engine.RunFrame(1f / 60f); break;
                case 4:
                {
                    GameObject n = engine.CreateObject("New", random.Next(2) == 0 ? o : null);
                    n.Layer = random.Next(3) == 0 ? Layers.UI : 0;
                    live.Add(n);
                    drawing.Add(AddDrawing(n, random));
                    break;
                }
                case 5: drawing.Add(AddDrawing(o, random)); break;
                case 6 when d != null: engine.Destroy(d); engine.RunFrame(1f / 60f); break;
                case 7 when d is TintedSprite s: s.color = new Color(1, 1, 1, random.Next(5) * 0.25f); break;
                case 7 when d is Label l: l.font = random.Next(2) == 0 ? "" : "fonts/other.ttf"; l.text = "Yo"; break;
                case 8 when d is TintedSprite s: s.sprite = random.Next(5) == 0 ? "" : Pictures[random.Next(Pictures.Length)]; break;
                case 8 when d is FilledSprite f: f.sprite = Pictures[random.Next(Pictures.Length)]; break;
                case 9 when d != null: d.Enabled = !d.Enabled; break;
                case 10: o.Layer = o.Layer == Layers.UI ? 0 : Layers.UI; break;
                case 11 when random.Next(8) == 0: widgetCamera.Enabled = !widgetCamera.Enabled; break;
                default:
                    // X and Y become fractions, and the draws are compared exactly, without a
                    // tolerance. Z stays a whole number from -3 to 2 to keep ties in depth common.
                    o.LocalPosition = new Vector3(random.Next(-50, 50) * 0.37f, random.Next(-50, 50) * 0.61f, random.Next(-3, 3));
                    o.Rotate(Vector3.UnitZ, random.Next(360));
                    o.LocalScale = new Vector3(0.5f + random.Next(4) * 0.3f, 1.1f, 1f);
                    break;
            }

            // The same two lists serve every step, so each is emptied before it is collected into.
            sprites.Clear();
            list.CollectSprites(sprites);
            Assert.Equal(ScannedSprites(engine), sprites);
            widgets.Clear();
            list.CollectWidgets(widgets);
            Assert.Equal(ScannedWidgets(engine), widgets);
        }
    }

    /// <summary>
    /// Alphas multiply down the parents: 0.5 under 0.5 gives 0.25, under 0 gives 0, under a parent
    /// without a sprite 0.5 again. These products are exact in floating point, so plain equality
    /// holds.
    /// </summary>
    [Fact]
    public void A_faded_parent_fades_its_child_until_the_child_moves_to_another_parent()
    {
        using Engine engine = TestWorld.NewEngine();
        // Created while the scene is still empty, so all it knows of these objects has to come
        // from later notifications.
        using var list = new EngineDrawList(engine);
        GameObject faded = engine.CreateObject("Faded");
        faded.AddComponent(new TintedSprite { sprite = Pictures[0], color = new Color(1, 1, 1, 0.5f) });
        GameObject bare = engine.CreateObject("Bare");
        GameObject child = engine.CreateObject("Child", faded);
        child.AddComponent(new TintedSprite { sprite = Pictures[1], color = new Color(1, 1, 1, 0.5f) });
        var sprites = new List<SpriteDraw>();

        // Single throws unless exactly one draw has the child's texture, so this also checks that
        // the child stays listed when its alpha is 0.
        float ChildAlpha()
        {
            sprites.Clear();
            list.CollectSprites(sprites);
            return sprites.Single(s => s.Texture == "art/" + Pictures[1]).Tint.W;
        }

        Assert.Equal(0.25f, ChildAlpha());
        faded.GetComponent<TintedSprite>()!.color = new Color(1, 1, 1, 0f);
        Assert.Equal(0f, ChildAlpha());
        child.SetParent(bare, true);
        Assert.Equal(0.5f, ChildAlpha());
        // This sprite has no picture name and so draws nothing itself, yet its alpha still counts
        // for the child: 0.5 times 0.5.
        bare.AddComponent(new TintedSprite { color = new Color(1, 1, 1, 0.5f) });
        Assert.Equal(0.25f, ChildAlpha());
    }
}
