namespace OwlPuzzle.Desktop.Windowing;

/// <summary>How the window starts.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1024;
    public int Height { get; init; } = 768;
    public bool FullScreen { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "Owl Puzzle";

    /// <summary>Folder the SVG paths of sprites are relative to.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame drawn before stopping to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Load art and text on the main thread as it is first needed, so every run draws the same frames.</summary>
    public bool SynchronousLoading { get; init; }

    /// <summary>Write the last frame's draw calls of a counted run to this folder.</summary>
    public string? RecordDraws { get; init; }

    /// <summary>Folder of the rasterised pictures kept between runs; null keeps none.</summary>
    public string? PictureCache { get; init; }

    /// <summary>The bytes the picture cache may take; past it the least recently used pictures are removed.</summary>
    public long PictureCacheBytes { get; init; } = PictureStore.DefaultMaxBytes;

    /// <summary>Remember the windowed size and the full-screen choice in this file when the window closes.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Shrink the window (keeping its shape) where it would be larger than the usable part of the
    /// screen it opens on: a played game opening at a size remembered from a larger screen.</summary>
    public bool FitScreen { get; init; }

    /// <summary>Keep the number of frames stepped so far in this file, for a program driving the window from outside.</summary>
    public string? FrameFile { get; init; }

    /// <summary>Where each frame's drawing and presenting is counted (<c>--frame-times</c>), or null.</summary>
    public OwlPuzzle.Platform.Hosting.FrameTimings? Timings { get; init; }

    /// <summary>Log how much the main thread allocated over the frames after a warm-up (needs <see cref="Frames"/>).</summary>
    public bool ReportAllocations { get; init; }

    /// <summary>
    /// Reads window options from the command line: --size WxH, --fullscreen, --no-vsync, --frames N,
    /// --screenshot FILE, --sync-loading, --report-allocations, --content DIR. Unknown arguments are left for the caller.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out WindowOptions options, out string error)
    {
        options = new WindowOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                return null;
            }
            switch (a)
            {
                case "--size":
                {
                        string? v = Next();
                        string[]? parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    {
                        error = $"--size needs WIDTHxHEIGHT between 64 and 8192, got '{v}'";
                        return false;
                    }
                    options = options with { Width = w, Height = h };
                    break;
                }
                case "--fullscreen":
                    options = options with { FullScreen = true };
                    break;
                case "--no-vsync":
                    options = options with { VSync = false };
                    break;
                case "--frames":
                {
                        string? v = Next();
                    if (!int.TryParse(v, out int n) || n < 1)
                    {
                        error = $"--frames needs a positive count, got '{v}'";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                        string? v = Next();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options = options with { ScreenshotPath = v };
                    break;
                }
                case "--report-allocations":
                    options = options with { ReportAllocations = true };
                    break;
                case "--sync-loading":
                    options = options with { SynchronousLoading = true };
                    break;
                case "--content":
                {
                        string? v = Next();
                    if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v))
                    {
                        error = $"--content needs an existing folder, got '{v}'";
                        return false;
                    }
                    options = options with { ContentRoot = Path.GetFullPath(v) };
                    break;
                }
            }
        }
        return true;
    }
}
