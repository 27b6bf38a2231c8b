using System.Globalization;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Interface.BannerFixture;

namespace OwlPuzzle.Tests.Interface;

/// <summary>The banner against a server on 127.0.0.1 that answers with hostile settings documents and
/// images: the game's own keys stay as they were, one fetch is made per run, and nothing the device may
/// not open, nor anything past the bounds, is kept.</summary>
public sealed class BannerHardeningTests : IDisposable
{
    private const string Google = "market://details?id=fuchs";
    private const string Apple = "itms-apps://itunes.apple.com/app/id42";

    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private string Image => _server.UrlOf("/fuchs.png");

    /// <summary>Every key of the game beside the banner's, as a child's store holds them.</summary>
    private static void StoreGameKeys(PreferencesStore prefs)
    {
        string[] food = ["Bananen", "Hammel", "Steak", "Honig", "BananenOnEule", "HammelOnEule", "SteakOnEule", "HonigOnEule"];
        for (int i = 0; i < food.Length; i++)
        {
            prefs.SetInt(food[i], 10 + i);
        }
        for (int n = 0; n < 50; n++)
        {
            prefs.SetInt("PuzzleStack" + n, n % 3);
        }
        prefs.SetFloat("CameraX", 730.5f);
        prefs.SetInt("Sound", 1);
        prefs.SetInt("ChildLock", 1);
        prefs.SetInt("DoneElefant", 1);
        prefs.SetInt("WindowWidth", 1280);
    }

    private static Dictionary<string, string> Keys(PreferencesStore prefs)
    {
        var keys = new Dictionary<string, string>();
        foreach ((string k, int v) in prefs.Ints)
        {
            keys["int " + k] = v.ToString(CultureInfo.InvariantCulture);
        }
        foreach ((string k, float v) in prefs.Floats)
        {
            keys["float " + k] = v.ToString(CultureInfo.InvariantCulture);
        }
        foreach ((string k, string v) in prefs.Strings)
        {
            keys["string " + k] = v;
        }
        return keys;
    }

    /// <summary>Every key of <paramref name="before"/> holds the same kind and value now.</summary>
    private static void Unchanged(Dictionary<string, string> before, PreferencesStore prefs)
    {
        Dictionary<string, string> now = Keys(prefs);
        foreach ((string key, string value) in before)
        {
            Assert.True(now.TryGetValue(key, out string? v) && v == value, $"{key} was {value}, is {v ?? "gone"}");
        }
    }

    private int Fetches(string path) => _server.Requests.Count(r => r.Target == path);

    /// <summary>Loads the menu over a store of all the game's keys, lets the fetch and the image routine end,
    /// then runs the menu on for a while.</summary>
    private BannerFixture Run(string document)
    {
        _server.Serve("/mossgrove2.html", document).Serve("/fuchs.png", BannerPng(), "image/png");
        var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        StoreGameKeys(f.Prefs);
        Dictionary<string, string> before = Keys(f.Prefs);
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
            Thread.Sleep(2);
        }
        f.UntilRoutinesEnd();
        Unchanged(before, f.Prefs);
        Assert.True(Fetches("/mossgrove2.html") <= 1, $"{Fetches("/mossgrove2.html")} fetches of the settings");
        Assert.True(Fetches("/fuchs.png") <= 1, $"{Fetches("/fuchs.png")} fetches of the image");
        return f;
    }

    private string Document(string name = "Fuchs", string image = "", string google = Google, string apple = Apple, string interval = "2") =>
        $"1,{name},{(image.Length == 0 ? Image : image)},300,100,{google},{apple},{interval}\n";

    [Theory]
    [InlineData("Bananen")]
    [InlineData("HonigOnEule")]
    [InlineData("PuzzleStack3")]
    [InlineData("PuzzleStack49")]
    [InlineData("CameraX")]
    [InlineData("BannerStatus")]
    [InlineData("BannerLastDate")]
    [InlineData("Sound")]
    [InlineData("ChildLock")]
    [InlineData("DoneElefant")]
    [InlineData("WindowWidth")]
    [InlineData("bananen")]                  // the keys compare without regard to case here
    [InlineData("Steak_w")]                  // a key's "_w" and "_h" forms
    [InlineData("Honig_h")]
    [InlineData("Fuchs und Hase")]           // only letters, digits, "-" and "_"
    [InlineData("Fuchs/../../prefs")]
    [InlineData("Füchse")]
    [InlineData("Fuchs\tHase")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 65 characters
    public void A_document_whose_name_is_a_key_of_the_game_or_not_plain_is_not_used_and_changes_nothing(string name)
    {
        using BannerFixture f = Run(Document(name));

        Assert.Equal("", f.Prefs.GetString("BannerName", ""));
        Assert.Equal(DateText(DateTime.MinValue), f.Prefs.GetString("BannerLastDate"));
        Assert.Equal("", f.Prefs.GetString("BannerTargetGoogle", ""));
        Assert.Equal(0, Fetches("/fuchs.png"));
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("not a usable name", StringComparison.Ordinal));
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", 0));
    }

    [Theory]
    [InlineData("Fuchs")]
    [InlineData("Fuchs-2_spring")]
    [InlineData("")]                          // a document that turns the banner off may name none
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]  // 64 characters
    public void A_plain_name_that_is_no_key_of_the_game_is_used(string name)
    {
        using BannerFixture f = Run(Document(name));

        Assert.Equal(name, f.Prefs.GetString("BannerName", "-"));
        Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
        Assert.Equal(300, f.Prefs.GetInt(name + "_w"));
        Assert.Equal(1, Fetches("/fuchs.png"));
    }

    [Theory]
    // the document's interval, and the interval the banner then holds
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData("-2147483648", 1)]
    [InlineData("1", 1)]
    [InlineData("30", 30)]
    public void An_interval_below_one_day_is_raised_to_one_day_and_no_second_fetch_follows(string interval, int held)
    {
        using BannerFixture f = Run(Document(interval: interval));

        Assert.Equal(held, f.Holder.BannerUpdateInterval);
        Assert.Equal(1, Fetches("/mossgrove2.html"));
        Assert.Equal(1, Fetches("/fuchs.png"));
        f.Now = Start.AddHours(23);
        f.Frame();
        Assert.Equal(0, f.Engine.Routines.RunningCount);
    }

    [Theory]
    // the Android and iPhone links of the document, and what is stored of them
    [InlineData("javascript:alert(1)", "file:///etc/passwd", "", "")]
    [InlineData("http://example.com/fuchs", "intent://scan/#Intent;scheme=zxing;end", "", "")]
    [InlineData("market://details?id=fuchs", "JAVASCRIPT:alert(1)", Google, "")]
    [InlineData("https://play.google.com/store/apps/details?id=fuchs\u0007", "itms-apps://itunes.apple.com/app/id42", "", Apple)]
    [InlineData("", "", "", "")]
    [InlineData("long", "itms-apps://itunes.apple.com/app/id42", "", Apple)]
    [InlineData("just", "itms-apps://itunes.apple.com/app/id42", "just", Apple)]
    public void Store_links_are_kept_only_when_the_device_may_open_them_and_they_are_not_too_long(string google, string apple,
        string storedGoogle, string storedApple)
    {
        // "long" is a link of 200 000 characters, "just" one of exactly the longest kept.
        string Expand(string link) => link switch
        {
            "long" => "https://example.com/" + new string('a', 200_000),
            "just" => "https://example.com/" + new string('a', MoreGameHolder.MaxLinkLength - 20),
            _ => link,
        };
        using BannerFixture f = Run(Document(google: Expand(google), apple: Expand(apple)));

        Assert.Equal(Expand(storedGoogle), f.Prefs.GetString("BannerTargetGoogle", "-"));
        Assert.Equal(Expand(storedApple), f.Prefs.GetString("BannerTargetApple", "-"));
        Assert.Equal("Fuchs", f.Prefs.GetString("BannerName"));
        Assert.All(f.Prefs.Strings.Values, v => Assert.True(v.Length <= MoreGameHolder.MaxLinkLength || v == f.Prefs.GetString("Fuchs")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("long")]
    public void An_image_address_that_is_not_a_web_address_of_bounded_length_is_kept_empty(string address)
    {
        string image = address == "long" ? "http://127.0.0.1/" + new string('a', 200_000) + ".png" : address;
        using BannerFixture f = Run(Document(image: image));

        Assert.Equal("", f.Prefs.GetString("BannerImageUrl", "-"));
        Assert.Equal(0, Fetches("/fuchs.png"));
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("image address", StringComparison.Ordinal));
    }

    [Theory]
    // the picture served, the size the document gives, whether the served picture is shown and cached
    [InlineData("1025x10", "1025", "10", false)]        // a side over the bound, also in the document
    [InlineData("10x1025", "300", "100", false)]
    [InlineData("1024x10", "1024", "10", true)]
    [InlineData("noise 300x300", "300", "300", false)]   // a file of more than 256 KiB
    [InlineData("noise 200x200", "200", "200", true)]    // 160 000 bytes
    public void The_banner_image_is_bounded_in_pixels_and_bytes_downloaded_and_cached(string picture, string width, string height, bool taken)
    {
        string[] p = picture.Split(' ');
        int[] size = Array.ConvertAll(p[^1].Split('x'), int.Parse);
        byte[] png = p.Length > 1 ? NoisePng(size[0], size[1]) : BannerPng(size[0], size[1]);
        _server.Serve("/mossgrove2.html", $"1,Fuchs,{Image},{width},{height},{Google},{Apple},2")
            .Serve("/fuchs.png", png, "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();

        PixelBuffer? shown = f.Picture.mainTexture;
        Assert.Equal(taken, shown != null && (shown.Width, shown.Height) == (size[0], size[1]) && shown.GetPixel(1, 1).A == 255);
        string cached = f.Prefs.GetString("Fuchs", "");
        Assert.True(cached.Length <= (MoreGameHolder.MaxImageBytes + 2) / 3 * 4, $"{cached.Length} characters cached");
        Assert.True(f.Prefs.GetInt("Fuchs_w", 0) <= MoreGameHolder.MaxImageSide);
        Assert.True(f.Prefs.GetInt("Fuchs_h", 0) <= MoreGameHolder.MaxImageSide);
        if (taken)
        {
            Assert.Equal(size[0], f.Prefs.GetInt("Fuchs_w"));
        }
        else
        {
            Assert.Contains(f.Engine.Log.Lines, l => l.Contains("banner: ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(MoreGameHolder.MaxImageBytes + 1)]
    [InlineData(2 * PreferencesStore.MaxFileBytes / 3)]
    public void A_cached_image_longer_than_the_bound_is_dropped_with_a_log_line(int bytes)
    {
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.StoreSettings(Start);
        f.Prefs.SetString("Fuchs", Convert.ToBase64String(new byte[bytes]));
        f.Prefs.SetInt("Fuchs_w", 300);
        f.Prefs.SetInt("Fuchs_h", 100);
        f.Load();
        f.Frame();
        Assert.Null(f.Picture.mainTexture);
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("cached image \"Fuchs\"", StringComparison.Ordinal)
            && l.Contains($"{MoreGameHolder.MaxImageBytes}", StringComparison.Ordinal));
    }

    [Theory]
    // the banner name stored before, the one the document names, and which keys of the old one remain
    [InlineData("Fuchs", "Hase", "")]
    [InlineData("Fuchs", "Fuchs", "Fuchs Fuchs_w Fuchs_h")]
    [InlineData("Bananen", "Hase", "Bananen Bananen_w Bananen_h")]   // an older version's name is left alone
    public void A_new_banner_name_drops_the_image_cached_under_the_old_one(string before, string name, string kept)
    {
        _server.Serve("/mossgrove2.html", Document(name)).Serve("/fuchs.png", BannerPng(), "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.StoreSettings(DateTime.MinValue, name: before);
        f.Prefs.SetString(before, Convert.ToBase64String(BannerPng(30, 10)));
        f.Prefs.SetInt(before + "_w", 30);
        f.Prefs.SetInt(before + "_h", 10);
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();

        Assert.Equal(name, f.Prefs.GetString("BannerName"));
        Assert.Equal(300, f.Prefs.GetInt(name + "_w"));
        string[] old = [before, before + "_w", before + "_h"];
        Assert.Equal(kept, string.Join(" ", old.Where(f.Prefs.HasKey)));
    }

    [Theory]
    // what follows the eight fields of a good document in the answer, and how often
    [InlineData(",x", 262_144)]
    [InlineData(",", 1_048_576)]
    public void A_long_answer_costs_the_frame_that_reads_it_no_more_than_its_first_fields(string tail, int times)
    {
        string document = Document().TrimEnd('\n') + string.Concat(Enumerable.Repeat(tail, times));
        _server.Serve("/mossgrove2.html", document).Serve("/fuchs.png", BannerPng(), "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        // Every frame measured until the one that has read the document.
        long largest = 0;
        Assert.True(WebPump.Wait(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frame();
            largest = Math.Max(largest, GC.GetAllocatedBytesForCurrentThread() - before);
            return f.Holder.BannerName == "Fuchs";
        }), "the document was never read");
        f.UntilRoutinesEnd();

        // The fields after the eighth are ignored, so reading them must not cost what the answer is long:
        // the frame holds the banner's picture (300 x 100, 120 000 bytes) and the image request.
        Assert.True(largest < document.Length / 2, $"the frame that read a document of {document.Length} bytes allocated {largest} bytes");
        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        Assert.Equal(2, f.Holder.BannerUpdateInterval);
        Assert.Equal(Apple, f.Prefs.GetString("BannerTargetApple"));
        Assert.Equal(300, f.Prefs.GetInt("Fuchs_w"));
    }

    [Fact]
    public void A_full_store_with_an_image_cached_at_the_bound_takes_less_than_half_the_stores_bound()
    {
        var prefs = PreferencesStore.InMemory();
        StoreGameKeys(prefs);
        prefs.SetInt("BannerStatus", 1);
        prefs.SetString("BannerLastDate", DateText(Start));
        prefs.SetString("BannerName", new string('F', BannerNames.MaxLength));
        prefs.SetString("BannerImageUrl", "https://" + new string('a', MoreGameHolder.MaxLinkLength - 8));
        prefs.SetFloat("BannerWith", 1024f);
        prefs.SetFloat("BannerHight", 1024f);
        prefs.SetString("BannerTargetApple", "https://" + new string('a', MoreGameHolder.MaxLinkLength - 8));
        prefs.SetString("BannerTargetGoogle", "https://" + new string('a', MoreGameHolder.MaxLinkLength - 8));
        // Random bytes: as little to gain by compression as any picture, and every Base64 character in them.
        byte[] image = new byte[MoreGameHolder.MaxImageBytes];
        new Random(3).NextBytes(image);
        Assert.True(prefs.SetString(new string('F', BannerNames.MaxLength), Convert.ToBase64String(image)));

        long length = prefs.Serialize().Length;
        Assert.True(length < PreferencesStore.MaxFileBytes / 2, $"a full store is {length} bytes");
    }
}
