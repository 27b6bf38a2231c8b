using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.ReleaseTests;

/// <summary>The repository the tests run in, and a temp folder for one test.</summary>
public sealed class ReleaseFolders : IDisposable
{
    public ReleaseFolders() => Directory.CreateDirectory(Temp);

    public static string Repository { get; } = OwlPuzzle.Release.Repository.Find(AppContext.BaseDirectory);

    public string Temp { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public string Path(string relative) => System.IO.Path.Combine(Temp, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Writes a file (making its folders); returns its full path.</summary>
    public string File(string relative, string text = "x")
    {
        string path = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => TempFolder.Remove(Temp);
}
