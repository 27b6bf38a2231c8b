/*
 * Checks that ArtCache.Prepare and PictureStore together give the right pixels whether the stored
 * entry is missing, whole, damaged, out of date or impossible to write. Each test prepares one
 * small SVG through the store and compares the result with pixels rasterised directly, without the
 * store. Entries are keyed by a hash of the SVG's bytes, so tests reach an entry's files by
 * hashing the picture as it is at that moment. Messages from the store and from Prepare go to one
 * shared log, which tests read to see what was reported.
 */
using System.Numerics;
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// The pictures kept on disk between runs, with real files in a temp folder: a picture is made once and
/// then read back; a damaged or stale entry is ignored, the picture made again and the entry rewritten
/// whole; a changed picture file is never served its old pixels.
/// </summary>
public sealed class PictureStoreTests : IDisposable
{
    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 20"><rect x="0" y="0" width="20" height="20" fill="#E53935"/><circle cx="30" cy="10" r="8" fill="#1E88E5"/></svg>
        """;
    /// <summary>
    /// Pixels per world unit: the 40 by 20 picture becomes 60 by 30 pixels, the size the tests ask
    /// the store for.
    /// </summary>
    private const float Ppu = 1.5f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private readonly string _svg;
    private readonly PictureStore _store;

    public PictureStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _svg = Path.Combine(_dir, "pic.svg");
        File.WriteAllText(_svg, Svg);
        _store = new PictureStore(Path.Combine(_dir, "cache"), _log.Add);
    }

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>
    /// Worked out anew at each use, so once the SVG is rewritten it names the new content's entry
    /// and no longer the old one.
    /// </summary>
    private string Hash => PictureStore.Hash(File.ReadAllBytes(_svg));

    /// <summary>
    /// The yardstick for the tests: it goes past the store, and a message from the rasteriser fails
    /// the test at once.
    /// </summary>
    private static PixelBuffer Fresh(string svg) => SvgRasterizer.RasterizeFile(svg, Ppu, m => Assert.Fail(m))!;

    private (PixelBuffer Pixels, Vector2 Size) Prepare()
    {
        (PixelBuffer? pixels, Vector2 size) = ArtCache.Prepare(_svg, Ppu, _store, _log.Add);
        Assert.NotNull(pixels);
        return (pixels, size);
    }

    [Fact]
    public void A_picture_is_made_once_then_read_from_the_store()
    {
        (PixelBuffer? first, Vector2 size) = Prepare();
        Assert.Equal(new Vector2(40, 20), size);
        Assert.Equal((60, 30), (first.Width, first.Height));
        Assert.Equal(Fresh(_svg).ReadOnlyBytes.ToArray(), first.ReadOnlyBytes.ToArray());
        Assert.True(File.Exists(_store.PixelsPath(Hash, 60, 30)));

        // Put other, whole pixels under the same key: the next start takes them as they are, unparsed.
        var marked = new PixelBuffer(60, 30);
        // A colour the SVG does not contain, so these pixels can only come from the store; a
        // picture rasterised again would fail the comparison below.
        marked.Fill(new Rgba8(1, 2, 3, 4));
        _store.WritePixels(Hash, marked);
        (PixelBuffer? second, Vector2 again) = Prepare();
        Assert.Equal(size, again);
        Assert.Equal(marked.ReadOnlyBytes.ToArray(), second.ReadOnlyBytes.ToArray());
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each string selects a case of the switch in the test below. A new one needs its own case
    /// there, or the entry stays whole and the test shows nothing.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "cut short", "empty", "one pixel byte changed", "another rasteriser version", "another size in the header",
        "garbage of the right length", "world size cut short", "world size of another version",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_stale_entry_is_ignored_and_made_again(string damage)
    {
        // Fills the store first, so that both the pixel file and the world size file exist to be
        // damaged.
        Prepare();
        string pixelsFile = _store.PixelsPath(Hash, 60, 30);
        string sizeFile = _store.SizePath(Hash);
        byte[] bytes = File.ReadAllBytes(pixelsFile);
        switch (damage)
        {
            // A whole entry is 24 + 60 * 30 * 4 = 7224 bytes; this leaves 7124.
            case "cut short": File.WriteAllBytes(pixelsFile, bytes[..^100]); break;
            case "empty": File.WriteAllBytes(pixelsFile, []); break;
            // Flips a single bit near the end, so the length and the start of the file stay as
            // they were and only a check of the content can tell.
            case "one pixel byte changed": bytes[^7] ^= 0x40; File.WriteAllBytes(pixelsFile, bytes); break;
            // Flipping bits with XOR makes the byte differ from whatever the present version is,
            // so the case still works when the version changes.
            case "another rasteriser version": bytes[4] ^= 0x7F; File.WriteAllBytes(pixelsFile, bytes); break;
            // One more than the real width of 60, while the file keeps the length of a 60 by 30
            // picture.
            case "another size in the header": bytes[8] = 61; File.WriteAllBytes(pixelsFile, bytes); break;
            // The array keeps its length, so a check of the length alone would let this through.
            case "garbage of the right length": Random.Shared.NextBytes(bytes); File.WriteAllBytes(pixelsFile, bytes); break;
            // Here and in the next case the pixel file stays whole; only the world size beside it
            // is spoilt.
            case "world size cut short": File.WriteAllBytes(sizeFile, File.ReadAllBytes(sizeFile)[..10]); break;
            case "world size of another version":
            {
                byte[] size = File.ReadAllBytes(sizeFile);
                size[4] ^= 0x7F;
                File.WriteAllBytes(sizeFile, size);
                break;
            }
        }

        (PixelBuffer? pixels, Vector2 worldSize) = Prepare();
        byte[] expected = Fresh(_svg).ReadOnlyBytes.ToArray();
        Assert.Equal(new Vector2(40, 20), worldSize);
        Assert.Equal(expected, pixels.ReadOnlyBytes.ToArray());
        // Made again and kept whole: the store reads it back as it is now.
        Assert.Equal(new Vector2(40, 20), _store.ReadWorldSize(Hash));
        // Reading straight from the store shows that the entry was replaced on disk; the right
        // pixels from Prepare alone would not prove that.
        Assert.Equal(expected, _store.ReadPixels(Hash, 60, 30)!.ReadOnlyBytes.ToArray());
        // Entries are written under a .tmp name first, and none of those may be left behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "cache"), "*.tmp"));
    }

    [Fact]
    public void A_changed_picture_file_is_made_anew_not_served_its_old_pixels()
    {
        (PixelBuffer? before, Vector2 _) = Prepare();
        // The new colour has as many characters as the old, so the file keeps its length and only
        // its content tells the two apart.
        File.WriteAllText(_svg, Svg.Replace("#E53935", "#43A047"));
        (PixelBuffer? after, Vector2 _) = Prepare();
        Assert.NotEqual(before.ReadOnlyBytes.ToArray(), after.ReadOnlyBytes.ToArray());
        Assert.Equal(Fresh(_svg).ReadOnlyBytes.ToArray(), after.ReadOnlyBytes.ToArray());
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_and_the_picture_still_comes()
    {
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder would be");
        // One store serves both rounds, because the once-only message is counted per store: each
        // round has to rasterise the picture and fails to keep it, but only the first may report
        // that.
        var store = new PictureStore(blocked, _log.Add);
        for (int i = 0; i < 2; i++)
        {
            (PixelBuffer? pixels, Vector2 _) = ArtCache.Prepare(_svg, Ppu, store, _log.Add);
            Assert.Equal(Fresh(_svg).ReadOnlyBytes.ToArray(), pixels!.ReadOnlyBytes.ToArray());
        }
        // Counts only the lines that match, so other messages in the log do not matter.
        Assert.Single(_log, l => l.Contains("picture cache") && l.Contains("not written"));
    }

    [Fact]
    public void The_store_folder_follows_the_environment_variable_or_the_users_cache_folder()
    {
        // The folder named by the variable is taken as it is, with nothing added to it.
        Assert.Equal(_dir, PictureStore.DefaultFolder(v => v == PictureStore.FolderVariable ? _dir : null));
        if (OperatingSystem.IsLinux())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Under XDG_CACHE_HOME, by contrast, the store adds its own OwlPuzzle/pictures; with
            // neither variable set it falls back to .cache in the home folder.
            Assert.Equal("/x/cache/OwlPuzzle/pictures", PictureStore.DefaultFolder(v => v == "XDG_CACHE_HOME" ? "/x/cache" : null));
            Assert.Equal(Path.Combine(home, ".cache", "OwlPuzzle", "pictures"), PictureStore.DefaultFolder(_ => null));
            // A relative XDG_CACHE_HOME is not to be used.
            Assert.Equal(Path.Combine(home, ".cache", "OwlPuzzle", "pictures"), PictureStore.DefaultFolder(v => v == "XDG_CACHE_HOME" ? "rel/cache" : null));
        }
    }
}
