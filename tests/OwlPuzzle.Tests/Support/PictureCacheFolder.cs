using System.Runtime.CompilerServices;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// Every game a test starts keeps its rasterised pictures in a temp folder of this test run, never in the
/// user's cache folder: the variable is set for this process before any test runs, and the games started
/// inherit it.
/// </summary>
internal static class PictureCacheFolder
{
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Set()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "owlpuzzle-tests", "pictures-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(Desktop.Windowing.PictureStore.FolderVariable, Path);
    }
}
