/*
 * Runs the release tool from the command line and turns the outcome into an exit code: 0 for
 * success or help, 1 for a failed step, 2 for bad arguments. Main first finds the repository by
 * walking up from the current folder, then either rewrites the icons or reads the options and
 * hands the chosen platforms, one after another, to a single Packager. PackagingException carries
 * expected failures as text for the user, and where it is caught decides whether one platform or
 * the whole run fails.
 */
namespace OwlPuzzle.Release;

/// <summary>
/// <c>tools/release.sh icons</c> remakes the icon files from the owl picture;
/// <c>tools/release.sh [package] [--rid RID]... [--out DIR]</c> builds the packages a player downloads.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: tools/release.sh [package] [--rid RID]... [--out DIR]
               tools/release.sh icons
          package     build the self-contained packages (default): one archive per platform in DIR
          --rid RID   only this platform (linux-x64, win-x64, osx-arm64, osx-x64); may repeat
          --out DIR   where the archives go (default: out/release in the repository)
          icons       remake the icon files in src/OwlPuzzle.Desktop/Icon from the owl picture
        """;

    public static int Main(string[] args)
    {
        try
        {
            // This runs before the arguments are read, so even --help ends with code 1 outside a
            // repository.
            string repository = Repository.Find(Environment.CurrentDirectory);
            if (args.Length > 0 && args[0] == "icons")
            {
                if (args.Length > 1)
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }
                foreach (string name in IconSet.Write(repository))
                {
                    Console.WriteLine($"wrote {IconSet.Folder}/{name}");
                }
                return 0;
            }
            var rids = new List<string>();
            string output = Path.Combine(repository, "out", "release");
            // The word package is skipped only in first place; anywhere else it is an unknown
            // argument.
            for (int i = args.Length > 0 && args[0] == "package" ? 1 : 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // The guard needs a following value, so a trailing --rid falls through to
                    // default and is reported as unknown. Taking the value with ++i keeps the loop
                    // from reading it as an option.
                    case "--rid" when i + 1 < args.Length:
                        string rid = args[++i];
                        if (!Platforms.All.Any(p => p.Rid == rid))
                        {
                            Console.Error.WriteLine($"release: --rid {rid}: not one of {string.Join(", ", Platforms.All.Select(p => p.Rid))}");
                            return 2;
                        }
                        rids.Add(rid);
                        break;
                    case "--out" when i + 1 < args.Length:
                        // A relative folder is resolved against the current folder, while the
                        // default lies under the repository.
                        output = Path.GetFullPath(args[++i]);
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        Console.Error.WriteLine($"release: unknown argument {args[i]}");
                        Console.Error.WriteLine(Usage);
                        return 2;
                }
            }
            // Filtering the full list drops repeats and keeps its order: win-x64, linux-x64,
            // win-x64 builds Linux, then Windows, once each.
            IEnumerable<PackagePlatform> chosen = rids.Count == 0 ? Platforms.All : Platforms.All.Where(p => rids.Contains(p.Rid));
            var packager = new Packager(repository, output, Console.Out);
            int failed = 0;
            var made = new List<Package>();
            foreach (PackagePlatform platform in chosen)
            {
                // Only a PackagingException lets the next platform go on; an IOException, for
                // example, reaches the outer catch and ends the run without the summary below.
                try
                {
                    made.Add(packager.Make(platform));
                }
                catch (PackagingException e)
                {
                    Console.Error.WriteLine($"release: {platform.Rid}: {e.Message}");
                    failed++;
                }
            }
            Console.WriteLine();
            foreach (Package p in made)
            {
                Console.WriteLine($"{p.Archive}  {Package.Megabytes(p.ArchiveBytes)} (unpacked {Package.Megabytes(p.UnpackedBytes)})");
            }
            // One failed platform makes the exit code 1, though the packages that succeeded are
            // already listed.
            if (failed > 0)
            {
                Console.Error.WriteLine($"release: {failed} of the packages could not be made");
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is PackagingException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }
}

/// <summary>The repository the tool works on.</summary>
public static class Repository
{
    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the game's solution.</summary>
    public static string Find(string start)
    {
        // GetDirectoryName gives null above the root, which ends the search.
        for (string? dir = Path.GetFullPath(start); dir != null; dir = Path.GetDirectoryName(dir))
        {
            // Both files must be in the same folder; ReleaseInfo.Read later loads the second from
            // there.
            if (File.Exists(Path.Combine(dir, "OwlPuzzle.slnx")) && File.Exists(Path.Combine(dir, "Directory.Build.props")))
            {
                return dir;
            }
        }
        throw new PackagingException($"no Owl Puzzle repository (OwlPuzzle.slnx) at or above {start}");
    }
}

/// <summary>A packaging step that failed; the message says what and where.</summary>
public sealed class PackagingException(string message) : Exception(message);
