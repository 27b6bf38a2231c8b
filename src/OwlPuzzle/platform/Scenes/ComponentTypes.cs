using System.Reflection;

namespace OwlPuzzle.Platform.Scenes;

/// <summary>Component classes by their class name, as scene files name them.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete component class of the assembly (the game's own is always there).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
            {
                return;
            }
            foreach (Type t in assembly.GetTypes())
            {
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    ByName.TryAdd(t.Name, t);
                }
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out Type? t) ? t : null;
        }
    }
}
