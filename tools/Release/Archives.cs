using System.Formats.Tar;
using System.IO.Compression;

namespace OwlPuzzle.Release;

/// <summary>Writes the package archives: .tar.gz for Linux, .zip for Windows and macOS. Both keep each
/// file's Unix permissions, so the starters stay executable once unpacked.</summary>
public static class Archives
{
    /// <summary>Packs <paramref name="folder"/> (itself, with everything in it) into a gzip-compressed tar file.</summary>
    public static void TarGz(string folder, string archive)
    {
        using FileStream file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
    }

    /// <summary>Packs <paramref name="folder"/> (itself, with everything in it) into a zip file.</summary>
    public static void Zip(string folder, string archive)
    {
        string full = Path.GetFullPath(folder);
        string parent = Path.GetDirectoryName(full)!;
        using FileStream file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (string dir in Directory.EnumerateDirectories(full, "*", SearchOption.AllDirectories).Prepend(full).Order(StringComparer.Ordinal))
        {
            ZipArchiveEntry e = zip.CreateEntry(Name(parent, dir) + "/");
            e.ExternalAttributes = Attributes(dir, directory: true);
        }
        foreach (string path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            ZipArchiveEntry e = zip.CreateEntry(Name(parent, path), CompressionLevel.SmallestSize);
            e.ExternalAttributes = Attributes(path, directory: false);
            e.LastWriteTime = File.GetLastWriteTime(path);
            using Stream to = e.Open();
            using FileStream from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }

    private static string Name(string parent, string path) => Path.GetRelativePath(parent, path).Replace('\\', '/');

    /// <summary>The Unix file type and permissions in the high 16 bits, as unzip tools read them.</summary>
    private static int Attributes(string path, bool directory)
    {
        int mode = OperatingSystem.IsWindows()
            ? (directory ? 0x1ED : 0x1A4) // rwxr-xr-x, rw-r--r--
            : (int)File.GetUnixFileMode(path);
        int type = directory ? 0x4000 : 0x8000; // S_IFDIR, S_IFREG
        return (type | mode) << 16 | (directory ? 0x10 : 0); // 0x10: the DOS directory flag
    }
}
