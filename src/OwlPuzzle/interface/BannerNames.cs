namespace OwlPuzzle.Interface;

/// <summary>
/// Which banner names the cross-promotion banner takes from the publisher's settings document. The name
/// becomes three keys of the preferences store (the cached image under the name itself, its size under
/// the name followed by "_w" and "_h"), so a name must never be one of the game's own keys: a string
/// written over the food stock, say, would wipe the child's progress.
/// </summary>
/// <remarks>
/// A usable name is at most <see cref="MaxLength"/> plain characters (ASCII letters, digits, "-" and
/// "_"; none at all is allowed, for a document that turns the banner off) and does not begin with any
/// of the <see cref="ReservedPrefixes"/>, compared without regard to case. Every key the game stores
/// begins with one of them, so a key added later under one of these stems is covered without a change
/// here; a new family of keys adds its stem to the list. None of the stems holds an underscore, so a
/// name that passes gives "_w" and "_h" forms that pass too, and no stem's own "_w" or "_h" form
/// passes either.
/// </remarks>
public static class BannerNames
{
    /// <summary>The longest banner name taken.</summary>
    public const int MaxLength = 64;

    /// <summary>The stems of the game's own preference keys.</summary>
    public static readonly IReadOnlyList<string> ReservedPrefixes =
    [
        // The food stock: "Bananen", "Hammel", "Steak", "Honig" and their "...OnEule" counts.
        "Bananen", "Hammel", "Steak", "Honig",
        // The puzzle collection: "PuzzleStack0" ... "PuzzleStack49".
        "PuzzleStack",
        // The menu camera's position ("CameraX") and anything else of the camera.
        "Camera",
        // The banner's own settings: "BannerStatus", "BannerLastDate", "BannerName", "BannerImageUrl",
        // "BannerWith", "BannerHight", "BannerTargetApple", "BannerTargetGoogle".
        "Banner",
        // The settings dialog ("Sound", "ChildLock"), the finished levels ("Done" + level name) and the
        // desktop window's placement ("Window...").
        "Sound", "ChildLock", "Done", "Window",
    ];

    /// <summary>Whether the settings document may name the banner so.</summary>
    public static bool IsUsable(string name)
    {
        if (name.Length > MaxLength)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        foreach (string stem in ReservedPrefixes)
        {
            if (name.StartsWith(stem, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        return true;
    }
}
