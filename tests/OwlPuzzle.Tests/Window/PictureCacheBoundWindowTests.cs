using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>The game's own window keeps its picture cache within the bound its variable sets, losing the
/// pictures not used for longest, not those it has just shown.</summary>
public sealed class PictureCacheBoundWindowTests : IDisposable
{
    private const int FakeBytes = 64 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("owl-cache-bound-").FullName;

    private string Cache => Path.Combine(_dir, "pictures");

    public void Dispose() => TempFolder.Remove(_dir);

    private void Start(long bound)
    {
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "1", "--seed", "1", "--size", "640x480", "--screenshot", Path.Combine(_dir, "shot.png"), "--prefs", Path.Combine(_dir, "prefs.json")],
            new Dictionary<string, string>
            {
                [PictureStore.FolderVariable] = Cache,
                [PictureStore.BoundVariable] = bound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("picture cache", r.Stdout + r.Stderr);
    }

    private long Bytes() => new DirectoryInfo(Cache).EnumerateFiles().Sum(f => f.Length);

    [SkippableFact]
    public void Over_its_bound_the_cache_loses_the_pictures_unused_longest_and_keeps_those_just_shown()
    {
        WindowDisplay.Require();

        Start(PictureStore.DefaultMaxBytes);
        string[] shown = Directory.GetFiles(Cache);
        Assert.NotEmpty(shown);
        long shownBytes = Bytes();

        // The menu's pictures were last used two days ago; three pictures of another window size three days
        // ago. (Were the menu's the older, the trim that follows the first frame could take one the game
        // asks for only after that frame, before it is read; it would be made again, and the count of
        // removed pictures would depend on timing.)
        foreach (string file in shown)
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-2));
        }

        string[] others = new string[3];
        for (int i = 0; i < others.Length; i++)
        {
            others[i] = Path.Combine(Cache, $"{new string((char)('a' + i), 64)}-99x99-r{PictureStore.Version}.px");
            File.WriteAllBytes(others[i], new byte[FakeBytes]);
            File.SetLastWriteTimeUtc(others[i], DateTime.UtcNow.AddDays(-3).AddMinutes(i));
        }

        // Room for the menu's pictures and one more: the start shows the menu again and the cache is trimmed.
        long bound = shownBytes + FakeBytes + (FakeBytes / 2);
        Start(bound);

        Assert.All(shown, f => Assert.True(File.Exists(f), $"{Path.GetFileName(f)}, shown at the start, was removed"));
        Assert.Equal([false, false, true], others.Select(File.Exists));
        Assert.True(Bytes() <= bound, $"{Bytes()} bytes kept, the bound is {bound}");
    }
}
