using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>
/// Compiles the game's own methods ahead of their first call, on a background thread of low priority, so
/// that the frame that first reaches them (a tap into a level, the level's scene coming in, its first
/// frames) does not compile hundreds of them at once. Nothing is called: the methods are only prepared,
/// so no game state changes and no static constructor runs.
/// </summary>
public static class CodeWarmUp
{
    private static readonly ConcurrentDictionary<Assembly, Task> Started = new();

    /// <summary>Starts preparing every method of <paramref name="assembly"/> on a background thread of
    /// the lowest priority, once per process (a later call gets the same task); the task ends when all
    /// are done.</summary>
    public static Task Start(Assembly assembly) => Started.GetOrAdd(assembly, Run);

    private static Task Run(Assembly assembly)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            Prepare(assembly.GetTypes());
            done.SetResult();
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Prepares the methods, constructors and accessors declared by each type that can be compiled
    /// as they stand (not those of open generic types, generic methods, abstract or external ones);
    /// returns how many were prepared.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
            | BindingFlags.Public | BindingFlags.NonPublic;
        int prepared = 0;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
            {
                continue;
            }
            foreach (MethodBase method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method is ConstructorInfo { IsStatic: true }
                    || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                    || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException
                    or TypeLoadException or InvalidProgramException)
                {
                    // One the runtime will not compile ahead of time: it compiles at its first call as ever.
                }
            }
        }
        return prepared;
    }
}
