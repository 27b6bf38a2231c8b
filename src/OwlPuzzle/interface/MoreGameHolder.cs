using System.Globalization;
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Web;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Interface;

/// <summary>
/// The cross-promotion banner of the main menu. Every <see cref="BannerUpdateInterval"/> days it fetches a
/// short comma-separated settings document from the publisher, keeps the settings in the preferences store,
/// downloads the banner image and caches it there (Base64 PNG under the banner's name), shows the banner
/// button while a banner is on offer, and opens the advertised game's store page from the new-game dialog.
/// </summary>
/// <remarks>
/// The document and the image come from outside and are checked before anything of them is kept: a
/// document whose name is not <see cref="BannerNames.IsUsable">usable</see> is not used at all; an
/// interval below <see cref="MinUpdateIntervalDays"/> is raised to it; a store link is kept only when the
/// device may open it (<see cref="AppServices.IsAllowedLink"/>) and the image address only when it is an
/// http or https address, each at most <see cref="MaxLinkLength"/> characters long (otherwise it is kept
/// empty); the image is at most <see cref="MaxImageSide"/> pixels a side and <see cref="MaxImageBytes"/>
/// bytes, downloaded and cached.
/// </remarks>
public sealed class MoreGameHolder : Component
{
    /// <summary>The shortest update interval a settings document may set, in days.</summary>
    public const int MinUpdateIntervalDays = 1;

    /// <summary>The longest store link or image address kept from a settings document.</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>The longest side of a banner image, in pixels (the document's size and the picture's own).</summary>
    public const int MaxImageSide = 1024;

    /// <summary>The most bytes of a banner image: the downloaded file, and its PNG encoding as cached.</summary>
    public const int MaxImageBytes = 256 * 1024;

    /// <summary>The path of the publisher's banner-settings document on its server.</summary>
    public const string BannerPath = "/mossgrove2.html";

    /// <summary>No address is built in: the publisher's (an https address ending in <see cref="BannerPath"/>)
    /// is configuration, given in the scene or with --banner-url. Without one a fetch fails at once, no
    /// request leaves the machine, and the banner stays off.</summary>
    public const string DefaultBannerUrl = "";

    /// <summary>Where the settings document is fetched. The runner option --banner-url replaces it.</summary>
    public string BannerUrl = DefaultBannerUrl;

    /// <summary>The banner image request in flight.</summary>
    public WebRequest? imageSource;

    private Routine? _imageRoutine;

    public GameObject? NewGameDownloadDialog;
    public GameObject? NewGameDownloadButton;
    public TextureWidget? NewGameBanner;

    private PixelBuffer? imgTexture;

    /// <summary>0: no banner on offer; any other value: a banner is on offer.</summary>
    public int BannerStatus;

    /// <summary>When the last fetch was started.</summary>
    public DateTime BannerLastDate = DateTime.MinValue;

    public string BannerName = "";
    public string BannerImageUrl = "";

    /// <summary>The banner image's size as (x, y, width, height); only width (Z) and height (W) are used.</summary>
    public Vector4 BannerSize;

    public string BannerTargetUrlApple = "";
    public string BannerTargetUrlGoogle = "";

    /// <summary>Days between two fetches. Not stored: a value from the document lasts while this scene lives.</summary>
    public int BannerUpdateInterval = 1;

    private int ParentCheckStatus;
    private Vector2 DefaultDisplaySize = new(1024f, 768f);

    /// <summary>The settings request in flight, so that a short interval starts no second fetch beside it.</summary>
    private WebRequest? _settingsRequest;

    /// <summary>The downloaded picture with its cache encoding, made in the background.</summary>
    private PreparedPicture? _prepared;

    /// <summary>A banner on offer whose picture never came (the menu was left while it was on its way): the
    /// first frame fetches it, unless that frame fetches the settings anyway.</summary>
    private bool _pictureMissing;

    /// <summary>The picture being fetched is one the button waits for: it brings the button when it shows.</summary>
    private bool _buttonAwaitsPicture;

    /// <summary>The local clock; tests put their own in its place.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>The banner image in memory (null when there is none).</summary>
    public PixelBuffer? BannerImage => imgTexture;

    /// <summary>Only the command line's address stands above the authored one.</summary>
    protected internal override void Awake()
    {
        string? fromCommandLine = Engine.Service<RunnerOptions>()?.BannerUrl;
        if (!string.IsNullOrEmpty(fromCommandLine))
        {
            BannerUrl = fromCommandLine;
        }
    }

    /// <summary>The button is there while a banner is on offer and its picture shows something: a button
    /// with nothing on it would still take a child's tap on what looks like empty space.</summary>
    protected internal override void Start()
    {
        LoadLastSettings();
        SetActive(NewGameDownloadButton, BannerStatus != 0 && Shows(imgTexture));
        // Every picture fetch that ends leaves its size under the name, also when nothing could be cached, so
        // a banner on offer without one is one whose picture was still on its way when the menu was left.
        _pictureMissing = BannerStatus != 0 && BannerImageUrl.Length > 0 && BannerName.Length > 0
            && BannerNames.IsUsable(BannerName) && !Engine.Prefs.HasKey(BannerName + "_w");
    }

    /// <summary>The update check: a fetch once more than the interval in days has passed since the last.</summary>
    protected internal override void Update()
    {
        DateTime now = Clock();
        double days = (now - BannerLastDate).TotalDays;
        if (days > BannerUpdateInterval && (_settingsRequest == null || _settingsRequest.IsDone))
        {
            GetWWWBannerSetting();
            SaveLastSettings();
            BannerLastDate = now;
            _pictureMissing = false;
        }
        else if (_pictureMissing)
        {
            _pictureMissing = false;
            _buttonAwaitsPicture = true;
            UpdateBannerImage();
        }
    }

    // ---- operations wired to the banner button and the dialog ----

    public void ShowNewBannerDownloadDialog()
    {
        ParentCheckStatus = 0;
        SetActive(NewGameDownloadDialog, true);
        SetActive(NewGameDownloadButton, false);
        BannerStatus = 0;
    }

    /// <summary>The parent-check poll: 1 ended without opening, 2 passed.</summary>
    public void CheckParentShowNewBannerDownloadDialog()
    {
        if (ParentCheckStatus == 1)
        {
            CancelInvoke(nameof(CheckParentShowNewBannerDownloadDialog));
        }
        else if (ParentCheckStatus == 2)
        {
            SetActive(NewGameDownloadDialog, true);
            SetActive(NewGameDownloadButton, false);
            BannerStatus = 0;
            CancelInvoke(nameof(CheckParentShowNewBannerDownloadDialog));
        }
    }

    public void CloseNewBannerDownloadDialog() => SetActive(NewGameDownloadDialog, false);

    /// <summary>Opens the advertised game's store page for this platform, then turns the banner off.</summary>
    public void DownloadNewGame()
    {
        string link = Engine.App.Platform switch
        {
            RuntimePlatform.Android => BannerTargetUrlGoogle,
            RuntimePlatform.IPhone => BannerTargetUrlApple,
            _ => "",
        };
        if (link.Length > 0)
        {
            Engine.App.OpenUrl(link);
        }
        BannerStatus = 0;
        CloseNewBannerDownloadDialog();
        SaveLastSettings();
    }

    /// <summary>The reference height 768 over the screen height in pixels.</summary>
    public float GetResizeFaktor() => DefaultDisplaySize.Y / Engine.Screen.Height;

    /// <summary>Caches the banner image under <paramref name="saveAs"/> (Base64 PNG, with "_w" and "_h").
    /// A picture whose PNG encoding is longer than <see cref="MaxImageBytes"/> is not cached (one log line).</summary>
    public IEnumerator<Wait> SaveTexture(string imageName, string saveAs)
    {
        _ = imageName;
        if (imgTexture != null)
        {
            PreparedPicture encoded = _prepared is { } p && ReferenceEquals(p.Picture, imgTexture) ? p : PreparedPicture.Encode(imgTexture);
            PreferencesStore prefs = Engine.Prefs;
            if (encoded.PngLength > MaxImageBytes)
            {
                Engine.Log.Error($"banner: the image is {encoded.PngLength} bytes as PNG, more than the {MaxImageBytes} cached; not cached");
            }
            else if (prefs.SetString(saveAs, encoded.Base64!))
            {
                prefs.SetInt(saveAs + "_w", imgTexture.Width);
                prefs.SetInt(saveAs + "_h", imgTexture.Height);
            }
        }
        yield return Wait.NextFrame;
    }

    /// <summary>The cached image under that name; null when nothing usable is cached (a cache that does not
    /// decode is dropped with a log line).</summary>
    public PixelBuffer? RetriveTexture(string savedImageName)
    {
        PreferencesStore prefs = Engine.Prefs;
        string text = prefs.GetString(savedImageName, "");
        int width = prefs.GetInt(savedImageName + "_w", 0);
        int height = prefs.GetInt(savedImageName + "_h", 0);
        if (text.Length == 0)
        {
            return NewBuffer(width, height);
        }
        if (text.Length > (MaxImageBytes + 2) / 3 * 4)
        {
            Engine.Log.Error($"banner: the cached image \"{savedImageName}\" is longer than the {MaxImageBytes} bytes cached; dropped");
            return null;
        }
        byte[] bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int length))
        {
            Engine.Log.Error($"banner: the cached image \"{savedImageName}\" is not Base64 text; dropped");
            return null;
        }
        if (!PixelBuffer.TryDecode(bytes.AsSpan(0, length), out PixelBuffer? image, out string error, MaxImageSide, MaxImageBytes))
        {
            Engine.Log.Error($"banner: the cached image \"{savedImageName}\" does not decode ({error}); dropped");
            return null;
        }
        return image;
    }

    // ---- settings ----

    private void LoadLastSettings()
    {
        PreferencesStore prefs = Engine.Prefs;
        BannerStatus = prefs.GetInt("BannerStatus", 0);
        string earliest = DateTime.MinValue.ToString(CultureInfo.CurrentCulture);
        string date = prefs.GetString("BannerLastDate", earliest);
        if (DateTime.TryParse(date, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime last))
        {
            BannerLastDate = last;
        }
        else
        {
            // Written under another culture, for instance: fetch again soon rather than never.
            Engine.Log.Error($"banner: the last fetch date \"{date}\" does not read as a date; fetching anew");
            BannerLastDate = DateTime.MinValue;
        }
        BannerName = prefs.GetString("BannerName", "");
        BannerImageUrl = prefs.GetString("BannerImageUrl", "");
        BannerSize.Z = prefs.GetFloat("BannerWith", 0f);
        BannerSize.W = prefs.GetFloat("BannerHight", 0f);
        BannerTargetUrlApple = prefs.GetString("BannerTargetApple", "");
        BannerTargetUrlGoogle = prefs.GetString("BannerTargetGoogle", "");

        imgTexture = RetriveTexture(BannerName);
        if (NewGameBanner.IsSet())
        {
            NewGameBanner!.mainTexture = imgTexture;
        }
    }

    private void SaveLastSettings()
    {
        PreferencesStore prefs = Engine.Prefs;
        prefs.SetInt("BannerStatus", BannerStatus);
        prefs.SetString("BannerLastDate", BannerLastDate.ToString(CultureInfo.CurrentCulture));
        prefs.SetString("BannerName", BannerName);
        prefs.SetString("BannerImageUrl", BannerImageUrl);
        prefs.SetFloat("BannerWith", BannerSize.Z);
        prefs.SetFloat("BannerHight", BannerSize.W);
        prefs.SetString("BannerTargetApple", BannerTargetUrlApple);
        prefs.SetString("BannerTargetGoogle", BannerTargetUrlGoogle);
    }

    // ---- fetching ----

    private void GetWWWBannerSetting()
    {
        _settingsRequest = WebRequest.Get(BannerUrl);
        StartRoutine(WaitForRequest(_settingsRequest));
    }

    private IEnumerator<Wait> WaitForRequest(WebRequest www)
    {
        yield return Wait.For(www);
        if (www.Error != null)
        {
            BannerStatus = 0;
            SetActive(NewGameDownloadButton, false);
            SaveLastSettings();
            yield break;
        }
        string[] fields = Fields(www.Bytes);
        if (fields.Length < 2)
        {
            yield break;
        }
        string previousName = BannerName;
        if (!ReadDocument(fields))
        {
            yield break;
        }
        if (previousName != BannerName)
        {
            DropCachedImage(previousName);
        }
        SaveLastSettings();
        UpdateBannerImage();
    }

    /// <summary>The fields of the settings document, as its text splits at every comma, but read only as far
    /// as they are used: the first eight, and, when more follow, one empty field standing for all of them
    /// (they are ignored). A long answer (a page served in the document's place, say) thus costs no more
    /// than its first fields, where a split of the whole text made a string of each of its fields and
    /// held the frame for as long as that took. A comma never occurs inside a character written in UTF-8,
    /// so each field reads as it does cut from the whole text. A UTF-8 byte order mark before the text (which
    /// many servers and editors write) is no part of the first field and is skipped.</summary>
    private static string[] Fields(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }
        var fields = new List<string>(9);
        while (fields.Count < 8)
        {
            int comma = body.IndexOf((byte)',');
            if (comma < 0)
            {
                fields.Add(System.Text.Encoding.UTF8.GetString(body));
                return [.. fields];
            }
            fields.Add(System.Text.Encoding.UTF8.GetString(body[..comma]));
            body = body[(comma + 1)..];
        }
        fields.Add("");
        return [.. fields];
    }

    /// <summary>Deletes the image cached under a banner name no longer used: nothing reads it again, and
    /// each campaign's picture would otherwise stay in the store for good. A name that is not usable (one
    /// a store of an older version may hold) is left alone, as its keys may be the game's own.</summary>
    private void DropCachedImage(string name)
    {
        if (name.Length == 0 || !BannerNames.IsUsable(name))
        {
            return;
        }
        PreferencesStore prefs = Engine.Prefs;
        prefs.DeleteKey(name);
        prefs.DeleteKey(name + "_w");
        prefs.DeleteKey(name + "_h");
    }

    /// <summary>Reads the document's fields in order and, once every one has read as its kind of value,
    /// takes them all; false (with a log line) at the first one that is missing or does not read, and at a
    /// name that is not usable. A store link the device may not open, or an image address that is not an
    /// http or https one, is kept empty (with a log line); the interval is at least one day.</summary>
    private bool ReadDocument(string[] f)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (!int.TryParse(f[0], NumberStyles.Integer, culture, out int status))
        {
            return Refuse(1, f[0]);
        }
        string name = f[1];
        if (!BannerNames.IsUsable(name))
        {
            Engine.Log.Error($"banner: the settings document names the banner \"{Excerpt(name)}\", which is not a usable name " +
                $"(at most {BannerNames.MaxLength} letters, digits, \"-\" and \"_\", and none of the game's own keys); not used");
            return false;
        }
        if (f.Length < 3)
        {
            return Refuse(3, null);
        }
        if (f.Length < 4 || !TryDecimal(f[3], culture, out float width))
        {
            return Refuse(4, f.Length < 4 ? null : f[3]);
        }
        if (f.Length < 5 || !TryDecimal(f[4], culture, out float height))
        {
            return Refuse(5, f.Length < 5 ? null : f[4]);
        }
        if (f.Length < 7)
        {
            return Refuse(f.Length + 1, null);
        }
        if (f.Length < 8 || !int.TryParse(f[7], NumberStyles.Integer, culture, out int interval))
        {
            return Refuse(8, f.Length < 8 ? null : f[7]);
        }
        BannerStatus = status;
        BannerName = name;
        BannerImageUrl = Checked(f[2], "image address", IsImageAddress);
        BannerSize.Z = width;
        BannerSize.W = height;
        BannerTargetUrlGoogle = Checked(f[5], "Android store link", AppServices.IsAllowedLink);
        BannerTargetUrlApple = Checked(f[6], "iPhone store link", AppServices.IsAllowedLink);
        if (interval < MinUpdateIntervalDays)
        {
            Engine.Log.Error($"banner: an update interval of {interval} days is raised to {MinUpdateIntervalDays}");
            interval = MinUpdateIntervalDays;
        }
        BannerUpdateInterval = interval;
        return true;
    }

    /// <summary>The link when it is empty, or passes <paramref name="allowed"/> and is at most
    /// <see cref="MaxLinkLength"/> long; otherwise "" with a log line.</summary>
    private string Checked(string link, string what, Func<string, bool> allowed)
    {
        if (link.Length == 0 || link.Length <= MaxLinkLength && allowed(link))
        {
            return link;
        }
        Engine.Log.Error(link.Length > MaxLinkLength
            ? $"banner: the {what} of the settings document is {link.Length} characters long, more than the {MaxLinkLength} kept; kept empty"
            : $"banner: the {what} of the settings document (\"{Excerpt(link)}\") is not one the game may use; kept empty");
        return "";
    }

    private static bool IsImageAddress(string url)
    {
        string scheme = AppServices.SchemeOf(url);
        return (scheme == "http" || scheme == "https") && !url.Any(char.IsControl);
    }

    /// <summary>The start of a text from outside, fit for one log line: at most 40 characters, anything but
    /// printable ASCII shown as "?".</summary>
    private static string Excerpt(string text)
    {
        var s = new System.Text.StringBuilder(Math.Min(text.Length, 40) + 3);
        foreach (char c in text.Length > 40 ? text.AsSpan(0, 40) : text)
        {
            s.Append(c >= ' ' && c <= '~' ? c : '?');
        }
        return text.Length > 40 ? s.Append("...").ToString() : s.ToString();
    }

    private static bool TryDecimal(string s, CultureInfo culture, out float value) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, culture, out value) && float.IsFinite(value);

    private bool Refuse(int field, string? text)
    {
        Engine.Log.Error(text == null
            ? $"banner: the settings document ends before field {field}; not used"
            : $"banner: field {field} of the settings document (\"{Excerpt(text)}\") is not a number; not used");
        return false;
    }

    private void UpdateBannerImage()
    {
        if (_imageRoutine != null)
        {
            // Only the newest request is waited for; a routine still polling an older one would take it too.
            StopRoutine(_imageRoutine);
        }
        imgTexture = NewBuffer((int)BannerSize.Z, (int)BannerSize.W);
        imageSource = WebRequest.Get(BannerImageUrl);
        _imageRoutine = StartRoutine(nameof(loadImageUrl));
    }

    /// <summary>Whether a picture shows anything: at least one pixel is not wholly transparent.</summary>
    private static bool Shows(PixelBuffer? picture)
    {
        if (picture == null)
        {
            return false;
        }
        ReadOnlySpan<byte> pixels = picture.ReadOnlyBytes;
        for (int alpha = 3; alpha < pixels.Length; alpha += 4)
        {
            if (pixels[alpha] != 0)
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerator<Wait> loadImageUrl()
    {
        while (imageSource != null)
        {
            if (imageSource.IsDone)
            {
                // Decoding a large picture and encoding it for the cache take tens of milliseconds: they run
                // in the background and the routine waits for them, so no frame stops for them.
                WebRequest request = imageSource;
                PixelBuffer? made = imgTexture;
                Task<PreparedPicture> preparing = Task.Run(() => PreparedPicture.From(request, made));
                yield return Wait.Until(() => preparing.IsCompleted);
                PreparedPicture prepared = preparing.Result;
                if (prepared.Error != null)
                {
                    Engine.Log.Error(prepared.Error);
                }
                // A failed download changes nothing in the banner: the picture stays as it was made.
                imgTexture = prepared.Picture;
                _prepared = prepared.PngLength > 0 ? prepared : null;
                if (NewGameBanner.IsSet())
                {
                    NewGameBanner!.mainTexture = imgTexture;
                }
                if (!prepared.Shows)
                {
                    SetActive(NewGameDownloadButton, false);
                }
                else if (_buttonAwaitsPicture && BannerStatus != 0)
                {
                    SetActive(NewGameDownloadButton, true);
                }
                _buttonAwaitsPicture = false;
                StartRoutine(SaveTexture(BannerName, BannerName));
                PreferencesStore prefs = Engine.Prefs;
                if (!prefs.HasKey(BannerName + "_w"))
                {
                    // Nothing to cache: the size 0 says the picture was fetched, so the next visits do not
                    // fetch it again (the next settings fetch does).
                    prefs.SetInt(BannerName + "_w", 0);
                    prefs.SetInt(BannerName + "_h", 0);
                }
                yield break;
            }
            yield return Wait.ForSeconds(0.5f);
        }
    }

    /// <summary>An empty picture of that size, or null when the size is none a picture can have.</summary>
    private PixelBuffer? NewBuffer(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            return null;
        }
        if (width > MaxImageSide || height > MaxImageSide)
        {
            Engine.Log.Error($"banner: an image of {width}x{height} pixels is larger than the {MaxImageSide}x{MaxImageSide} allowed");
            return null;
        }
        return new PixelBuffer(width, height);
    }

    private static void SetActive(GameObject? o, bool active)
    {
        if (o.IsSet())
        {
            o!.SetActive(active);
        }
    }

    /// <summary>A banner picture and its PNG encoding as cached (Base64; none when the PNG is longer than
    /// <see cref="MaxImageBytes"/>). Made from a finished image request away from the game's thread.</summary>
    private sealed class PreparedPicture
    {
        private PreparedPicture(PixelBuffer? picture, string? error, int pngLength, string? base64)
        {
            Picture = picture;
            Error = error;
            PngLength = pngLength;
            Base64 = base64;
            Shows = MoreGameHolder.Shows(picture);
        }

        public PixelBuffer? Picture { get; }

        /// <summary>Whether the picture shows anything (looked at here, away from the game's thread).</summary>
        public bool Shows { get; }

        /// <summary>The log line of a failed download or decode; null when the picture came.</summary>
        public string? Error { get; }

        public int PngLength { get; }

        public string? Base64 { get; }

        public static PreparedPicture Encode(PixelBuffer picture) => Encode(picture, null);

        private static PreparedPicture Encode(PixelBuffer picture, string? error)
        {
            byte[] png = picture.EncodePng();
            return new PreparedPicture(picture, error, png.Length, png.Length > MaxImageBytes ? null : Convert.ToBase64String(png));
        }

        /// <summary>The downloaded picture, or <paramref name="made"/> when the download failed or does not
        /// decode; encoded for the cache when there is a picture. Never throws: what goes wrong is the error.</summary>
        public static PreparedPicture From(WebRequest request, PixelBuffer? made)
        {
            string? error = null;
            PixelBuffer? picture = made;
            try
            {
                if (request.Error != null)
                {
                    error = $"banner: the image from \"{request.Url}\" could not be fetched ({request.Error})";
                }
                else if (PixelBuffer.TryDecode(request.Bytes, out PixelBuffer? image, out string decodeError, MaxImageSide, MaxImageBytes))
                {
                    picture = image;
                }
                else
                {
                    error = $"banner: the image from \"{request.Url}\" does not decode ({decodeError})";
                }
                return picture != null ? Encode(picture, error) : new PreparedPicture(null, error, 0, null);
            }
            catch (Exception e)
            {
                // The cache then encodes on the game's thread, as it does for any other picture.
                return new PreparedPicture(picture, error ?? $"banner: the image from \"{request.Url}\" could not be prepared ({e.Message})", 0, null);
            }
        }
    }
}
