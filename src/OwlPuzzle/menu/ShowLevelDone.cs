using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Menu;

/// <summary>
/// On a level item of the menu world: shows the item's mark (a star on the frame) when its level has been
/// finished ("Done" + the item's name = 1 in the preferences store) and hides it otherwise, once, when the
/// menu is set up.
/// </summary>
public sealed class ShowLevelDone : Component
{
    /// <summary>The mark, a child of the item, authored switched off.</summary>
    public GameObject? DoneMark;

    protected internal override void Start()
    {
        if (!DoneMark.IsSet())
        {
            Engine.Log.Error($"ShowLevelDone on {GameObject.Path}: no DoneMark set; the level's mark is never shown");
            return;
        }
        DoneMark!.SetActive(LevelDone.IsDone(Engine.Prefs, GameObject.Name));
    }
}
