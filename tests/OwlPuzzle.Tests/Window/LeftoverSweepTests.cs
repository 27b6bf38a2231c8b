using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>The test run's sweep of the temp folders earlier runs left behind, on real folders: only old ones
/// go, and never the picture folder of a run still going.</summary>
public sealed class LeftoverSweepTests : IDisposable
{
    private const int RunningPid = 4242;

    private readonly string _root = Directory.CreateTempSubdirectory("owl-sweep-").FullName;

    public void Dispose() => TempFolder.Remove(_root);

    public static TheoryData<string, double, bool> Folders => new()
    {
        // folder under the tests' temp root, hours since it was last written, swept
        { "pictures-999999", 30, true },          // a killed run's
        { "pictures-999999", 2, false },          // perhaps a run that started a moment ago
        { "pictures-" + RunningPid, 30, false },  // a run still going
        { "0123456789abcdef0123456789abcdef", 30, true },
        { "0123456789abcdef0123456789abcdef", 2, false },
        { "no-content", 30, true },
        { "pictures-999999.done", 0, true },      // a run over, ended before it had removed its pictures
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Only_folders_a_day_old_that_no_running_test_uses_are_swept(string name, double hoursAgo, bool swept)
    {
        string folder = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.Combine(folder, "inner"));
        string file = Path.Combine(folder, "entry.px");
        File.WriteAllText(file, "x");
        DateTime then = DateTime.UtcNow.AddHours(-hoursAgo);
        foreach (string path in new[] { file, Path.Combine(folder, "inner"), folder })
        {
            Directory.SetLastWriteTimeUtc(path, then);
        }

        string beside = Path.Combine(_root, "notes.txt");
        File.WriteAllText(beside, "a file beside the folders");
        File.SetLastWriteTimeUtc(beside, DateTime.UtcNow.AddDays(-3));

        PictureCacheFolder.SweepLeftovers(_root, DateTime.UtcNow - PictureCacheFolder.LeftoverAge, pid => pid == RunningPid);

        Assert.Equal(!swept, Directory.Exists(folder));
        Assert.True(File.Exists(beside));
    }

    [Fact]
    public void A_finished_runs_picture_folder_is_marked_done_and_the_next_sweep_removes_it()
    {
        string folder = Path.Combine(_root, "pictures-" + RunningPid);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "entry.px"), "x");

        PictureCacheFolder.MarkDone(folder);
        PictureCacheFolder.SweepLeftovers(_root, DateTime.UtcNow - PictureCacheFolder.LeftoverAge, pid => pid == RunningPid);

        Assert.Empty(Directory.EnumerateFileSystemEntries(_root));
    }

    [Fact]
    public void A_folder_written_to_lately_is_kept_however_old_the_folder_itself()
    {
        string folder = Path.Combine(_root, "pictures-999999");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "entry.px"), "x");
        Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow.AddDays(-3));

        PictureCacheFolder.SweepLeftovers(_root, DateTime.UtcNow - PictureCacheFolder.LeftoverAge, _ => false);

        Assert.True(Directory.Exists(folder));
    }
}
