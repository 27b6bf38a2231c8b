using OwlPuzzle.Platform;

namespace OwlPuzzle.Records;

/// <summary>
/// The record of the fifty collectable puzzle pieces, one persistent instance per run of the app
/// (scene object "AllAnimalsPuzzleStack"). Slot n stands for the template "PuzzleObj/Puzzle"+n and for
/// child n of the gallery. A slot holds 0 while the piece is missing, 1 once it is found and 2 once it
/// has been shown; it is stored under the integer key "PuzzleStack"+n.
/// </summary>
/// <remarks>
/// Levels and menus each bring an instance with them; the first one to set itself up stays for the
/// whole run and every later one removes itself at once. The set-up runs before every other set-up of
/// its frame, so a component that looks the record up by name in its own set-up finds the surviving,
/// loaded instance.
/// </remarks>
[SetupOrder(RecordOrder.Setup)]
public sealed class AllAnimalsPuzzleStack : Component
{
    /// <summary>Number of puzzle pieces, and so of slots.</summary>
    public const int SlotCount = 50;

    /// <summary>A piece not found yet: the only value <see cref="getPuzzleNr"/> offers.</summary>
    public const int Missing = 0;

    /// <summary>A piece found, not shown yet.</summary>
    public const int Found = 1;

    /// <summary>A piece found and shown.</summary>
    public const int Shown = 2;

    private static readonly string[] Keys = MakeKeys();

    /// <summary>
    /// Class-wide: set by the first instance that runs its set-up step in this run of the app and never
    /// cleared. Kept per engine (see <see cref="RecordsRunState"/>), not in a static, because one process
    /// may run several engines.
    /// </summary>
    public bool AllAnimalsPuzzleStackDone
    {
        get => RecordsRunState.Of(Engine).AllAnimalsPuzzleStackDone;
        private set => RecordsRunState.Of(Engine).AllAnimalsPuzzleStackDone = value;
    }

    /// <summary>The slot values in slot order; null until the set-up step has loaded them.</summary>
    public List<int>? puzzelObjStack;

    protected internal override void Start()
    {
        if (AllAnimalsPuzzleStackDone)
        {
            // Another instance holds the record for this run: this one goes before anyone can find it.
            Engine.DestroyImmediate(GameObject);
            return;
        }
        AllAnimalsPuzzleStackDone = true;
        Engine.MakePersistent(GameObject);
        puzzelObjStack = new List<int>(SlotCount);
        // The only read of the store in a run: from here on memory leads and every save writes through.
        PreferencesStore prefs = Engine.Prefs;
        for (int n = 0; n < SlotCount; n++)
        {
            puzzelObjStack.Add(prefs.GetInt(Keys[n], Missing));
        }
    }

    /// <summary>Starting again: every piece missing once more, in memory and in the store (the slots' keys
    /// are removed, so they read as missing), flushed at once. Nothing happens on an instance that is
    /// not the loaded record.</summary>
    public void ForgetAll()
    {
        if (puzzelObjStack == null || IsDestroyed)
        {
            Engine.Log.Error($"AllAnimalsPuzzleStack.ForgetAll on {GameObject.Path} ignored: the record is not set up");
            return;
        }
        PreferencesStore prefs = Engine.Prefs;
        for (int n = 0; n < SlotCount; n++)
        {
            puzzelObjStack[n] = Missing;
            prefs.DeleteKey(Keys[n]);
        }
        prefs.Flush();
    }

    /// <summary>A missing piece picked at random: the slot numbers holding exactly 0 are taken in
    /// ascending order and one of them is drawn with <c>Engine.Random.Range(0, count)</c>. Returns -1
    /// (drawing nothing) when no piece is missing or the record has not loaded yet.</summary>
    public int getPuzzleNr()
    {
        List<int>? slots = puzzelObjStack;
        if (slots == null)
        {
            return -1;
        }
        int last = Math.Min(slots.Count, SlotCount);
        int count = 0;
        for (int n = 0; n < last; n++)
        {
            if (slots[n] == Missing)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return -1;
        }
        int pick = Engine.Random.Range(0, count);
        for (int n = 0; n < last; n++)
        {
            if (slots[n] == Missing && pick-- == 0)
            {
                return n;
            }
        }
        return -1;
    }

    /// <summary>Marks piece <paramref name="nr"/> found (whatever its slot held) and stores it at once.
    /// A number outside 0 to 49 changes and stores nothing.</summary>
    public void SavePuzzelFound(int nr) => SaveSlot(nr, Found, nameof(SavePuzzelFound));

    /// <summary>Marks piece <paramref name="nr"/> shown and stores it at once. A number outside 0 to 49
    /// changes and stores nothing.</summary>
    public void SavePuzzleDisplayed(int nr) => SaveSlot(nr, Shown, nameof(SavePuzzleDisplayed));

    /// <summary>The value of slot <paramref name="nr"/> as held now (a stored value other than 0, 1 or 2
    /// stays as it was loaded). Returns -1 for a number outside 0 to 49, and before the record has loaded.</summary>
    public int getPuzzleNRValue(int nr)
    {
        List<int>? slots = puzzelObjStack;
        if (slots == null || nr < 0 || nr >= SlotCount || nr >= slots.Count)
        {
            return -1;
        }
        return slots[nr];
    }

    private void SaveSlot(int nr, int value, string caller)
    {
        List<int>? slots = puzzelObjStack;
        if (nr < 0 || nr >= SlotCount)
        {
            return;
        }
        if (slots == null || !Started || IsDestroyed)
        {
            // Writing now would let the set-up's load, or the surviving instance, disagree with the store.
            Engine.Log.Error($"{caller}({nr}) on {GameObject.Path} ignored: the record is not set up (or is a duplicate that removed itself)");
            return;
        }
        if (nr >= slots.Count)
        {
            Engine.Log.Error($"{caller}({nr}) on {GameObject.Path} ignored: the record holds only {slots.Count} slots");
            return;
        }
        slots[nr] = value;
        // One key per save, flushed before returning: the store writer puts it on disk off the frame.
        Engine.Prefs.SetInt(Keys[nr], value);
        Engine.Prefs.Flush();
    }

    private static string[] MakeKeys()
    {
        string[] keys = new string[SlotCount];
        for (int n = 0; n < SlotCount; n++)
        {
            keys[n] = "PuzzleStack" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
