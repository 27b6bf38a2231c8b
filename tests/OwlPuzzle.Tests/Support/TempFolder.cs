namespace OwlPuzzle.Tests.Support;

/// <summary>A test's own folder under the system's temp folder, and its removal when the test is done.</summary>
public static class TempFolder
{
    /// <summary>Removes the folder and all in it, as far as it can: a file still held open (by a program
    /// the test started and that is still closing) may keep it.</summary>
    public static void Remove(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
