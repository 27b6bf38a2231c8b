/*
 * Runs the game's command line inside the test process and checks what a caller sees: exit code,
 * both output streams, the JSON dump and the preferences file. All tests but the first go through
 * RunnerFixture.Run, which supplies small test scenes, a preferences file of its own and a window
 * factory that yields null. Its RunResult offers Success for exit code 0 and UsageError for exit
 * code 2 with a single line on stderr. Where something must happen in a certain frame, the test
 * writes a scene with a TestDirector, whose fields say what to do and when, and reads the outcome
 * from the dump.
 */
using System.Text.Json;
using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Tests.RunnerTests;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so no case
    /// sees the files of another.
    /// </summary>
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void List_scenes_prints_the_real_content_scenes_including_sample()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Called without a content root, unlike the fixture's runs, so the runner has to find the
        // real content by itself.
        int code = Runner.Run(["--list-scenes"], stdout, stderr);

        Assert.Equal(0, code);
        // Trimming takes off the carriage return that a Windows line end leaves after the split.
        Assert.Contains("Sample", stdout.ToString().Split('\n', StringSplitOptions.TrimEntries));
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void List_scenes_prints_every_scene_of_the_content_one_a_line_sorted()
    {
        RunResult r = _f.Run("--list-scenes");

        r.Success();
        // The comparison covers order and number too, so an extra line or a missing scene fails as
        // well.
        Assert.Equal(["Main", "Second"], r.OutLines);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        RunResult r = _f.Run("--help");

        r.Success();
        foreach (string option in (string[])["--scene", "--list-scenes", "--headless", "--frames", "--seed", "--input", "--dump", "--prefs", "--size", "--screenshot", "--platform", "--language", "--banner-url", "--help"])
        {
            Assert.Contains(option, r.Out);
        }
        // Asking for help must not leave a preferences file behind, although the fixture passes a
        // path for one.
        Assert.False(File.Exists(_f.PrefsFile));
    }

    /// <summary>
    /// Each case is one bad command line. Enum.TryParse takes numbers and comma lists as well as
    /// names, so the cases "3", "German,French" and "English, Finnish" hold --language to a single
    /// name. The empty values for --input and --dump are given but unusable, unlike --frames and
    /// --scene, where the value is missing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--seed", "1.5")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "big")]
    [InlineData("--platform", "toaster")]
    [InlineData("--language", "Klingon")]
    [InlineData("--language", "3")]
    [InlineData("--language", "German,French", "--frames", "1")]
    [InlineData("--language", "English, Finnish", "--frames", "1")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--input", "", "--frames", "1")]
    [InlineData("--dump", "", "--frames", "1")]
    public void A_bad_option_exits_2_with_one_line_naming_it(params string[] args)
    {
        // The option goes in front of every case, so the case that starts with --headless itself
        // passes it twice.
        RunResult r = _f.Run(["--headless", .. args]);

        string line = r.UsageError();
        // The line must name the first argument of the case, except where that is --headless: for
        // "--headless", "--screenshot", "shot.png" index 1 is taken, so --screenshot is expected.
        Assert.Contains(args[args.Length > 1 && args[0] == "--headless" ? 1 : 0], line);
        Assert.Equal("", r.Out);
    }

    [Fact]
    public void A_run_without_headless_where_no_window_can_open_exits_2_and_says_why()
    {
        // The fixture's window factory returns null, which stands for a machine where no window
        // can open. The message has to point to --headless as the way out.
        RunResult r = _f.Run("--frames", "3");

        Assert.Contains("--headless", r.UsageError());
    }

    [Fact]
    public void An_unknown_scene_exits_2_with_one_line_listing_the_known_ones()
    {
        RunResult r = _f.Run("--headless", "--frames", "3", "--scene", "Nowhere");

        string line = r.UsageError();
        Assert.Contains("--scene", line);
        Assert.Contains("\"Nowhere\"", line);
        // The known scenes are the two that the fixture writes, in sorted order and joined by a
        // comma.
        Assert.Contains("Main, Second", line);
    }

    [Theory]
    [InlineData("MAIN")]
    [InlineData("main")]
    public void The_scene_option_ignores_case(string scene)
    {
        RunResult r = _f.Run("--headless", "--frames", "2", "--scene", scene, "--dump", _f.DumpFile);

        r.Success();
        using var dump = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        // The dump gives the name as the content spells it, not as it was typed.
        Assert.Equal("Main", dump.RootElement.GetProperty("scene").GetString());
    }

    public static TheoryData<string, string, string> BadInputScripts => new()
    {
        { "not JSON", """[{"frame": 1, "type": "down", """, "not valid JSON" },
        { "not an array", """{"frame": 1, "type": "down"}""", "array" },
        { "event not an object", """[1]""", "event 0" },
        { "frame missing", """[{"type": "down", "x": 1, "y": 2}]""", "\"frame\"" },
        { "frame 0", """[{"frame": 0, "type": "down", "x": 1, "y": 2}]""", "\"frame\"" },
        { "frame a fraction", """[{"frame": 1.5, "type": "down", "x": 1, "y": 2}]""", "\"frame\"" },
        { "unknown type", """[{"frame": 1, "type": "down", "x": 1, "y": 2}, {"frame": 2, "type": "wiggle"}]""", "event 1: unknown type \"wiggle\"" },
        { "x not a number", """[{"frame": 1, "type": "down", "x": "left", "y": 2}]""", "\"x\"" },
        { "y out of range", """[{"frame": 1, "type": "move", "x": 1, "y": 1e999}]""", "\"y\"" },
        { "finger 12", """[{"frame": 1, "type": "up", "x": 1, "y": 2, "finger": 12}]""", "\"finger\"" },
        { "unknown key", """[{"frame": 1, "type": "key", "key": "Space", "down": true}]""", "\"key\"" },
        { "two keys in one", """[{"frame": 1, "type": "key", "key": "Escape,F11", "down": true}]""", "\"key\"" },
        { "key without down", """[{"frame": 1, "type": "key", "key": "Escape"}]""", "\"down\"" },
        { "type half a surrogate pair", """[{"frame": 1, "type": "\ud800", "x": 1, "y": 2}]""", "event 0: a name or text that is not valid Unicode" },
        { "key a lone low surrogate", """[{"frame": 1, "type": "down", "x": 1, "y": 2}, {"frame": 2, "type": "key", "key": "\udc00", "down": true}]""", "event 1: a name or text that is not valid Unicode" },
        { "a stray name half a pair", """[{"frame": 1, "type": "key", "key": "Escape", "down": true, "\ud83d": 2}]""", "event 0: a name or text that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(BadInputScripts))]
    public void A_malformed_input_script_exits_2_with_one_line_naming_the_file_and_the_fault(string what, string script, string fault)
    {
        // The label only tells the cases apart in the test list; the discard marks it as unused on
        // purpose.
        _ = what;
        string file = _f.File("input.json", script);

        RunResult r = _f.Run("--headless", "--frames", "5", "--input", file);

        string line = r.UsageError();
        // The whole path must appear, so that a script can tell which of its files is at fault.
        Assert.Contains(file, line);
        Assert.Contains(fault, line);
    }

    [Fact]
    public void A_missing_input_script_exits_2_naming_it()
    {
        string file = Path.Combine(_f.Content.Root, "no-such-input.json");

        RunResult r = _f.Run("--headless", "--frames", "5", "--input", file);

        Assert.Contains(file, r.UsageError());
    }

    /// <summary>
    /// The first case is an ordinary string, so its \n are real line breaks and the doubled comma
    /// stands on the second line. System.Text.Json counts lines from 0, so the message has to add
    /// one to say 2. The other three are valid JSON that fails later, on an unknown class, a path
    /// to no object and a value of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": [\n  {\"name\": \"A\",, }\n]}", "at line 2")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"component": "NoSuchThing"}]}]}""", "unknown component class \"NoSuchThing\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"component": "TestFields", "target": "Nobody"}]}]}""", "no object at path \"Nobody\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"component": "TestFields", "count": {"many": true}}]}]}""", "expected a number")]
    public void A_malformed_scene_file_exits_2_with_one_line_naming_the_file_and_the_fault(string json, string fault)
    {
        string file = _f.Content.Scene("Broken", json);

        RunResult r = _f.Run("--headless", "--frames", "5", "--scene", "Broken", "--dump", _f.DumpFile);

        string line = r.UsageError();
        // Here the path opens the line, which is stricter than the check for input scripts.
        Assert.StartsWith(file, line, StringComparison.Ordinal);
        Assert.Contains(fault, line);
        Assert.False(File.Exists(_f.DumpFile));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_set_aside_and_the_run_goes_on()
    {
        // This is well-formed JSON; it counts as corrupt because "three" stands where a whole
        // number belongs.
        _f.File("user/prefs.json", """{"version": 1, "ints": {"Bananen": "three"}}""");

        RunResult r = _f.Run("--headless", "--frames", "10", "--seed", "1", "--dump", _f.DumpFile);

        r.Success();
        // The old text must survive unchanged under the new name, so that a player's data can
        // still be rescued by hand.
        Assert.Equal("""{"version": 1, "ints": {"Bananen": "three"}}""", File.ReadAllText(_f.PrefsFile + ".corrupt"));
        using var dump = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        Assert.Equal(10, dump.RootElement.GetProperty("frame").GetInt64());
        // Exactly one line may be logged, and it must name both the file and where it went.
        string logged = Assert.Single(dump.RootElement.GetProperty("log").EnumerateArray()).GetString()!;
        Assert.Contains(_f.PrefsFile, logged);
        Assert.Contains(".corrupt", logged);
        // Nothing of the rejected file may leak into the run, so the store starts empty.
        Assert.Empty(dump.RootElement.GetProperty("prefs").GetProperty("ints").EnumerateObject());
    }

    [Fact]
    public void A_preferences_path_that_is_a_folder_exits_2_before_the_run()
    {
        string folder = Path.Combine(_f.Content.Root, "a-folder");
        Directory.CreateDirectory(folder);

        // The fixture already puts --prefs with its own file in front, so this relies on the later
        // of two --prefs options winning.
        RunResult r = _f.Run("--headless", "--frames", "5", "--prefs", folder, "--dump", _f.DumpFile);

        string line = r.UsageError();
        Assert.Contains("--prefs", line);
        Assert.Contains(folder, line);
        Assert.False(File.Exists(_f.DumpFile));
    }

    /// <summary>A special file where the store file should be (a FIFO, a device, a socket; only a regular file
    /// can hold the store) is named with --prefs by mistake: it is neither waited on nor read, set aside or
    /// replaced, and the run plays on with its preferences in memory, saying so in one log line.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("socket")]
    public async Task A_preferences_path_that_names_a_special_file_is_left_alone_and_the_run_keeps_its_preferences_in_memory(string kind)
    {
        // The director sets the value in frame 3 and flushes at once, so the run tries to store it
        // while the game is still playing and not only at its end.
        _f.Content.Scene("Saving", """
            {"objects": [{"name": "Director", "components": [{"component": "TestDirector", "atFrame": 3, "setPref": "Bananen", "flush": true}]}]}
            """);
        // A folder of its own keeps the special file apart from the content and the dump.
        string dir = Path.Combine(_f.Content.Root, "special");
        Directory.CreateDirectory(dir);
        string special = Path.Combine(dir, kind);
        // Declared outside the switch so that it stays open until the test ends. For the other two
        // kinds it is never bound and leaves no file.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        switch (kind)
        {
            case "fifo":
                // The result is not looked at here; if the FIFO could not be made, the existence
                // check after the switch fails.
                Tool("mkfifo", special);
                break;
            case "device":
                // A device node of its own, as /dev/null is (made only by root); elsewhere /dev/null itself,
                // which nobody but root could move.
                if (!Tool("mknod", special, "c", "1", "3"))
                {
                    special = "/dev/null";
                }
                break;
            default:
                // Binding creates the socket file. Systems limit such a path to roughly 100 bytes,
                // so longer folder names above it can make this call fail.
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(special));
                break;
        }
        Assert.True(File.Exists(special), $"no {kind} at {special}");

        // Were the FIFO opened for reading, the run would wait there for a writer: one comes after a while
        // (the test then fails below instead of hanging).
        Task<RunResult> run = Task.Run(() => _f.Run("--headless", "--frames", "5", "--scene", "Saving", "--prefs", special, "--dump", _f.DumpFile));
        // WhenAny returns whichever task ends first, so the condition holds only if the run is
        // still going after 60 seconds. Only a FIFO has a reader that can be released this way.
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) != run && kind == "fifo")
        {
            // Opening the writing end and closing it without a byte gives a waiting reader its end
            // of file, so the await below can finish.
            using (new FileStream(special, FileMode.Open, FileAccess.Write))
            {
            }
        }
        RunResult r = await run;

        r.Success();
        using var dump = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        string[] log = [.. dump.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)];
        // Other log lines are allowed, but only one may mention the path, even though the store is
        // flushed during the run and again due at its end.
        string line = Assert.Single(log, l => l.Contains(special, StringComparison.Ordinal));
        Assert.Contains("not a regular file", line);
        // The value set in frame 3 is still there at the end, so the store went on working in
        // memory.
        Assert.Equal(1, dump.RootElement.GetProperty("prefs").GetProperty("ints").GetProperty("Bananen").GetInt32());
        // Still there as it was: no store was written in its place (that would not be empty), nothing beside it.
        Assert.True(File.Exists(special));
        // A FIFO, a socket and the null device all report a length of 0.
        Assert.Equal(0, new FileInfo(special).Length);
        Assert.False(File.Exists(special + ".corrupt"));
        Assert.False(File.Exists(special + ".tmp"));
    }

    /// <summary>Runs a tool of the system; true when it ends well.</summary>
    private static bool Tool(string name, params string[] args)
    {
        // Catches the tool's complaint, which is expected when mknod runs without root rights, so
        // that it does not appear among the test output.
        var start = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using System.Diagnostics.Process p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        // A tool that runs and fails gives false, while one that is not installed makes
        // Process.Start throw.
        return p.ExitCode == 0;
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_written_at_the_end_exits_2_with_one_line_and_still_dumps()
    {
        // There is no "flush" here, so the value is still unsaved when the frames are over and the
        // write at the end has to deal with it.
        _f.Content.Scene("Saving", """
            {"objects": [{"name": "Director", "components": [{"component": "TestDirector", "atFrame": 3, "setPref": "Bananen"}]}]}
            """);
        // A file where the store's folder should be: nothing can be written below it.
        string blocker = _f.File("blocker", "not a folder");
        string prefs = Path.Combine(blocker, "prefs.json");

        RunResult r = _f.Run("--headless", "--frames", "5", "--scene", "Saving", "--prefs", prefs, "--dump", _f.DumpFile);

        // All five frames ran, yet the exit code is 2, so a caller learns that the preferences
        // were lost.
        string line = r.UsageError();
        Assert.Contains("--prefs", line);
        Assert.Contains(prefs, line);
        using var dump = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        // The dump shows the value from memory, although it never reached the disk.
        Assert.Equal(1, dump.RootElement.GetProperty("prefs").GetProperty("ints").GetProperty("Bananen").GetInt32());
    }

    [Fact]
    public void A_headless_run_dumps_every_field_of_the_contract_and_the_objects_in_hierarchy_order()
    {
        // One value of each stored type, written before the run, so that the dump shows what was
        // loaded.
        _f.File("user/prefs.json", """{"version": 1, "ints": {"Bananen": 3}, "floats": {"CameraX": 730.5}, "strings": {"BannerName": "spring"}}""");

        RunResult r = _f.Run("--headless", "--frames", "30", "--seed", "4", "--size", "800x600", "--dump", _f.DumpFile);

        r.Success();
        using var doc = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        JsonElement d = doc.RootElement;
        // The list is compared whole and in order. Adding, renaming or moving a field of the dump
        // fails here, so the change has to be made in both places.
        Assert.Equal(
            ["frame", "time", "scene", "quit", "screen", "camera", "objects", "prefs", "log", "openedLinks"],
            d.EnumerateObject().Select(p => p.Name));
        Assert.Equal(30, d.GetProperty("frame").GetInt64());
        // 30 frames of 1/60 s are 0.5 s; the last argument allows for rounding after five
        // decimals.
        Assert.Equal(0.5, d.GetProperty("time").GetDouble(), 5);
        Assert.Equal("Main", d.GetProperty("scene").GetString());
        Assert.False(d.GetProperty("quit").GetBoolean());
        Assert.Equal(800, d.GetProperty("screen").GetProperty("width").GetInt32());
        Assert.Equal(600, d.GetProperty("screen").GetProperty("height").GetInt32());
        JsonElement camera = d.GetProperty("camera");
        Assert.Equal([0.0, 0.0, -10.0], camera.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(380, camera.GetProperty("orthographicSize").GetDouble());
        // The aspect follows from --size: 800 / 600 = 1.3333.
        Assert.Equal(1.3333, camera.GetProperty("aspect").GetDouble(), 4);

        JsonElement[] objects = d.GetProperty("objects").EnumerateArray().ToArray();
        // Parents come before their children and siblings keep the order of the scene file. The
        // fixed indices below depend on it: 3 is the owl, 4 the pond and 5 the links.
        Assert.Equal(RunnerFixture.MainPaths, objects.Select(o => o.GetProperty("path").GetString()));
        foreach (JsonElement o in objects)
        {
            Assert.Equal(
                ["path", "name", "tag", "layer", "activeSelf", "activeInHierarchy", "persistent", "position", "localPosition", "localScale", "components"],
                o.EnumerateObject().Select(p => p.Name));
            Assert.EndsWith(o.GetProperty("name").GetString()!, o.GetProperty("path").GetString()!, StringComparison.Ordinal);
        }
        JsonElement owl = objects[3];
        Assert.Equal("Food", owl.GetProperty("layer").GetString());
        // The walker moves the owl along x by random steps, so its x is not known in advance.
        // World minus local position still gives the 10 of its parent, the tree; y is never moved
        // and stays at the tree's 20.
        Assert.Equal(10, owl.GetProperty("position")[0].GetDouble() - owl.GetProperty("localPosition")[0].GetDouble(), 3);
        Assert.Equal(20, owl.GetProperty("position")[1].GetDouble(), 3);
        JsonElement walker = Assert.Single(owl.GetProperty("components").EnumerateArray());
        Assert.Equal("TestRandomWalker", walker.GetProperty("type").GetString());
        Assert.Equal(["lastDraw", "wobble"], walker.GetProperty("fields").EnumerateObject().Select(p => p.Name));
        // An inactive object is dumped like the rest, with both flags false.
        JsonElement pond = objects[4];
        Assert.False(pond.GetProperty("activeSelf").GetBoolean());
        Assert.False(pond.GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("MainCamera", objects[0].GetProperty("tag").GetString());
        Assert.Equal("Camera", objects[0].GetProperty("components")[0].GetProperty("type").GetString());

        JsonElement fields = objects[5].GetProperty("components")[0].GetProperty("fields");
        // A reference is dumped as the path of its object, the same form in which the scene file
        // gives it.
        Assert.Equal("World/Tree/Owl", fields.GetProperty("target").GetString());
        Assert.Equal(3, fields.GetProperty("count").GetInt32());
        // The scene says "#ff0000" without an alpha, and the dump gives four parts from 0 to 1
        // with alpha 1.
        Assert.Equal([1.0, 0.0, 0.0, 1.0], fields.GetProperty("tint").EnumerateArray().Select(v => v.GetDouble()));
        // An unset reference appears as null and is not left out, so the set of fields does not
        // depend on their values.
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("probe").ValueKind);
        // Private fields are dumped too.
        Assert.Equal(3, fields.GetProperty("hidden").GetInt32());

        JsonElement prefs = d.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("ints").GetProperty("Bananen").GetInt32());
        Assert.Equal("3", prefs.GetProperty("ints").GetProperty("Bananen").GetRawText());
        Assert.Equal(730.5, prefs.GetProperty("floats").GetProperty("CameraX").GetDouble());
        Assert.Equal("spring", prefs.GetProperty("strings").GetProperty("BannerName").GetString());
        // A run without trouble logs nothing, so any new log line in a normal run fails here.
        Assert.Empty(d.GetProperty("log").EnumerateArray());
        Assert.Empty(d.GetProperty("openedLinks").EnumerateArray());
    }

    [Fact]
    public void Two_runs_with_one_seed_and_input_give_byte_identical_dumps_and_another_seed_another()
    {
        string input = _f.File("input.json", """
            [{"frame": 3, "type": "down", "x": 500, "y": 300},
             {"frame": 9, "type": "move", "x": 520, "y": 310},
             {"frame": 20, "type": "up", "x": 520, "y": 310},
             {"frame": 25, "type": "key", "key": "Escape", "down": true}]
            """);
        // Runs the same scene and input with the given seed and returns the raw bytes of the dump.
        // Each run writes to a new file name.
        byte[] RunOnce(string seed)
        {
            string dump = Path.Combine(_f.Content.Root, $"dump-{Guid.NewGuid():N}.json");
            // What one run saved would be loaded by the next and appear in its dump, so each run
            // starts without a store.
            if (File.Exists(_f.PrefsFile))
            {
                File.Delete(_f.PrefsFile);
            }
            _f.Run("--headless", "--frames", "60", "--seed", seed, "--input", input, "--dump", dump).Success();
            return File.ReadAllBytes(dump);
        }

        byte[] first = RunOnce("12345");
        byte[] second = RunOnce("12345");
        byte[] other = RunOnce("54321");

        // Bytes are compared, not parsed values, so the order of fields and the way numbers are
        // written must repeat too.
        Assert.Equal(first, second);
        // The walker in the main scene draws random numbers every frame, so another seed must show
        // in its fields and position. Without this check, a runner that ignored the seed would
        // pass.
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Frame_k_receives_the_input_of_frame_k_and_a_scene_load_takes_effect_after_its_frame_as_the_run_goes_on()
    {
        // The target is written in lower case, so this also covers a load from within the game
        // that ignores case.
        _f.Content.Scene("Directed", """
            {"objects": [{"name": "Director", "components": [{"component": "TestDirector", "atFrame": 12, "loadScene": "second"}]}]}
            """);
        string input = _f.File("input.json", """[{"frame": 7, "type": "key", "key": "Escape", "down": true}]""");
        // The run that fills this file stops after frame 11, the last one before the director acts
        // in frame 12.
        string dumpAt12 = Path.Combine(_f.Content.Root, "dump12.json");

        // A dump shows only the state at the end of a run. The same scene and script are therefore
        // run twice, once to just before the load and once well past it.
        _f.Run("--headless", "--frames", "11", "--scene", "Directed", "--input", input, "--dump", dumpAt12).Success();
        _f.Run("--headless", "--frames", "20", "--scene", "Directed", "--input", input, "--dump", _f.DumpFile).Success();

        using var before = JsonDocument.Parse(File.ReadAllText(dumpAt12));
        JsonElement director = before.RootElement.GetProperty("objects")[0].GetProperty("components")[0].GetProperty("fields");
        // The director notes the first frame in which it sees the key held: 6 or 8 would mean
        // input that comes early or late, and -1 that it never came.
        Assert.Equal(7, director.GetProperty("backKeyFrame").GetInt64());
        Assert.Equal("Directed", before.RootElement.GetProperty("scene").GetString());
        using var after = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        // The count runs on through the scene change; a restart after frame 12 would give 8.
        Assert.Equal(20, after.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal("Second", after.RootElement.GetProperty("scene").GetString());
        // Nothing of the old scene is left: the director is gone and only the object of the second
        // scene remains.
        Assert.Equal(["Alone"], after.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));
    }

    [Fact]
    public void A_game_that_quits_ends_the_run_at_once_exits_0_and_still_dumps()
    {
        _f.Content.Scene("Quitting", """
            {"objects": [{"name": "Director", "components": [{"component": "TestDirector", "atFrame": 9, "quit": true}]}]}
            """);

        RunResult r = _f.Run("--headless", "--frames", "100", "--scene", "Quitting", "--dump", _f.DumpFile);

        r.Success();
        using var dump = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        // The run was allowed 100 frames but stops with the one that asked to quit, and that frame
        // is still counted.
        Assert.Equal(9, dump.RootElement.GetProperty("frame").GetInt64());
        Assert.True(dump.RootElement.GetProperty("quit").GetBoolean());
    }

    [Fact]
    public void A_crash_exits_1_with_the_error_on_stderr()
    {
        _f.Content.Scene("Crashing", """
            {"objects": [{"name": "Director", "components": [{"component": "TestDirector", "atFrame": 4, "crash": true}]}]}
            """);

        RunResult r = _f.Run("--headless", "--frames", "100", "--scene", "Crashing", "--dump", _f.DumpFile);

        // Exit code 1 keeps a crash of the game apart from the 2 used for bad options and files.
        // Success and UsageError do not fit here, so the code is checked directly.
        Assert.Equal(1, r.Code);
        // The message must tell when it happened as well as what was thrown.
        Assert.Contains("frame 4", r.Err);
        Assert.Contains("the director fell over", r.Err);
    }

    [Theory]
    // what ends the run in the frame that stored a found piece, and its exit code
    [InlineData("a crash", """{"crash": true}""", 1)]
    [InlineData("a broken scene file met on the way", """{"loadScene": "Broken"}""", 2)]
    public void A_run_that_stops_early_still_keeps_what_the_game_flushed_before(string end, string director, int code)
    {
        _ = end;
        // The JSON breaks off in the middle. The run starts in another scene, so the fault is met
        // only when the director loads this one in frame 4.
        _f.Content.Scene("Broken", """{"objects": [{"name": "Half" """);
        // The case gives a whole JSON object; [1..] drops its opening brace so that it continues
        // this one. The crash case ends as ..."holdWrites": true, "crash": true}. In the $$ string
        // below, only double braces insert a value and single ones are plain JSON.
        string fields = """{"component": "TestDirector", "atFrame": 4, "setPref": "PuzzleStack7", "flush": true, "holdWrites": true, """
            + director[1..];
        _f.Content.Scene("Stopping", $$"""{"objects": [{"name": "Director", "components": [{{fields}}]}]}""");
        // The event is static and stays set once a case is over, so without the reset the next
        // case would not hold its write at all.
        TestDirector.HeldWrites.Reset();
        try
        {
            // The writer is held with the flushed piece in hand when the run stops; the process ends when
            // the runner returns, so by then the piece must be in the file.
            RunResult r = _f.Run("--headless", "--frames", "100", "--scene", "Stopping");

            // In frame 4 the director asks for the load, sets the hold, stores the value, flushes
            // and only then crashes. Nothing sets the event before the finally block, so the held
            // write goes on when its three-second wait runs out, and the runner must wait that
            // long before it returns.
            Assert.True(r.Code == code, $"exit {r.Code}: {r.Err}");
            Assert.True(File.Exists(_f.PrefsFile), "the store file was never written");
            using var stored = JsonDocument.Parse(File.ReadAllBytes(_f.PrefsFile));
            // Read from the file and not from a dump, because only what is on disk outlives the
            // process.
            Assert.Equal(1, stored.RootElement.GetProperty("ints").GetProperty("PuzzleStack7").GetInt32());
        }
        finally
        {
            // Runs even when a check fails, so that no writer is left waiting and the shared event
            // is not left closed for others.
            TestDirector.HeldWrites.Set();
        }
    }

    [Fact]
    public void Frames_0_runs_no_frame_and_still_dumps()
    {
        // Zero is a valid count, unlike the -1 refused among the bad options.
        RunResult r = _f.Run("--headless", "--frames", "0", "--seed", "1", "--dump", _f.DumpFile);

        r.Success();
        using var doc = JsonDocument.Parse(File.ReadAllText(_f.DumpFile));
        Assert.Equal(0, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(0, doc.RootElement.GetProperty("time").GetDouble());
        // The scene is loaded although no frame ran: the six objects are those listed in
        // RunnerFixture.MainPaths.
        Assert.Equal(6, doc.RootElement.GetProperty("objects").GetArrayLength());
    }
}
