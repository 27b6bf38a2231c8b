/*
 * Tests ContentLocator.Locate on small folder trees made under a temp folder of the test's own.
 * Make creates the files and folders of a case, and At turns its slash-separated names into full
 * paths. The rows of Layouts fix the search order and what counts as a content folder, namely one
 * that holds game.json. The two remaining tests cover the error when nothing is found and the
 * override folder, which goes before the search.
 */
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.RunnerTests;

/// <summary>Where the program looks for its content: beside itself in a package, in the app bundle's
/// resources on macOS, and in the repository above a build's output folder.</summary>
public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public ContentLocatorTests() => Directory.CreateDirectory(_root);

    public void Dispose() => TempFolder.Remove(_root);

    private string At(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Make(string relative)
    {
        string path = At(relative);
        // The ending decides what is made: a .json name becomes a file along with its parent
        // folders, and other names become folders.
        if (relative.EndsWith(".json", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{}");
        }
        else
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>
    /// The later rows settle conflicts. With content both beside the program and higher up, the
    /// nearer one wins unless it lacks game.json. In the last row MacOS is not inside an app
    /// bundle, so Tools/Resources is passed over and the search climbs to the top content folder.
    /// </summary>
    public static TheoryData<string, string, string[], string> Layouts => new()
    {
        // what, program folder, folders and files made, the content folder it must find
        { "an unpacked package", "OwlPuzzle-1.0.0-linux-x64", ["OwlPuzzle-1.0.0-linux-x64/content/game.json"], "OwlPuzzle-1.0.0-linux-x64/content" },
        { "a macOS app bundle", "Owl Puzzle.app/Contents/MacOS", ["Owl Puzzle.app/Contents/Resources/content/game.json"], "Owl Puzzle.app/Contents/Resources/content" },
        { "a build in the repository", "repo/src/OwlPuzzle.Desktop/bin/Debug/net10.0", ["repo/content/game.json", "repo/src/OwlPuzzle.Desktop/bin/Debug/net10.0"], "repo/content" },
        { "beside the program before the repository", "repo/bin", ["repo/bin/content/game.json", "repo/content/game.json"], "repo/bin/content" },
        { "a content folder without game.json is passed by", "repo/bin", ["repo/bin/content/scenes", "repo/content/game.json"], "repo/content" },
        { "a MacOS folder outside a bundle has no resources", "Tools/MacOS", ["Tools/Resources/content/game.json", "content/game.json"], "content" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_content_folder_is_found(string what, string program, string[] made, string expected)
    {
        // The text only labels the case in the test results.
        _ = what;
        foreach (string m in made)
        {
            Make(m);
        }
        // Some rows, such as the app bundle, name no file in the program folder, so it has to be
        // made here.
        Directory.CreateDirectory(At(program));

        Assert.Equal(At(expected), ContentLocator.Locate(At(program), overrideFolder: null));
    }

    [Fact]
    public void Without_content_the_error_is_one_line_naming_every_folder_tried()
    {
        Make("Owl Puzzle.app/Contents/MacOS");
        string program = At("Owl Puzzle.app/Contents/MacOS");

        DirectoryNotFoundException e = Assert.Throws<DirectoryNotFoundException>(() => ContentLocator.Locate(program, overrideFolder: null));

        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(program, e.Message);
        // The message must end with the list of folders, since what follows "tried " is split at
        // each comma and space.
        string tried = e.Message[(e.Message.IndexOf("tried ", StringComparison.Ordinal) + "tried ".Length)..];
        string[] folders = tried.Split(", ");
        // The order is fixed: beside the program, then the bundle's Resources, then upwards from
        // Contents.
        Assert.Equal(Path.Combine(program, "content"), folders[0]);
        Assert.Equal(At("Owl Puzzle.app/Contents/Resources/content"), folders[1]);
        Assert.Equal(At("Owl Puzzle.app/Contents/content"), folders[2]);
        Assert.Contains(At("content"), folders);
        Assert.All(folders, f => Assert.EndsWith("content", f, StringComparison.Ordinal));
    }

    [Fact]
    public void The_environment_variable_names_the_folder_and_a_missing_one_is_reported()
    {
        Make("elsewhere/game.json");
        Make("bin/content/game.json");

        // bin/content is also valid here, so this shows that the override wins. It names the
        // content folder itself, not its parent.
        Assert.Equal(At("elsewhere"), ContentLocator.Locate(At("bin"), At("elsewhere")));
        // A missing override is an error even though bin/content would do; there is no quiet
        // fallback.
        DirectoryNotFoundException e = Assert.Throws<DirectoryNotFoundException>(() => ContentLocator.Locate(At("bin"), At("gone")));
        Assert.Contains(ContentLocator.EnvironmentVariable, e.Message);
        Assert.Contains(At("gone"), e.Message);
    }
}
