using OwlPuzzle.Platform;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.Support;

/// <summary>Lookups the tests make that the game itself never needs.</summary>
public static class SceneQueries
{
    /// <summary>The live scene objects of that name, anywhere in the hierarchy, active or not.</summary>
    public static List<GameObject> Live(Engine engine, string name)
    {
        var found = new List<GameObject>();
        void Walk(GameObject o)
        {
            if (o.IsDestroyed)
            {
                return;
            }
            if (o.Name == name)
            {
                found.Add(o);
            }
            foreach (GameObject c in o.Children)
            {
                Walk(c);
            }
        }
        foreach (GameObject root in engine.Roots)
        {
            Walk(root);
        }
        return found;
    }

    public static FoodStack Food(Engine engine) => engine.Find("FoodStack")!.GetComponent<FoodStack>()!;

    public static AllAnimalsPuzzleStack Puzzles(Engine engine) => engine.Find("AllAnimalsPuzzleStack")!.GetComponent<AllAnimalsPuzzleStack>()!;
}
