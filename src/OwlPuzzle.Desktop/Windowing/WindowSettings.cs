using System.Text.Json;
using System.Text.Json.Nodes;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The window's size and full-screen choice, kept between runs in a file of its own beside the
/// preferences store, so clearing the game's progress keeps them and a broken file costs only these.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinSide = 64, MaxSide = 8192;

    /// <summary>
    /// A window size shrunk, keeping its shape, to fit an area (the usable part of the screen it opens on);
    /// a size that fits, or an area not known (a side below 1), is kept.
    /// </summary>
    public static (int Width, int Height) FitInto(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth < 1 || areaHeight < 1 || (width <= areaWidth && height <= areaHeight))
        {
            return (width, height);
        }

        double scale = Math.Min(areaWidth / (double)width, areaHeight / (double)height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, areaWidth), Math.Clamp((int)Math.Round(height * scale), 1, areaHeight));
    }

    /// <summary>The settings file that goes with a preferences store file.</summary>
    public static string PathBeside(string prefsFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsFile)) ?? ".", FileName);

    /// <summary>The remembered settings; null (with a logged line when the file is there but unreadable) when there are none.</summary>
    public static WindowSettings? Load(string path, Action<string> log)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            int? w = (int?)root?["width"], h = (int?)root?["height"];
            bool? full = (bool?)root?["fullScreen"];
            if (w is not { } width || h is not { } height || full is not { } fullScreen
                || width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
            {
                log($"window settings {path}: not a width, height and fullScreen in range; the window opens at its default size");
                return null;
            }
            return new WindowSettings(width, height, fullScreen);
        }
        // ArgumentException: a key written twice, which the parsed object refuses when it is first read.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            log($"window settings {path}: {e.Message.Split('\n')[0]}; the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the settings (to a temporary file first, so a failed write leaves the old file whole).</summary>
    public void Save(string path, Action<string> log)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            string temporary = path + ".new";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new { version = 1, width = Width, height = Height, fullScreen = FullScreen }));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"window settings not saved to {path}: {e.Message}");
        }
    }
}
