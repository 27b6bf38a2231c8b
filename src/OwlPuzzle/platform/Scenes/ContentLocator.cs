namespace OwlPuzzle.Platform.Scenes;

/// <summary>
/// Finds the game's content folder (the one holding game.json) for a program in a given folder:
/// <list type="number">
/// <item>the folder named by OWLPUZZLE_CONTENT, when it is set;</item>
/// <item>"content" beside the program (a package, or a build's output folder);</item>
/// <item>"Resources/content" of the macOS app bundle the program sits in (Contents/MacOS);</item>
/// <item>the nearest "content" folder above the program (the repository, for <c>dotnet run</c>).</item>
/// </list>
/// When none holds game.json the error names every folder that was tried.
/// </summary>
public static class ContentLocator
{
    /// <summary>The environment variable that points the game at another content folder.</summary>
    public const string EnvironmentVariable = "OWLPUZZLE_CONTENT";

    /// <summary>The file that marks a content folder.</summary>
    public const string MarkerFile = "game.json";

    /// <summary>The content folder of the running program.</summary>
    public static string Locate() => Locate(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>The content folder of a program in <paramref name="programFolder"/>; <paramref name="overrideFolder"/>
    /// is the value of OWLPUZZLE_CONTENT (null or empty when unset).</summary>
    /// <exception cref="DirectoryNotFoundException">No folder holds the content; the message names what was tried.</exception>
    public static string Locate(string programFolder, string? overrideFolder)
    {
        if (!string.IsNullOrEmpty(overrideFolder))
        {
            if (!Directory.Exists(overrideFolder))
            {
                throw new DirectoryNotFoundException($"no content folder: {EnvironmentVariable} names {overrideFolder}, which is not a folder");
            }
            return overrideFolder;
        }
        string program = Path.TrimEndingDirectorySeparator(Path.GetFullPath(programFolder));
        var tried = new List<string>();
        foreach (string candidate in Candidates(program))
        {
            if (File.Exists(Path.Combine(candidate, MarkerFile)))
            {
                return candidate;
            }
            tried.Add(candidate);
        }
        throw new DirectoryNotFoundException(
            $"no content folder with {MarkerFile} was found for the program in {program}: tried {string.Join(", ", tried)}");
    }

    /// <summary>The folders looked at, in order: beside the program, the app bundle's resources, then upwards.</summary>
    private static IEnumerable<string> Candidates(string program)
    {
        string beside = Path.Combine(program, "content");
        yield return beside;
        string? contents = Path.GetDirectoryName(program);
        if (Path.GetFileName(program) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents")
        {
            yield return Path.Combine(contents, "Resources", "content");
        }
        for (string? dir = Path.GetDirectoryName(program); dir != null; dir = Path.GetDirectoryName(dir))
        {
            yield return Path.Combine(dir, "content");
        }
    }
}
