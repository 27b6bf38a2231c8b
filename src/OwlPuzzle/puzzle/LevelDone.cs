using OwlPuzzle.Platform;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// A finished level is remembered in the preferences store: the integer "Done" followed by the level's name
/// (the name of its scene and of its item in the menu world), 1 once the level's picture is complete.
/// </summary>
public static class LevelDone
{
    public const string KeyPrefix = "Done";

    public static string Key(string level) => KeyPrefix + level;

    public static bool IsDone(PreferencesStore prefs, string level) => prefs.GetInt(Key(level), 0) == 1;

    /// <summary>Stores the level as finished and makes it durable at once, as the game records do.</summary>
    public static void Remember(PreferencesStore prefs, string level)
    {
        prefs.SetInt(Key(level), 1);
        prefs.Flush();
    }
}
