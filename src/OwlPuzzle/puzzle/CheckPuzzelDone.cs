using OwlPuzzle.Platform;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// The completion watcher, on the object whose direct children are the level's pieces. Once a second it
/// counts the placed pieces for the level progress; when none is open it fades the owls out, removes the
/// places, fades the finished picture in and, once the progress chain is over, wakes the balloons. A
/// finished level is remembered in the preferences store ("Done" + the scene's name = 1).
/// </summary>
public sealed class CheckPuzzelDone : Component
{
    /// <summary>The level progress to feed; replaced at set-up by the one on "LevelProgress" when that exists.</summary>
    public LevelProgress? levelprogress;

    /// <summary>The balloon group to switch on; looked up by the name "Ballons" when empty at set-up.</summary>
    public GameObject? Ballons;

    /// <summary>Set once no piece is open; never cleared.</summary>
    public bool PuzzelDone;

    private GameObject? PuzzleObjEule;
    private GameObject? PuzzleObjDone;
    private GameObject? FinalImage;

    protected internal override void Start()
    {
        if (!Ballons.IsSet())
        {
            Ballons = Engine.Find("Ballons");
        }
        GameObject? lp = Engine.Find("LevelProgress");
        if (lp != null)
        {
            levelprogress = lp.GetComponent<LevelProgress>();
        }
        PuzzleObjEule = Engine.Find("PuzzleObjEule");
        PuzzleObjDone = Engine.Find("PuzzleObjDone");
        FinalImage = Engine.Find("FinalImage");
        if (FinalImage != null)
        {
            FinalImage.SetActive(true);
            TintedSprite? sprite = FinalImage.GetComponent<TintedSprite>();
            if (sprite != null)
            {
                sprite.color = sprite.color.WithAlpha(0f);
            }
        }
        InvokeRepeating(nameof(CheckPuzzelProgress), 1f, 1f);
    }

    /// <summary>Counts the placed pieces among the direct children and reports the count.</summary>
    public void CheckPuzzelProgress()
    {
        CountPieces(out int placed, out int open);
        if (open == 0)
        {
            PuzzelDone = true;
            CancelInvoke(nameof(CheckPuzzelProgress));
            RememberLevel(placed);
        }
        if (levelprogress.IsSet())
        {
            levelprogress!.PuzzlesObjectsDone = placed;
        }
    }

    /// <summary>Called by a piece laid on its place: with every piece laid the level is remembered at once,
    /// so that a child who leaves the level (the back key or button) or quits the game before the next
    /// count keeps it. The picture itself finishes at the count, as ever.</summary>
    public void RememberIfFinished()
    {
        if (PuzzelDone)
        {
            return;
        }
        CountPieces(out int placed, out int open);
        if (open == 0)
        {
            RememberLevel(placed);
        }
    }

    private void CountPieces(out int placed, out int open)
    {
        placed = 0;
        open = 0;
        // Indexed walks: a foreach over the read-only child list would box its enumerator on every call.
        IReadOnlyList<GameObject> children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i];
            PuzzelObj? piece = child.GetComponent<PuzzelObj>();
            if (piece == null)
            {
                continue;
            }
            if (piece.PuzzleObjectDone)
            {
                placed++;
            }
            else
            {
                open++;
            }
        }
    }

    /// <summary>The level (its scene) is remembered as finished, for its mark in the menu world; a watcher
    /// without any piece has no picture to finish.</summary>
    private void RememberLevel(int placed)
    {
        if (placed > 0 && Engine.SceneName.Length > 0)
        {
            LevelDone.Remember(Engine.Prefs, Engine.SceneName);
        }
    }

    protected internal override void Update()
    {
        if (!PuzzelDone)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (PuzzleObjEule.IsSet())
        {
            IReadOnlyList<GameObject> owls = PuzzleObjEule!.Children;
            for (int i = 0; i < owls.Count; i++)
            {
                GameObject owl = owls[i];
                TintedSprite? sprite = owl.GetComponent<TintedSprite>();
                if (sprite == null)
                {
                    continue;
                }
                float a = sprite.color.A - dt * 1f;
                sprite.color = sprite.color.WithAlpha(a);
                if (a <= 0f)
                {
                    Engine.Destroy(owl);
                }
            }
        }
        if (PuzzleObjDone.IsSet())
        {
            IReadOnlyList<GameObject> places = PuzzleObjDone!.Children;
            for (int i = 0; i < places.Count; i++)
            {
                Engine.Destroy(places[i]);
            }
        }
        if (FinalImage.IsSet())
        {
            TintedSprite? sprite = FinalImage!.GetComponent<TintedSprite>();
            if (sprite != null)
            {
                sprite.color = sprite.color.WithAlpha(sprite.color.A + dt * 1.5f);
            }
        }
        if ((!levelprogress.IsSet() || levelprogress!.AllAnimationsDone) && Ballons.IsSet())
        {
            Ballons!.SetActive(true);
        }
    }
}
