namespace OwlPuzzle.Release;

/// <summary>The desktops the game is packaged for.</summary>
public enum DesktopKind
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>One package: a .NET runtime identifier and the desktop it runs on.</summary>
public sealed record PackagePlatform(string Rid, DesktopKind Desktop)
{
    /// <summary>The file a player starts (inside the app bundle's Contents/MacOS on macOS).</summary>
    public string Starter => Desktop == DesktopKind.Windows ? "OwlPuzzle.exe" : "OwlPuzzle";

    /// <summary>The launcher the build makes, renamed to <see cref="Starter"/>.</summary>
    public string BuiltLauncher => Desktop == DesktopKind.Windows ? "OwlPuzzle.Desktop.exe" : "OwlPuzzle.Desktop";

    public string ArchiveExtension => Desktop == DesktopKind.Linux ? ".tar.gz" : ".zip";

    /// <summary>The native libraries the game cannot start without: window and input (SDL), sound (OpenAL),
    /// pictures and text (Skia, HarfBuzz).</summary>
    public IReadOnlyList<string> NativeLibraries => Desktop switch
    {
        DesktopKind.Linux => ["libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libHarfBuzzSharp.so"],
        DesktopKind.Windows => ["SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll"],
        _ => ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib"],
    };

    /// <summary>The archive's file name for a version, such as OwlPuzzle-1.0.0-linux-x64.tar.gz.</summary>
    public string ArchiveName(string version) => $"{FolderName(version)}{ArchiveExtension}";

    /// <summary>The folder the Linux and Windows archives unpack into.</summary>
    public string FolderName(string version) => $"OwlPuzzle-{version}-{Rid}";
}

public static class Platforms
{
    public static readonly PackagePlatform Linux = new("linux-x64", DesktopKind.Linux);
    public static readonly PackagePlatform Windows = new("win-x64", DesktopKind.Windows);
    public static readonly PackagePlatform MacArm = new("osx-arm64", DesktopKind.MacOS);
    public static readonly PackagePlatform MacIntel = new("osx-x64", DesktopKind.MacOS);

    public static readonly IReadOnlyList<PackagePlatform> All = [Linux, Windows, MacArm, MacIntel];
}

/// <summary>What a release is called: from Directory.Build.props.</summary>
public sealed record ReleaseInfo(string Version, string AppId)
{
    public const string Name = "Owl Puzzle";
    public const string Summary = "Animal picture puzzles for young children";

    /// <summary>The macOS app bundle's folder name.</summary>
    public const string BundleName = "Owl Puzzle.app";

    public static ReleaseInfo Read(string repository)
    {
        string file = Path.Combine(repository, "Directory.Build.props");
        System.Xml.Linq.XDocument props;
        try
        {
            props = System.Xml.Linq.XDocument.Load(file);
        }
        catch (System.Xml.XmlException e)
        {
            throw new PackagingException($"{file}: {e.Message}");
        }
        string Property(string name, string pattern)
        {
            string[] values = props.Descendants(name).Select(e => e.Value.Trim()).ToArray();
            if (values.Length != 1 || !System.Text.RegularExpressions.Regex.IsMatch(values[0], pattern))
            {
                throw new PackagingException($"{file}: needs exactly one <{name}> like {pattern}, found {(values.Length == 0 ? "none" : string.Join(", ", values))}");
            }
            return values[0];
        }
        return new ReleaseInfo(
            Property("Version", @"^\d+\.\d+\.\d+$"),
            Property("GameAppId", @"^[a-z][a-z0-9]*(\.[A-Za-z][A-Za-z0-9_]*){2,}$"));
    }
}

/// <summary>A package that was made: its archive and sizes.</summary>
public sealed record Package(PackagePlatform PackagePlatform, string Archive, long ArchiveBytes, long UnpackedBytes)
{
    public static string Megabytes(long bytes) => FormattableString.Invariant($"{bytes / 1_000_000.0:0.0} MB");
}
