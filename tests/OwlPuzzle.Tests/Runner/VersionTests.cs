/*
 * Runs the command line with the version switch and checks that its output, GameVersion.Text and
 * the Version element of Directory.Build.props all give the same number.
 */
using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Tests.RunnerTests;

public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_number_of_Directory_Build_props_and_needs_no_content()
    {
        string? props = null;
        // Climbs from the folder of the test binaries; Path.GetDirectoryName gives null above the
        // root, which ends the search, and the nearest props file wins.
        for (string? dir = AppContext.BaseDirectory; dir != null && props == null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "Directory.Build.props");
            props = File.Exists(candidate) ? candidate : null;
        }
        Assert.NotNull(props);
        string version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value.Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // No window and no content folder are supplied, so the switch has to be answered before
        // either is needed.
        int code = Runner.Run(["--version"], stdout, stderr, windowFactory: () => null, contentRoot: Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", "no-such-folder"));

        Assert.Equal(0, code);
        Assert.Equal($"Owl Puzzle {version}{Environment.NewLine}", stdout.ToString());
        Assert.Equal("", stderr.ToString());
        Assert.Equal(version, GameVersion.Text);
    }
}
