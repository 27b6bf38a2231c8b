/*
 * Turns the command line into a RunnerOptions object that the runner and the window host read.
 * Parse walks the arguments from left to right, and an option that takes a value also consumes the
 * argument after it. The first fault ends parsing with a UsageException, whose message is written
 * for the user; when an option is repeated, the last one wins. Options outside the fixed set are
 * looked up in the static HostOptions table, so a host must fill that table before Parse is
 * called. Parse checks only the form of the values: whether a scene or a file exists is found out
 * later by the runner.
 */
using System.Globalization;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>A bad option: the message names the option and what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the game.</summary>
public sealed class RunnerOptions
{
    /// <summary>
    /// Null when not given; the runner then takes the content's own start scene.
    /// </summary>
    public string? Scene { get; private set; }
    public bool ListScenes { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. With 0, FrameDriver.Done is true before the first step.
    /// </summary>
    public long? Frames { get; private set; }
    /// <summary>
    /// Null when not given; the runner then draws a random seed.
    /// </summary>
    public ulong? Seed { get; private set; }
    public string? InputFile { get; private set; }
    public string? DumpFile { get; private set; }

    /// <summary>Where the frame timings go when the run ends, or null.</summary>
    public string? FrameTimesFile { get; private set; }
    /// <summary>
    /// Null when not given; the runner then uses the store's default path.
    /// </summary>
    public string? PrefsFile { get; private set; }
    public int Width { get; private set; } = 1024;
    public int Height { get; private set; } = 768;

    /// <summary>The size was given with --size (a window then does not take a remembered one).</summary>
    public bool SizeGiven { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Other;
    /// <summary>
    /// Null when not given; the runner then derives the language from the current UI culture.
    /// </summary>
    public SystemLanguage? Language { get; private set; }
    /// <summary>
    /// Taken as typed: neither its form nor an empty value is checked here.
    /// </summary>
    public string? BannerUrl { get; private set; }
    /// <summary>The child lock is on for this run (not stored).</summary>
    public bool ChildLock { get; private set; }
    /// <summary>
    /// Parse only notes this flag and reads on, so a bad option elsewhere on the line is still an
    /// error even beside --help. The runner looks at Help before Version.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>Options this program adds beyond the fixed ones, kept for the host (name → value).</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added, renamed or given another default
    /// there must be changed here as well.
    /// </summary>
    public const string Usage = """
        usage: OwlPuzzle.Desktop [options]
          --scene NAME          scene to start in (names compare without regard to case)
          --list-scenes         print every scene name, one a line, and exit
          --headless            no window, no GPU, no audio; every frame lasts 1/60 s
          --frames N            stop after N frames
          --seed N              seed of all game randomness
          --input FILE          scripted input (JSON array of events)
          --dump FILE           write the state dump when the run ends
          --prefs FILE          the preferences store file (created when missing)
          --size WxH            screen size in pixels (default 1024x768)
          --screenshot FILE     in a window: save the last drawn frame as PNG
          --platform P          android, iphone or other (default other)
          --language NAME       system language the game sees (English, German, ...)
          --banner-url URL      the banner-settings address
          --frame-times FILE    write the frame timings when the run ends
          --child-lock          the child lock on for this run (full screen, the back key
                                in the menu does not quit); the stored choice is left alone
          --version             print the game's version and exit
          --help                this text
        """;

    /// <summary>Options the host knows beyond the fixed ones: name → takes a value.</summary>
    public static readonly Dictionary<string, bool> HostOptions = new(StringComparer.Ordinal);

    /// <summary>
    /// Never returns a partly filled object: it either reads every argument or throws.
    /// </summary>
    public static RunnerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunnerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the loop goes on after the value: for "--frames 10
            // --headless", i goes from 0 to 1 here and the loop then continues at 2. Each call
            // consumes one argument, so a case must call it just once. The next argument is taken
            // whatever it looks like, even when it starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"option {a} needs a value");
                }
                return args[++i];
            }
            // A file option given an empty name (an unset variable in a script) names no file at all.
            string FileValue()
            {
                string v = Value();
                if (v.Length == 0)
                {
                    throw new UsageException($"option {a} needs a file name, not an empty one");
                }
                return v;
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--list-scenes":
                    o.ListScenes = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                {
                    string v = Value();
                    // NumberStyles.None allows digits only, so a sign, a space or a thousands
                    // separator is refused, and so is a number too large for a long.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 0)
                    {
                        throw new UsageException($"option --frames: \"{v}\" is not a whole number of frames (0 or more)");
                    }
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    string v = Value();
                    // Unsigned is tried first so that the whole range up to 18446744073709551615
                    // can be given. Only then is a signed number tried, and its bits are kept as
                    // they are: -1 becomes 18446744073709551615.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                    {
                        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long signed))
                        {
                            throw new UsageException($"option --seed: \"{v}\" is not a whole number");
                        }
                        s = unchecked((ulong)signed);
                    }
                    o.Seed = s;
                    break;
                }
                case "--input":
                    o.InputFile = FileValue();
                    break;
                case "--dump":
                    o.DumpFile = FileValue();
                    break;
                case "--prefs":
                    o.PrefsFile = FileValue();
                    break;
                case "--size":
                {
                    string v = Value();
                    // Exactly two parts must come out: "800" gives one and "800x600x2" three, and
                    // both are refused. Both sides are checked before either is stored.
                    string[] parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 16 || h < 16 || w > 16384 || h > 16384)
                    {
                        throw new UsageException($"option --size: \"{v}\" is not a size like 1024x768 (16 to 16384 pixels each way)");
                    }
                    o.Width = w;
                    o.Height = h;
                    // Set even when the given size equals the default, which Width and Height
                    // alone could not show.
                    o.SizeGiven = true;
                    break;
                }
                case "--screenshot":
                    o.ScreenshotFile = FileValue();
                    break;
                case "--platform":
                {
                    string v = Value();
                    // Lower-cased by the invariant culture, so "IPHONE" also matches on a system
                    // whose language has its own rule for the letter I, such as Turkish.
                    o.Platform = v.ToLowerInvariant() switch
                    {
                        "android" => RuntimePlatform.Android,
                        "iphone" => RuntimePlatform.IPhone,
                        "other" => RuntimePlatform.Other,
                        _ => throw new UsageException($"option --platform: \"{v}\" is not android, iphone or other"),
                    };
                    break;
                }
                case "--language":
                {
                    string v = Value();
                    // One name of the list ("German,French" would or the two values together).
                    if (!EnumName.TryParse(v, ignoreCase: true, out SystemLanguage lang) || lang == SystemLanguage.Unknown)
                    {
                        // GetNames orders the names by value and Skip(1) leaves out the lowest.
                        // The list matches what is accepted only as long as Unknown is that lowest
                        // value.
                        throw new UsageException($"option --language: \"{v}\" is not a language (one of {string.Join(", ", Enum.GetNames<SystemLanguage>().Skip(1))})");
                    }
                    o.Language = lang;
                    break;
                }
                case "--banner-url":
                    o.BannerUrl = Value();
                    break;
                case "--frame-times":
                    o.FrameTimesFile = FileValue();
                    break;
                case "--child-lock":
                    o.ChildLock = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    // Reached only by names that no case above matches, so a host option cannot
                    // replace a fixed one.
                    if (HostOptions.TryGetValue(a, out bool takesValue))
                    {
                        // A host option without a value is stored with null, so the host must test
                        // for the key, not for the value.
                        o.Extra[a] = takesValue ? Value() : null;
                        break;
                    }
                    throw new UsageException($"unknown option {a} (see --help)");
            }
        }
        return o;
    }
}
