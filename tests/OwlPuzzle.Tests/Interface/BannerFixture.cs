using System.Globalization;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

/// <summary>A menu scene with the banner holder, its dialog (with the banner picture) and its button,
/// over a preferences store that lives across loads, with a clock the test sets.</summary>
public sealed class BannerFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    private readonly TestContent _content = new();
    private readonly List<Engine> _engines = new();

    public BannerFixture(string bannerUrl)
    {
        BannerUrl = bannerUrl;
        _content.With("scenes/BannerMenu.json", $$"""
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384}]},
              {"name": "Dialog", "active": false,
               "children": [{"name": "Picture", "components": [{"component": "TextureWidget"}]}]},
              {"name": "BannerButton"},
              {"name": "Banner", "components": [{"component": "MoreGameHolder", "BannerUrl": "{{bannerUrl}}",
                 "NewGameDownloadDialog": "Dialog", "NewGameDownloadButton": "BannerButton",
                 "NewGameBanner": "Dialog/Picture"}]}
            ]}
            """);
    }

    public string BannerUrl { get; }
    public PreferencesStore Prefs { get; } = PreferencesStore.InMemory();
    public DateTime Now { get; set; } = Start;
    public Engine Engine { get; private set; } = null!;
    public MoreGameHolder Holder { get; private set; } = null!;
    public GameObject Dialog => Engine.FindByPath("Dialog")!;
    public GameObject Button => Engine.FindByPath("BannerButton")!;
    public TextureWidget Picture => Engine.FindByPath("Dialog/Picture")!.GetComponent<TextureWidget>()!;

    /// <summary>Loads the menu scene anew (as each visit of the main menu does), without running a frame.</summary>
    public MoreGameHolder Load(RuntimePlatform platform = RuntimePlatform.Other, RunnerOptions? options = null)
    {
        Engine = _content.NewEngine(1, Prefs);
        _engines.Add(Engine);
        Engine.App.Platform = platform;
        if (options != null)
        {
            Engine.SetService(options);
        }
        Engine.LoadSceneNow("BannerMenu");
        Holder = Engine.Find("Banner")!.GetComponent<MoreGameHolder>()!;
        Holder.Clock = () => Now;
        return Holder;
    }

    public void Frame() => Engine.RunFrame(1.0 / 60.0);

    /// <summary>Frames until every routine (the fetch and the image routine) has ended.</summary>
    public void UntilRoutinesEnd() =>
        Assert.True(WebPump.Until(Engine, () => Engine.Routines.RunningCount == 0), "the banner's routines never ended");

    public static string DateText(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    /// <summary>Settings as an earlier run stored them, with the last fetch at <paramref name="last"/>, and
    /// the banner's picture cached under its name as that fetch left it (none with <paramref name="picture"/>
    /// false).</summary>
    public void StoreSettings(DateTime last, int status = 1, string name = "Fuchs", string google = "market://details?id=fuchs",
        string apple = "itms-apps://itunes.apple.com/app/id42", bool picture = true)
    {
        if (picture)
        {
            CachePicture(Prefs, name);
        }
        Prefs.SetInt("BannerStatus", status);
        Prefs.SetString("BannerLastDate", DateText(last));
        Prefs.SetString("BannerName", name);
        Prefs.SetString("BannerImageUrl", "http://127.0.0.1:1/fuchs.png");
        Prefs.SetFloat("BannerWith", 300f);
        Prefs.SetFloat("BannerHight", 100f);
        Prefs.SetString("BannerTargetApple", apple);
        Prefs.SetString("BannerTargetGoogle", google);
    }

    /// <summary>The picture of <see cref="BannerPng"/> cached under the banner name, as a fetch caches it.</summary>
    public static void CachePicture(PreferencesStore prefs, string name)
    {
        prefs.SetString(name, Convert.ToBase64String(BannerPng()));
        prefs.SetInt(name + "_w", 300);
        prefs.SetInt(name + "_h", 100);
    }

    /// <summary>A picture of random pixels: its PNG encoding is about four bytes a pixel.</summary>
    public static byte[] NoisePng(int width, int height)
    {
        var random = new Random(7);
        var p = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                p.SetPixel(x, y, new Rgba8((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
            }
        }
        return p.EncodePng();
    }

    /// <summary>A 300 x 100 picture, red on the left half and blue on the right.</summary>
    public static byte[] BannerPng(int width = 300, int height = 100)
    {
        var p = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                p.SetPixel(x, y, x < width / 2 ? new Rgba8(255, 0, 0, 255) : new Rgba8(0, 0, 255, 255));
            }
        }
        return p.EncodePng();
    }

    public void Dispose()
    {
        foreach (Engine e in _engines)
        {
            e.Dispose();
        }
        _content.Dispose();
    }
}
