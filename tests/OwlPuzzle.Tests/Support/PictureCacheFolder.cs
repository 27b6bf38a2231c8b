using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// Every game a test starts keeps its rasterised pictures in a temp folder of this test run, never in the
/// user's cache folder: the variable is set for this process before any test runs, and the games started
/// inherit it. When the test process ends the folder is marked done (renamed, at once): the test runner
/// gives its process no time to remove some 200 MB of pictures (it ends it, and the runtime's own files
/// are left behind), so test.sh removes the folders marked done after the run, and the next run's sweep
/// at its start any that are left. The folders of earlier runs killed before they could mark theirs are
/// swept once they are a day old.
/// </summary>
internal static class PictureCacheFolder
{
    /// <summary>A leftover of an earlier run this old, and not its running process's, is swept.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromDays(1);

    private const string Prefix = "pictures-";

    /// <summary>The end of a picture folder's name once its run is over.</summary>
    public const string DoneSuffix = ".done";

    public static string Path { get; private set; } = "";

    /// <summary>The folder the tests' temp folders live in.</summary>
    public static string Root { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "owlpuzzle-tests");

    [ModuleInitializer]
    internal static void Set()
    {
        Path = System.IO.Path.Combine(Root, Prefix + Environment.ProcessId);
        Environment.SetEnvironmentVariable(Desktop.Windowing.PictureStore.FolderVariable, Path);
        SweepLeftovers(Root, DateTime.UtcNow - LeftoverAge, IsRunning);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => MarkDone(Path);
    }

    /// <summary>Marks the folder done, for test.sh or the next run to remove.</summary>
    internal static void MarkDone(string folder)
    {
        try
        {
            Directory.Move(folder, folder + DoneSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No picture written this run: nothing to remove.
        }
    }

    /// <summary>
    /// Removes the picture folders marked done, and the folders under <paramref name="root"/> last written
    /// before <paramref name="before"/>: the picture folders of runs no longer running, and the tests' own
    /// temp folders that their runs left (killed before they could dispose them). Files beside them and
    /// anything newer are left alone.
    /// </summary>
    internal static void SweepLeftovers(string root, DateTime before, Func<int, bool> isRunning)
    {
        IEnumerable<DirectoryInfo> folders;
        try
        {
            folders = new DirectoryInfo(root).EnumerateDirectories().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (DirectoryInfo folder in folders)
        {
            if (folder.Name.StartsWith(Prefix, StringComparison.Ordinal) && folder.Name.EndsWith(DoneSuffix, StringComparison.Ordinal))
            {
                Remove(folder.FullName);
                continue;
            }

            if (folder.Name.StartsWith(Prefix, StringComparison.Ordinal)
                && int.TryParse(folder.Name.AsSpan(Prefix.Length), out int pid) && isRunning(pid))
            {
                continue;
            }

            if (LastWritten(folder) < before)
            {
                Remove(folder.FullName);
            }
        }
    }

    /// <summary>The latest time the folder or anything directly in it was written.</summary>
    private static DateTime LastWritten(DirectoryInfo folder)
    {
        DateTime latest = folder.LastWriteTimeUtc;
        try
        {
            foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
            {
                if (entry.LastWriteTimeUtc > latest)
                {
                    latest = entry.LastWriteTimeUtc;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MaxValue;
        }
        return latest;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or in use: swept by a later run once it is old.
        }
    }
}
