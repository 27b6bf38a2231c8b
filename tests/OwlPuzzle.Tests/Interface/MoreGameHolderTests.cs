/*
 * Tests the banner of the menu, from fetching its settings document and picture to caching,
 * showing and following it, and the store link of GuiBanner. The fetch tests talk to a local HTTP
 * server, while the others point at an unused port and work from stored settings. A banner test
 * creates a BannerFixture, may store settings, then calls Load for a visit to the menu and Frame
 * to let the update check run; UntilRoutinesEnd waits for a started fetch. The fixture's
 * preferences outlive a Load, so a second Load acts as a later visit. Time moves between visits
 * when a test sets Now.
 */
using System.Globalization;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Interface.BannerFixture;

namespace OwlPuzzle.Tests.Interface;

/// <summary>
/// xUnit creates a new instance for each test case, so the server's request list starts empty and
/// the request counts below belong to one case.
/// </summary>
public sealed class MoreGameHolderFetchTests : IDisposable
{
    private const string Google = "market://details?id=fuchs";
    private const string Apple = "itms-apps://itunes.apple.com/app/id42";

    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Builds the one-line document of eight comma-separated fields: status, name, picture address,
    /// width, height, Google link, Apple link and interval in days. The numbers are passed as text
    /// so that a test can send forms such as "1.024" or " 3 ", which depend on how they are parsed.
    /// </summary>
    private string Document(string width = "300", string height = "100", string interval = "2") =>
        $"1,Fuchs,{_server.UrlOf("/fuchs.png")},{width},{height},{Google},{Apple},{interval}\n";

    [Fact]
    public void First_run_without_network_stores_status_0_and_the_start_of_the_failed_fetch_and_waits_a_day()
    {
        using var f = new BannerFixture($"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/mossgrove2.html");
        f.Load();
        f.Frame();
        // The first frame starts a fetch and first stores what it had: status 0 and the earliest date.
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", -1));
        Assert.Equal(DateText(DateTime.MinValue), f.Prefs.GetString("BannerLastDate"));
        // The date in memory already moves to Start when the fetch begins, while the stored one
        // stays at the earliest date until the fetch has an outcome.
        Assert.Equal(Start, f.Holder.BannerLastDate);
        Assert.False(f.Button.ActiveSelf);

        f.UntilRoutinesEnd();
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", -1));
        // A failed connection counts as an outcome: its start is stored, and that is what holds
        // back the next attempt for the interval.
        Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
        Assert.False(f.Button.ActiveSelf);

        // With the default interval of one day nothing more is fetched before a day has passed.
        f.Now = Start.AddHours(23);
        f.Frame();
        Assert.Equal(0, f.Engine.Routines.RunningCount);
        Assert.Equal(Start, f.Holder.BannerLastDate);
        f.Now = Start.AddHours(25);
        f.Frame();
        // 25 hours is more than the one-day interval, so a new fetch has begun; the date in memory
        // shows it without waiting for the fetch to fail.
        Assert.Equal(Start.AddHours(25), f.Holder.BannerLastDate);
    }

    [Fact]
    public void An_eight_field_document_stores_the_settings_and_fetches_shows_and_caches_the_image()
    {
        _server.Serve("/mossgrove2.html", Document()).Serve("/fuchs.png", BannerPng(), "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();

        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
        Assert.Equal("Fuchs", f.Prefs.GetString("BannerName"));
        Assert.Equal(_server.UrlOf("/fuchs.png"), f.Prefs.GetString("BannerImageUrl"));
        Assert.Equal(300f, f.Prefs.GetFloat("BannerWith"));
        Assert.Equal(100f, f.Prefs.GetFloat("BannerHight"));
        Assert.Equal(Google, f.Prefs.GetString("BannerTargetGoogle"));
        Assert.Equal(Apple, f.Prefs.GetString("BannerTargetApple"));
        // The interval lives in memory only.
        Assert.Equal(2, f.Holder.BannerUpdateInterval);
        Assert.DoesNotContain(f.Prefs.Ints.Keys, k => k.Contains("Interval", StringComparison.Ordinal));

        PixelBuffer shown = f.Picture.mainTexture!;
        Assert.Same(f.Holder.BannerImage, shown);
        Assert.Equal((300, 100), (shown.Width, shown.Height));
        // The test picture is red on the left and blue on the right, so one pixel near either edge
        // also catches a mirrored picture.
        Assert.Equal(new Rgba8(255, 0, 0, 255), shown.GetPixel(10, 50));
        Assert.Equal(new Rgba8(0, 0, 255, 255), shown.GetPixel(290, 50));

        // The cache keys are made from the banner's name: "Fuchs" holds the picture file as
        // Base64, "Fuchs_w" and "Fuchs_h" its size.
        Assert.Equal(300, f.Prefs.GetInt("Fuchs_w"));
        Assert.Equal(100, f.Prefs.GetInt("Fuchs_h"));
        byte[] cached = Convert.FromBase64String(f.Prefs.GetString("Fuchs"));
        Assert.True(PixelBuffer.TryDecode(cached, out PixelBuffer? back, out string error), error);
        Assert.Equal(new Rgba8(0, 0, 255, 255), back.GetPixel(290, 50));
        // The button keeps its state until the menu loads again; then it is on and shows the cached picture.
        Assert.False(f.Button.ActiveSelf);

        f.Load();
        f.Frame();
        Assert.True(f.Button.ActiveSelf);
        Assert.Equal(new Rgba8(255, 0, 0, 255), f.Picture.mainTexture!.GetPixel(10, 50));
        // One request for the document and one for the picture, both from the first visit. The
        // second visit took its picture from the preferences.
        Assert.Equal(2, _server.Requests.Count);
    }

    /// <summary>A banner picture at the bound, 1024 x 1024 (4 MB of pixels), takes tens of milliseconds to
    /// decode and to encode for the cache: that work is done away from the game's thread, so the menu does
    /// not stop for it. No frame from the image request's start until the picture is cached allocates even a
    /// quarter of the picture's pixels on the game's thread; the picture still arrives, shows and is cached.</summary>
    [Fact]
    public void A_large_banner_picture_is_decoded_and_encoded_for_the_cache_away_from_the_games_thread()
    {
        const int side = MoreGameHolder.MaxImageSide;
        _server.Serve("/mossgrove2.html", Document($"{side}", $"{side}")).Serve("/fuchs.png", BannerPng(side, side), "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        // Waiting for the document first keeps the cost of reading it out of the baseline taken
        // next.
        Assert.True(WebPump.Until(f.Engine, () => f.Holder.imageSource != null), "the document never arrived");

        long last = GC.GetAllocatedBytesForCurrentThread();
        long most = 0;
        // The condition doubles as the probe: whenever it is polled, it compares the thread's byte
        // counter with the value at the previous poll and keeps the largest gap. The end is
        // reached when the Base64 text is in the preferences, so decoding, showing and encoding
        // all fall inside the watched span.
        bool cached = WebPump.Until(f.Engine, () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            most = Math.Max(most, now - last);
            last = now;
            return f.Prefs.GetString("Fuchs", "").Length > 0;
        });

        Assert.True(cached, "the picture was never cached");
        // At 4 bytes a pixel, 1024 x 1024 pixels take 4,194,304 bytes, and a quarter of that is
        // 1,048,576. Decoding or encoding on this thread would be expected to need buffers well
        // beyond it.
        Assert.InRange(most, 0, side * side * 4 / 4);
        PixelBuffer shown = f.Picture.mainTexture!;
        Assert.Same(f.Holder.BannerImage, shown);
        Assert.Equal(new Rgba8(0, 0, 255, 255), shown.GetPixel(side - 10, 50));
        Assert.Equal(side, f.Prefs.GetInt("Fuchs_w"));
        Assert.True(PixelBuffer.TryDecode(Convert.FromBase64String(f.Prefs.GetString("Fuchs")), out PixelBuffer? back, out string error), error);
        Assert.Equal(new Rgba8(255, 0, 0, 255), back.GetPixel(10, side - 10));
    }

    /// <summary>
    /// Counts afresh at each read, so it can serve as a wait condition while requests are still
    /// coming in.
    /// </summary>
    private int PictureFetches => _server.Requests.Count(r => r.Target == "/fuchs.png");

    /// <summary>The menu is left while the banner's picture is still on its way: the settings are stored
    /// (a banner on offer) but no picture is. At the next visit the banner's button stays off, as nothing
    /// would show on it, and the picture is fetched again; once it has come and shows, the button is there.</summary>
    [Fact]
    public void A_banner_picture_still_on_its_way_when_the_menu_was_left_is_fetched_at_the_next_visit_and_only_then_the_button_shows()
    {
        var release = new TaskCompletionSource();
        _server.Serve("/mossgrove2.html", Document()).Serve("/fuchs.png", BannerPng(), "image/png").Hold("/fuchs.png", release.Task);
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        // The picture's answer is held back, so waiting for the routines to end would not work
        // here. The wait stops as soon as the server has seen the request.
        Assert.True(WebPump.Until(f.Engine, () => PictureFetches == 1), "the picture was never asked for");
        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        Assert.False(f.Prefs.HasKey("Fuchs"));

        // The child went into a level and comes back.
        f.Now = Start.AddMinutes(3);
        f.Load();
        f.Frame();
        Assert.False(f.Button.ActiveSelf);
        Assert.Null(f.Picture.mainTexture);
        release.SetResult();
        // Here the button comes on during the visit itself, when the picture arrives. After a
        // fetch of the settings it waits for the next Load instead.
        Assert.True(WebPump.Until(f.Engine, () => f.Button.ActiveSelf), "the button never came with its picture");
        f.UntilRoutinesEnd();

        // One request was left behind with the first visit and one was made by the second. The
        // third visit below adds none, as the picture is cached by then.
        Assert.Equal(2, PictureFetches);
        Assert.Single(_server.Requests, r => r.Target == "/mossgrove2.html");
        Assert.Equal(new Rgba8(255, 0, 0, 255), f.Picture.mainTexture!.GetPixel(10, 50));
        Assert.Equal(300, f.Prefs.GetInt("Fuchs_w"));
        f.Load();
        f.Frame();
        Assert.True(f.Button.ActiveSelf);
        f.UntilRoutinesEnd();
        Assert.Equal(2, PictureFetches);
    }

    /// <summary>A banner whose picture did come but cannot be shown (too large, missing, not a picture)
    /// has nothing on its button, which a child would tap unseen: the button stays off at the next visits,
    /// and the picture is not fetched again at each of them (the next settings fetch tries again).</summary>
    [Theory]
    // the picture served, the picture size in the document, and whether an earlier picture of the banner was cached
    [InlineData("noise 300x300", "300", "300", true)]   // more than 256 KiB
    [InlineData("noise 300x300", "0", "0", false)]      // the same, with no size in the document
    [InlineData("missing", "300", "100", true)]
    [InlineData("junk", "300", "100", true)]
    public void A_banner_whose_picture_cannot_be_shown_has_no_button_and_its_picture_is_not_fetched_at_every_visit(
        string picture, string width, string height, bool cachedBefore)
    {
        _server.Serve("/mossgrove2.html", Document(width, height));
        if (picture != "missing")
        {
            // Junk is served under an image content type, so it has to be turned down for its
            // bytes. For "missing" nothing is served at all, and the server answers 404.
            _server.Serve("/fuchs.png", picture == "junk" ? System.Text.Encoding.ASCII.GetBytes("<html>gone</html>") : NoisePng(300, 300), "image/png");
        }
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        // The earliest date makes the first frame fetch at once. With an earlier picture in the
        // cache the button starts on, which lets the test see it go off.
        f.StoreSettings(DateTime.MinValue, picture: cachedBefore);
        f.Load();
        f.Frame();
        Assert.Equal(cachedBefore, f.Button.ActiveSelf);
        f.UntilRoutinesEnd();
        // The banner is still on offer by its status, so the button is off because of the picture
        // and not because the settings were turned off.
        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        // A picture shown until now is gone, and the button with it.
        Assert.False(f.Button.ActiveSelf);

        // The visits are one and two minutes after the fetch, inside the interval. The button is
        // checked both before and after the routines end, since a picture fetch finishing late
        // could still switch it on.
        for (int visit = 1; visit <= 2; visit++)
        {
            f.Now = Start.AddMinutes(visit);
            f.Load();
            f.Frame();
            Assert.False(f.Button.ActiveSelf);
            f.UntilRoutinesEnd();
            Assert.False(f.Button.ActiveSelf);
        }
        Assert.Equal(1, PictureFetches);
    }

    [Theory]
    [InlineData(false, "could not be fetched (404 Not Found)")]
    [InlineData(true, "does not decode")]
    public void A_failed_image_download_leaves_an_empty_picture_of_the_document_size_cut_to_whole_pixels(bool servedJunk, string logged)
    {
        if (servedJunk)
        {
            _server.Serve("/fuchs.png", "<html>no picture here</html>");
        }
        CultureInfo before = CultureInfo.CurrentCulture;
        // "300.7" needs a culture with a decimal point. In German the point separates thousands,
        // and the width would come out differently on such a machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            _server.Serve("/mossgrove2.html", Document("300.7", "100.9"));
            using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
            f.Load();
            f.Frame();
            f.UntilRoutinesEnd();
            // The preference keeps the fraction as the document gave it. Only the pixel sizes are
            // cut, and cut rather than rounded: 100.9 becomes 100, not 101.
            Assert.Equal(300.7f, f.Prefs.GetFloat("BannerWith"));
            PixelBuffer shown = f.Picture.mainTexture!;
            Assert.Equal((300, 100), (shown.Width, shown.Height));
            Assert.Equal(Rgba8.Transparent, shown.GetPixel(150, 50));
            Assert.Equal(300, f.Prefs.GetInt("Fuchs_w"));
            Assert.Contains(f.Engine.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            // The culture belongs to the running thread, which may go on to run other tests, so it
            // is put back even when an assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("de-DE", "300", "2", 300f, 2)]
    [InlineData("de-DE", "1.024", "2", 1024f, 2)]       // a German thousands point
    [InlineData("en-US", "1.024", "2", 1.024f, 2)]      // the same text is a decimal point in English
    [InlineData("en-US", "250.5", " 3 ", 250.5f, 3)]   // integers may carry white space
    public void Numbers_read_in_the_current_culture_and_fields_split_at_every_comma(string culture, string width, string interval,
        float storedWidth, int storedInterval)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            _server.Serve("/mossgrove2.html", Document(width, "100", interval));
            using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
            f.Load();
            f.Frame();
            f.UntilRoutinesEnd();
            Assert.Equal(storedWidth, f.Prefs.GetFloat("BannerWith"));
            Assert.Equal(storedInterval, f.Holder.BannerUpdateInterval);
            // A document that was turned down would have left the earliest date here, so this also
            // shows that the numbers were accepted.
            Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The rows fail at different steps: no comma to split at, too few fields, or a width that does
    /// not parse. The last one splits into nine fields, so the count alone does not give it away as
    /// too short.
    /// </summary>
    [Theory]
    [InlineData("maintenance")]                       // no comma: ignored
    [InlineData("")]
    [InlineData("1,Fuchs,http://x/y.png,300,100")]    // five fields: not used
    [InlineData("1,Fuchs,http://x/y.png,wide,100,a,b,2")] // a width that is no number: not used
    [InlineData("1,Fuchs,http://x/a,b.png,300,100,a,b,2")] // a comma in the address shifts the width onto "b.png"
    public void A_document_that_cannot_be_used_stores_nothing_and_the_next_load_fetches_again(string body)
    {
        _server.Serve("/mossgrove2.html", body);
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();
        // Unlike a failed connection or an error answer, an unusable document leaves the stored
        // date alone. That is why the next visit tries again without waiting for the interval.
        Assert.Equal(DateText(DateTime.MinValue), f.Prefs.GetString("BannerLastDate"));
        Assert.Equal("", f.Prefs.GetString("BannerName", ""));
        Assert.False(f.Prefs.HasKey("Fuchs_w"));
        Assert.Single(_server.Requests);

        // Five minutes would be far too early by the interval. The fetch starts because Load reads
        // back the earliest date from the preferences.
        f.Now = Start.AddMinutes(5);
        f.Load();
        f.Frame();
        Assert.Equal(Start.AddMinutes(5), f.Holder.BannerLastDate);
        f.UntilRoutinesEnd();
        Assert.Equal(2, _server.Requests.Count);
    }

    /// <summary>Many servers write a UTF-8 byte order mark before a text they serve: it is no part of the
    /// first field, so the document is taken, and the next visit of the menu does not fetch it again.</summary>
    [Fact]
    public void A_document_after_a_byte_order_mark_is_taken_and_not_fetched_again_at_the_next_visit()
    {
        _server.Serve("/mossgrove2.html", "\uFEFF" + Document()).Serve("/fuchs.png", BannerPng(), "image/png");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();
        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        Assert.Equal("Fuchs", f.Prefs.GetString("BannerName"));
        Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
        Assert.Equal(300, f.Prefs.GetInt("Fuchs_w"));

        f.Now = Start.AddMinutes(5);
        f.Load();
        f.Frame();
        f.UntilRoutinesEnd();
        Assert.True(f.Button.ActiveSelf);
        Assert.Single(_server.Requests, r => r.Target == "/mossgrove2.html");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_command_lines_banner_address_replaces_the_authored_one(bool given)
    {
        // "quiet" has no comma and is ignored, so no picture request follows and the single
        // request names the address that was used.
        _server.Serve("/mossgrove2.html", "quiet").Serve("/other.html", "quiet");
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        string[] args = given ? ["--banner-url", _server.UrlOf("/other.html")] : ["--headless"];
        f.Load(options: RunnerOptions.Parse(args));
        f.Frame();
        f.UntilRoutinesEnd();
        Assert.Equal(given ? "/other.html" : "/mossgrove2.html", Assert.Single(_server.Requests).Target);
    }

    [Fact]
    public void Without_a_configured_address_the_fetch_fails_at_once_and_asks_nobody()
    {
        // The holder is created bare, with no engine or scene, to read its default address. The
        // request made from that empty address is finished on return, before a frame could have
        // moved it along.
        var holder = new MoreGameHolder();
        Assert.Equal("", holder.BannerUrl);
        Assert.Equal("/mossgrove2.html", MoreGameHolder.BannerPath);
        var request = OwlPuzzle.Platform.Web.WebRequest.Get(holder.BannerUrl);
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void An_error_answer_turns_the_banner_off_at_once()
    {
        _server.Serve("/mossgrove2.html", "gone", status: 404);
        using var f = new BannerFixture(_server.UrlOf("/mossgrove2.html"));
        f.StoreSettings(DateTime.MinValue, status: 1);
        f.Load();
        f.Frame();
        // The first frame still shows the banner from the stored settings. The 404 then takes the
        // button away within the same visit, with no further Load.
        Assert.True(f.Button.ActiveSelf);
        f.UntilRoutinesEnd();
        Assert.False(f.Button.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", -1));
        Assert.Equal(DateText(Start), f.Prefs.GetString("BannerLastDate"));
    }
}

/// <summary>
/// These tests start from stored settings. With Start as the stored date and the clock near it the
/// update check stays quiet, and where a fetch does begin, its address has nobody listening.
/// </summary>
public sealed class MoreGameHolderTests
{
    private static readonly string Nowhere = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/mossgrove2.html";

    [Theory]
    [InlineData(1, 24 * 60, false)]          // exactly a day: not more than the interval
    [InlineData(1, 24 * 60 + 1, true)]
    [InlineData(2, 47 * 60, false)]
    [InlineData(2, 48 * 60 + 1, true)]
    [InlineData(1, -60, false)]              // the clock was set back before the last fetch
    public void The_update_check_fetches_only_when_strictly_more_days_than_the_interval_have_passed(int interval, int minutes, bool fetches)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Now = Start.AddMinutes(minutes);
        // The interval is not kept in the preferences, so it has to be set after Load and before
        // the frame that runs the check.
        f.Load().BannerUpdateInterval = interval;
        f.Frame();
        // A fetch writes the current time into BannerLastDate when it starts, so date and routine
        // count together tell whether one began. For instance 1440 minutes is exactly one day and
        // starts none, 1441 does.
        Assert.Equal(fetches ? f.Now : Start, f.Holder.BannerLastDate);
        Assert.Equal(fetches ? 1 : 0, f.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_clock_set_back_fetches_again_only_once_it_passes_the_stored_date_by_the_interval()
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Now = Start.AddDays(-3);
        f.Load();
        // With the clock three days back the elapsed time is -3 days, which is not more than the
        // interval. Several frames are run because the check comes round again and must keep
        // declining.
        for (int i = 0; i < 3; i++)
        {
            f.Frame();
        }
        Assert.Equal(Start, f.Holder.BannerLastDate);
        f.Now = Start.AddDays(1).AddSeconds(1);
        f.Frame();
        Assert.Equal(f.Now, f.Holder.BannerLastDate);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "market://details?id=fuchs")]
    [InlineData(RuntimePlatform.IPhone, "itms-apps://itunes.apple.com/app/id42")]
    [InlineData(RuntimePlatform.Other, null)]
    public void DownloadNewGame_opens_the_platforms_store_link_and_turns_the_banner_off(RuntimePlatform platform, string? opened)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Load(platform);
        f.Frame();
        f.Holder.ShowNewBannerDownloadDialog();
        Assert.True(f.Dialog.ActiveSelf);
        f.Holder.DownloadNewGame();
        Assert.Equal(opened == null ? [] : [opened], f.Engine.App.OpenedLinks);
        Assert.False(f.Dialog.ActiveSelf);
        // The offer is used up on the platform without a store too, although no link was opened
        // there.
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", -1));
        f.Load(platform);
        f.Frame();
        Assert.False(f.Button.ActiveSelf);
    }

    /// <summary>
    /// In both rows the other platform has a link, so opening nothing shows that there is no
    /// falling back to the wrong store.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "", "https://apps.apple.com/fuchs")]
    [InlineData(RuntimePlatform.IPhone, "market://details?id=fuchs", "")]
    public void DownloadNewGame_with_an_empty_link_for_the_platform_opens_nothing(RuntimePlatform platform, string google, string apple)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start, google: google, apple: apple);
        f.Load(platform);
        f.Frame();
        f.Holder.DownloadNewGame();
        Assert.Empty(f.Engine.App.OpenedLinks);
        Assert.Equal(0, f.Prefs.GetInt("BannerStatus", -1));
    }

    [Fact]
    public void Closing_the_dialog_without_following_the_link_brings_the_button_back_at_the_next_load()
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Load();
        f.Frame();
        Assert.True(f.Button.ActiveSelf);
        f.Holder.ShowNewBannerDownloadDialog();
        // Opening the dialog already sets the status to 0 and hides the button. Closing it puts
        // the status back to 1 in the preferences, from which the next Load brings the button
        // back.
        Assert.Equal(0, f.Holder.BannerStatus);
        Assert.False(f.Button.ActiveSelf);
        f.Holder.CloseNewBannerDownloadDialog();
        Assert.False(f.Dialog.ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("BannerStatus"));
        f.Load();
        f.Frame();
        Assert.True(f.Button.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false, true)]   // no outcome yet: nothing happens, the poll goes on
    [InlineData(1, false, false)]  // ended without opening: the poll stops
    [InlineData(2, true, false)]   // passed: the dialog opens and the poll stops
    public void The_parent_check_poll_acts_on_its_outcome(int outcome, bool opens, bool stillPolling)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Load();
        f.Frame();
        // The outcome sits in a non-public field, so it is set by reflection. Renaming the field
        // still compiles but makes GetField return null, and this line then throws.
        typeof(MoreGameHolder).GetField("ParentCheckStatus", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(f.Holder, outcome);
        // The first poll is due after 0.1 seconds, and the twelve frames have to carry the clock
        // past it; otherwise the rows that expect the poll to stop would fail.
        f.Holder.InvokeRepeating(nameof(MoreGameHolder.CheckParentShowNewBannerDownloadDialog), 0.1f, 0.1f);
        for (int i = 0; i < 12; i++)
        {
            f.Frame();
        }
        Assert.Equal(opens, f.Dialog.ActiveSelf);
        Assert.Equal(!opens, f.Button.ActiveSelf);
        Assert.Equal(opens ? 0 : 1, f.Holder.BannerStatus);
        Assert.Equal(stillPolling, f.Holder.IsInvoking(nameof(MoreGameHolder.CheckParentShowNewBannerDownloadDialog)));
    }

    [Theory]
    [InlineData("not Base64 at all!")]
    [InlineData("AAECAwQFBgcICQ==")]   // Base64, but of no picture
    public void A_cached_image_that_does_not_decode_is_dropped_with_a_log_line(string cached)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        // Overwrites the stored picture before Load reads it. The first row fails at the Base64
        // step, the second only when the bytes are decoded as a picture, and both must end in the
        // same single log line.
        f.Prefs.SetString("Fuchs", cached);
        f.Prefs.SetInt("Fuchs_w", 300);
        f.Prefs.SetInt("Fuchs_h", 100);
        f.Load();
        f.Frame();
        Assert.Null(f.Picture.mainTexture);
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("cached image \"Fuchs\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_date_that_does_not_read_back_counts_as_the_earliest_and_the_first_frame_fetches()
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        f.Prefs.SetString("BannerLastDate", "vor langer Zeit");
        f.Load();
        f.Frame();
        // The clock still stands at Start, so this date comes from the fetch that the first frame
        // began. The name checked next shows that one bad entry does not cost the other settings.
        Assert.Equal(Start, f.Holder.BannerLastDate);
        Assert.Equal("Fuchs", f.Holder.BannerName);
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("vor langer Zeit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(768, 1f)]
    [InlineData(1536, 0.5f)]
    [InlineData(600, 1.28f)]
    public void The_resize_factor_is_768_over_the_screen_height(int height, float factor)
    {
        using var f = new BannerFixture(Nowhere);
        f.StoreSettings(Start);
        // The height changes after Load, so the factor has to be worked out at the call: 768 / 600
        // = 1.28 enlarges, 768 / 1536 = 0.5 shrinks.
        f.Load().Engine.Screen.Height = height;
        Assert.Equal(factor, f.Holder.GetResizeFaktor(), 4);
    }
}

/// <summary>
/// Covers GuiBanner, whose links are set on the component itself, so an empty scene without server,
/// preferences or fixture is enough.
/// </summary>
public sealed class GuiBannerTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(RuntimePlatform.Android, "market://details?id=owl", "https://apps.apple.com/owl", "market://details?id=owl")]
    [InlineData(RuntimePlatform.IPhone, "market://details?id=owl", "https://apps.apple.com/owl", "https://apps.apple.com/owl")]
    [InlineData(RuntimePlatform.Other, "market://details?id=owl", "https://apps.apple.com/owl", null)]
    [InlineData(RuntimePlatform.Android, "", "https://apps.apple.com/owl", null)]
    [InlineData(RuntimePlatform.IPhone, "market://details?id=owl", "", null)]
    public void DownloadApp_opens_the_running_platforms_link_unless_it_is_empty(RuntimePlatform platform, string google, string apple, string? opened)
    {
        using Engine e = _content.EmptyScene();
        e.App.Platform = platform;
        GuiBanner banner = e.CreateObject("Banner").AddComponent<GuiBanner>();
        banner.ShopURLGoogle = google;
        banner.ShopURLApple = apple;
        e.RunFrame(1.0 / 60.0);
        banner.DownloadApp();
        // Comparing the whole list rather than looking for one entry also rules out a second link
        // being opened, and an expected null stands for an empty list.
        Assert.Equal(opened == null ? [] : [opened], e.App.OpenedLinks);
    }
}
