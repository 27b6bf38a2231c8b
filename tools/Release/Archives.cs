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
        string full = Path.GetFullPath(folder);
        string parent = Path.GetDirectoryName(full)!;
        using FileStream file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (string dir in Folders(full))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, Name(parent, dir) + "/")
            {
                Mode = Mode(dir, directory: true),
                ModificationTime = Directory.GetLastWriteTimeUtc(dir),
            });
        }
        foreach (string path in Files(full))
        {
            using FileStream data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, Name(parent, path))
            {
                Mode = Mode(path, directory: false),
                ModificationTime = File.GetLastWriteTimeUtc(path),
                DataStream = data,
            });
        }
    }

    /// <summary>Packs <paramref name="folder"/> (itself, with everything in it) into a zip file.</summary>
    public static void Zip(string folder, string archive)
    {
        string full = Path.GetFullPath(folder);
        string parent = Path.GetDirectoryName(full)!;
        using FileStream file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (string dir in Folders(full))
        {
            ZipArchiveEntry e = zip.CreateEntry(Name(parent, dir) + "/");
            e.ExternalAttributes = Attributes(dir, directory: true);
        }
        foreach (string path in Files(full))
        {
            ZipArchiveEntry e = zip.CreateEntry(Name(parent, path), CompressionLevel.SmallestSize);
            e.ExternalAttributes = Attributes(path, directory: false);
            e.LastWriteTime = File.GetLastWriteTime(path);
            using Stream to = e.Open();
            using FileStream from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }

    private static IEnumerable<string> Folders(string full) =>
        Directory.EnumerateDirectories(full, "*", SearchOption.AllDirectories).Prepend(full).Order(StringComparer.Ordinal);

    private static IEnumerable<string> Files(string full) =>
        Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private static string Name(string parent, string path) => Path.GetRelativePath(parent, path).Replace('\\', '/');

    /// <summary>Everyone may read what is packed and run the programs and scripts in it (rwxr-xr-x,
    /// else rw-r--r--), whatever the build's own files allowed (NuGet's copies are often rwxr--r--).
    /// A program is an executable file without an extension (OwlPuzzle, createdump) or a .sh script.</summary>
    private static UnixFileMode Mode(string path, bool directory)
    {
        const UnixFileMode readWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode execute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (directory)
        {
            return readWrite | execute;
        }
        string extension = Path.GetExtension(path);
        bool executable = !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0
            && (extension.Length == 0 || extension == ".sh");
        return executable ? readWrite | execute : readWrite;
    }

    /// <summary>The Unix file type and permissions in the high 16 bits, as unzip tools read them.</summary>
    private static int Attributes(string path, bool directory)
    {
        int type = directory ? 0x4000 : 0x8000; // S_IFDIR, S_IFREG
        return (type | (int)Mode(path, directory)) << 16 | (directory ? 0x10 : 0); // 0x10: the DOS directory flag
    }
}
