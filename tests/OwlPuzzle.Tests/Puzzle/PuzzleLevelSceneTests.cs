/*
 * Loads a complete level from JSON text and plays it in one long test, so that the components are
 * checked working together. The JSON refers to its objects by name or path, and the test looks the
 * same names up to reach the live components. The phases share one PuzzleWorld and build on each
 * other: roaming owls, a missed drop, two good drops, the closing animations, then the clean-up.
 * Input goes in as finger drags in picture coordinates, and the world is stepped frame by frame
 * between the checks.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>A whole level as authored in a scene file, played with the fingers from start to balloons.</summary>
public class PuzzleLevelSceneTests
{
    /// <summary>
    /// Each piece hangs 150 units below its owl and shares its name with its place under
    /// PuzzleObjDone. Only Schwanz sets its own MaxDistToPuzzle. MaximalPuzzlesObjectsDone matches
    /// the two pieces, so it has to change along with their number. Paths such as
    /// PuzzleObjects/Kopf are used by both the components and the test, so a rename must reach
    /// both.
    /// </summary>
    private const string Scene = """
        {
          "gravity": [0, 0, 0],
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "component": "Camera", "orthographicSize": 384 } ] },
            { "name": "PuzzleObjects", "components": [ { "component": "CheckPuzzelDone", "Ballons": "Ballons" } ],
              "children": [
                { "name": "Kopf", "position": [-200, -150, 0],
                  "components": [ { "component": "BoxCollider", "size": [80, 80, 10] }, { "component": "PuzzelObj" } ] },
                { "name": "Schwanz", "position": [200, -150, 0],
                  "components": [ { "component": "BoxCollider", "size": [80, 80, 10] }, { "component": "PuzzelObj", "MaxDistToPuzzle": 60 } ] }
              ] },
            { "name": "PuzzleObjEule", "children": [
                { "name": "EuleKopf", "position": [-200, 0, 0], "components": [
                    { "component": "TintedSprite" },
                    { "component": "Rigidbody", "useGravity": false, "mass": 0.05, "drag": 2, "freezePositionZ": true },
                    { "component": "BoneAnimation", "rig": "owl" },
                    { "component": "EuleFly", "PuzzleObject": "PuzzleObjects/Kopf" } ] },
                { "name": "EuleSchwanz", "position": [200, 0, 0], "components": [
                    { "component": "TintedSprite" },
                    { "component": "Rigidbody", "useGravity": false, "mass": 0.05, "drag": 2, "freezePositionZ": true },
                    { "component": "BoneAnimation", "rig": "owl" },
                    { "component": "EuleFly", "PuzzleObject": "PuzzleObjects/Schwanz" } ] }
              ] },
            { "name": "PuzzleObjDone", "children": [
                { "name": "Kopf", "position": [-60, 120, 1] },
                { "name": "Schwanz", "position": [60, 120, 1] }
              ] },
            { "name": "FinalImage", "position": [0, 120, 2], "components": [ { "component": "TintedSprite", "color": "#ffffffff" } ] },
            { "name": "Bambus", "components": [ { "component": "BoneAnimation", "rig": "bamboo" } ] },
            { "name": "StreifenBaer", "components": [ { "component": "BoneAnimation", "rig": "chipmunk" } ] },
            { "name": "LevelProgress", "components": [ { "component": "LevelProgress", "Bambus": "Bambus", "StreifenBaer": "StreifenBaer",
                "AnimationName": ["P0", "P1", "P2", "P3", "P4", "P5", "P6"], "MaximalPuzzlesObjectsDone": 2 } ] },
            { "name": "Ballons", "active": false }
          ]
        }
        """;

    /// <summary>
    /// The full path is needed because the places under PuzzleObjDone are also called Kopf and
    /// Schwanz, and those carry no PuzzelObj.
    /// </summary>
    private static PuzzelObj Piece(PuzzleWorld w, string name) => w.Engine.FindByPath("PuzzleObjects/" + name)!.GetComponent<PuzzelObj>()!;

    [Fact]
    public void Two_pieces_dragged_to_their_places_finish_the_level_and_wake_the_balloons()
    {
        using var w = new PuzzleWorld(seed: 12, chipClipSeconds: 0.2f, bambooClipSeconds: 0.2f, scene: Scene);
        w.Frame();
        PuzzelObj kopf = Piece(w, "Kopf"), schwanz = Piece(w, "Schwanz");
        EuleFly owlKopf = w.Engine.Find("EuleKopf")!.GetComponent<EuleFly>()!;
        Assert.Same(owlKopf, kopf.Eule);
        LevelProgress lp = w.Engine.Find("LevelProgress")!.GetComponent<LevelProgress>()!;
        GameObject balloons = w.Engine.FindByPath("Ballons")!;
        TintedSprite image = w.Engine.Find("FinalImage")!.GetComponent<TintedSprite>()!;
        // The scene gives the image an opaque colour, so an alpha of 0 after one frame shows that
        // the level itself hides it at the start.
        Assert.Equal(0f, image.color.A);

        // The owls roam a little first; the pieces go with them.
        w.Frames(30);
        Vector3 owlAt = owlKopf.GameObject.Position;
        Assert.NotEqual(new Vector3(-200f, 0f, 0f), owlAt);
        // The offset of (0, -150, 0) comes from the authored positions: owl at (-200, 0, 0), piece
        // at (-200, -150, 0).
        PuzzleWorld.Near(owlAt - new Vector3(0f, 150f, 0f), kopf.GameObject.Position, 1e-3f);

        // A miss first: the tail dropped 70 units from its place (its radius is 60) flies back to its owl.
        Vector2 tail = PuzzleWorld.XY(schwanz.GameObject.Position);
        // The drag starts where the tail is now, since roaming has moved it off its authored
        // position. Its place is at (60, 120, 1), so the drop is about 70.01 units away once depth
        // is counted.
        w.DragTo(0, tail, new Vector2(130f, 120f));
        w.Release(0, new Vector2(130f, 120f));
        Assert.False(schwanz.PuzzleObjectDone);
        // The cap of 200 frames stops a piece that never arrives from hanging the test; the
        // assertion after the loop tells arrival from running out.
        for (int i = 0; i < 200 && schwanz.PuzzleOnMove; i++)
        {
            w.Frame();
        }
        Assert.False(schwanz.PuzzleOnMove);

        // Then both pieces onto their places.
        w.DragTo(0, PuzzleWorld.XY(kopf.GameObject.Position), new Vector2(-55f, 110f));
        // Kopf lands (5, -10, -1) from its place, about 11.2 units, and Schwanz below lands (2, 5,
        // -1) from its own, about 5.5, inside its radius of 60.
        w.Release(0, new Vector2(-55f, 110f));
        w.DragTo(0, PuzzleWorld.XY(schwanz.GameObject.Position), new Vector2(62f, 125f));
        w.Release(0, new Vector2(62f, 125f));
        Assert.True(kopf.PuzzleObjectDone && schwanz.PuzzleObjectDone);
        // One effect per placed piece; a count of 2 also proves that the earlier miss spawned
        // none. On failure the message lists the root objects and the engine log.
        Assert.True(2 == w.Effekts().Count, string.Join("; ", w.Engine.Roots.Select(r => r.Name + "@" + r.Position)) + " LOG " + string.Join(" / ", w.Engine.Log.Lines));

        CheckPuzzelDone watcher = w.Engine.Find("PuzzleObjects")!.GetComponent<CheckPuzzelDone>()!;
        int frames = 0;
        // At 60 frames a second the cap is 15 seconds. The check inside runs after each frame, so
        // balloons that wake even one frame before the animations are done fail the test.
        while (!balloons.ActiveSelf && frames < 900)
        {
            w.Frame();
            frames++;
            Assert.True(balloons.ActiveSelf == false || lp.AllAnimationsDone);
        }
        Assert.True(balloons.ActiveSelf, "the balloons never woke");
        Assert.True(watcher.PuzzelDone);
        Assert.Equal(2f, lp.PuzzlesObjectsDone);
        Assert.True(lp.AllAnimationsDone);
        Assert.Null(w.Engine.Find("StreifenBaer"));
        // Places lie at depth 1 and a piece comes to rest 0.1 nearer, hence 0.9.
        Assert.Equal(new Vector3(-60f, 120f, 0.9f), kopf.GameObject.Position);
        Assert.Equal(new Vector3(60f, 120f, 0.9f), schwanz.GameObject.Position);
        // A second later the owls have faded out and are gone; so are the places.
        w.Frames(65);
        Assert.Empty(w.Engine.FindByPath("PuzzleObjEule")!.Children);
        Assert.Empty(w.Engine.FindByPath("PuzzleObjDone")!.Children);
        // The alpha is not held at 1 but runs past it, so a value above 1 means the image has
        // faded in completely.
        Assert.True(image.color.A > 1f);
    }
}
