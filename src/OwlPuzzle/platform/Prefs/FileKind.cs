using System.Runtime.InteropServices;

namespace OwlPuzzle.Platform;

/// <summary>
/// Tells a regular file from the other things a path can name. .NET shows a FIFO, a device and a socket
/// as plain files, and opening a FIFO for reading waits for a writer; the store must know before it opens
/// anything, and must never move or replace such a thing (a store named /dev/null is not a broken file).
/// </summary>
/// <remarks>
/// The kind comes from the runtime's own native library, which every .NET on Linux and macOS carries (its
/// file status puts the mode, with the kind bits in the same values everywhere, after a 32-bit flags
/// field). Where it cannot be asked (Windows, where none of these stands in a folder as a file), only a
/// folder is told apart.
/// </remarks>
internal static partial class FileKind
{
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>Null when the path names a regular file or nothing at all (or the kind cannot be told);
    /// otherwise what it names, as "a FIFO".</summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return Directory.Exists(path) ? "a folder" : null;
        }
        int mode;
        try
        {
            mode = ModeOf(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? "a folder" : null;
        }
        return mode < 0 || (mode & TypeMask) == Regular ? null : (mode & TypeMask) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "an entry of another kind",
        };
    }

    /// <summary>The mode of what the path names, following links; -1 when there is nothing there.</summary>
    private static unsafe int ModeOf(string path)
    {
        // Room to spare: the status is about 120 bytes; only its second field is read.
        byte* status = stackalloc byte[512];
        return Stat(path, status) == 0 ? *(int*)(status + 4) : -1;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* status);
}
