using System.Globalization;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Records;

/// <summary>
/// A content folder for the record tests: the game's own settings (layers) and record templates, copied
/// from content/, plus a few small scenes that include the templates the way levels and menus do.
/// </summary>
public sealed class RecordsContent : IDisposable
{
    /// <summary>Scene name → file text. In most of them a component that reads the records in its
    /// set-up is created BEFORE the records, so in plain creation order it would be set up first.</summary>
    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["Records"] = """
            {"objects": [
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"}
            ]}
            """,
        ["ReaderFirst"] = """
            {"objects": [
              {"name": "Reader", "components": [{"component": "RecordReader"}]},
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"}
            ]}
            """,
        ["Nested"] = """
            {"objects": [
              {"name": "Level", "children": [
                {"name": "Reader", "components": [{"component": "RecordReader"}]},
                {"template": "Records/AllAnimalsPuzzleStack"},
                {"template": "Records/FoodStack"}
              ]}
            ]}
            """,
        ["TwoCopies"] = """
            {"objects": [
              {"name": "Reader", "components": [{"component": "RecordReader"}]},
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"},
              {"template": "Records/AllAnimalsPuzzleStack"},
              {"template": "Records/FoodStack"}
            ]}
            """,
        ["Saver"] = """
            {"objects": [
              {"name": "Saver", "components": [{"component": "RecordSaver", "puzzleNr": 7, "food": "Honig"}]},
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"}
            ]}
            """,
    };

    public RecordsContent()
    {
        ComponentTypes.Register(typeof(RecordsContent).Assembly);
        string game = ContentLibrary.Locate();
        Root = Path.Combine(Path.GetTempPath(), "owlpuzzle-records-" + Guid.NewGuid().ToString("N"));
        string templates = Path.Combine(Root, "templates", "Records");
        Directory.CreateDirectory(templates);
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        File.Copy(Path.Combine(game, "game.json"), Path.Combine(Root, "game.json"));
        foreach (string file in Directory.GetFiles(Path.Combine(game, "templates", "Records"), "*.json"))
        {
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        }
        foreach ((string name, string text) in Scenes)
        {
            File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), text);
        }
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>A fresh folder for store files and dumps, removed with the content.</summary>
    public string NewFolder()
    {
        string dir = Path.Combine(Root, "files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A new engine (one run of the app) over this content.</summary>
    public Engine NewEngine(PreferencesStore prefs, ulong seed = 1) => GameSetup.NewEngine(new ContentLibrary(Root), seed, prefs);

    /// <summary>A run started in <paramref name="scene"/> after its first frame, the records set up.</summary>
    public Engine Started(PreferencesStore prefs, string scene = "Records", ulong seed = 1)
    {
        Engine engine = NewEngine(prefs, seed);
        engine.LoadSceneNow(scene);
        engine.RunFrame(1f / 60f);
        return engine;
    }

    /// <summary>A store in memory holding "Key=value,Key=value" integers.</summary>
    public static PreferencesStore Store(string ints)
    {
        var prefs = PreferencesStore.InMemory();
        Fill(prefs, ints);
        return prefs;
    }

    /// <summary>A store file holding "Key=value,Key=value" integers, written and opened again.</summary>
    public PreferencesStore StoreFile(string ints)
    {
        string path = Path.Combine(NewFolder(), "prefs.json");
        var prefs = PreferencesStore.Open(path);
        Fill(prefs, ints);
        prefs.Flush();
        Assert.True(prefs.WaitForPendingWrites());
        return PreferencesStore.Open(path);
    }

    /// <summary>The store file as the writer left it once done with every flush so far, opened afresh.</summary>
    public static PreferencesStore Written(PreferencesStore prefs)
    {
        Assert.True(prefs.WaitForPendingWrites(), $"the store file was not written: {prefs.WriteError}");
        return PreferencesStore.Open(prefs.FilePath!);
    }

    private static void Fill(PreferencesStore prefs, string ints)
    {
        foreach (string pair in ints.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] kv = pair.Split('=');
            prefs.SetInt(kv[0], int.Parse(kv[1], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The food counts as "Bananen/Hammel/Steak/Honig | on the owls in the same order".</summary>
    public static string Counts(FoodStack f) =>
        $"{f.Bananen}/{f.Hammel}/{f.Steak}/{f.Honig} | {f.BananenOnEule}/{f.HammelOnEule}/{f.SteakOnEule}/{f.HonigOnEule}";

    /// <summary>The eight food keys of the store in the same form; "-" for a key not stored.</summary>
    public static string StoredCounts(IReadOnlyDictionary<string, int> ints)
    {
        string V(string key) => ints.TryGetValue(key, out int v) ? v.ToString(CultureInfo.InvariantCulture) : "-";
        return $"{V("Bananen")}/{V("Hammel")}/{V("Steak")}/{V("Honig")} | {V("BananenOnEule")}/{V("HammelOnEule")}/{V("SteakOnEule")}/{V("HonigOnEule")}";
    }

    public static List<GameObject> Live(Engine engine, string name) => SceneQueries.Live(engine, name);

    public static FoodStack Food(Engine engine) => SceneQueries.Food(engine);

    public static AllAnimalsPuzzleStack Puzzles(Engine engine) => SceneQueries.Puzzles(engine);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

/// <summary>Reads both records in its set-up, the way the menu's food spawner and the gallery do, and
/// delivers the food on the way at once.</summary>
public sealed class RecordReader : Component
{
    public FoodStack? food;
    public AllAnimalsPuzzleStack? puzzles;

    /// <summary>The food counts met (see <see cref="RecordsContent.Counts"/>).</summary>
    public string seenCounts = "";

    /// <summary>Slot values met, "n=value" for the slots that are not 0.</summary>
    public string seenSlots = "";

    public bool puzzlesLoaded;

    /// <summary>Live objects of each record's name while this set-up ran.</summary>
    public int foodObjects;
    public int puzzleObjects;

    protected internal override void Start()
    {
        food = Find("FoodStack")?.GetComponent<FoodStack>();
        puzzles = Find("AllAnimalsPuzzleStack")?.GetComponent<AllAnimalsPuzzleStack>();
        foodObjects = RecordsContent.Live(Engine, "FoodStack").Count;
        puzzleObjects = RecordsContent.Live(Engine, "AllAnimalsPuzzleStack").Count;
        if (food != null)
        {
            seenCounts = RecordsContent.Counts(food);
        }
        if (puzzles != null)
        {
            puzzlesLoaded = puzzles.puzzelObjStack != null;
            var slots = new List<string>();
            for (int n = 0; n < AllAnimalsPuzzleStack.SlotCount; n++)
            {
                int v = puzzles.getPuzzleNRValue(n);
                if (v != 0)
                {
                    slots.Add($"{n}={v}");
                }
            }
            seenSlots = string.Join(",", slots);
        }
        food?.EulenDeliverAllFood();
    }
}

/// <summary>Notes what the records hold, then finds a piece and loads food onto an owl, in its set-up.</summary>
public sealed class RecordSaver : Component
{
    public int puzzleNr;
    public FoodType food;
    public int seenSlot = -100;
    public int seenHonigOnEule = -100;

    protected internal override void Start()
    {
        AllAnimalsPuzzleStack puzzles = Find("AllAnimalsPuzzleStack")!.GetComponent<AllAnimalsPuzzleStack>()!;
        FoodStack stack = Find("FoodStack")!.GetComponent<FoodStack>()!;
        seenSlot = puzzles.getPuzzleNRValue(puzzleNr);
        seenHonigOnEule = stack.HonigOnEule;
        puzzles.SavePuzzelFound(puzzleNr);
        stack.AddFoodtoEule(food);
    }
}
