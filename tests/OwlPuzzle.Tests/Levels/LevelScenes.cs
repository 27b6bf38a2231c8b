using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Levels;

/// <summary>The puzzle levels of the shipped content, found from the scene files: every scene with a
/// completion watcher is a level. Tests take their tables from here, so a new level is tested without
/// being listed.</summary>
internal static class LevelScenes
{
    private static readonly Lazy<(string Name, int Pieces)[]> All = new(Find);

    /// <summary>Every level scene's name, sorted.</summary>
    public static IEnumerable<string> Names => All.Value.Select(l => l.Name);

    public static TheoryData<string> Data()
    {
        var data = new TheoryData<string>();
        foreach (string name in Names)
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>The number of pieces the scene file lays out (direct children of the watcher's object that
    /// carry a PuzzelObj).</summary>
    public static int PieceCount(string scene) => All.Value.Single(l => l.Name == scene).Pieces;

    private static (string, int)[] Find()
    {
        var content = new ContentLibrary(ContentLibrary.Locate());
        var levels = new List<(string, int)>();
        foreach (string name in content.SceneNames)
        {
            SceneData scene = content.LoadScene(name);
            ObjectData? watcher = scene.Objects.FirstOrDefault(o => o.Components.Any(c => c.Type == typeof(CheckPuzzelDone)));
            if (watcher != null)
            {
                levels.Add((name, watcher.Children.Count(c => c.Components.Any(k => k.Type == typeof(PuzzelObj)))));
            }
        }
        return levels.ToArray();
    }
}
