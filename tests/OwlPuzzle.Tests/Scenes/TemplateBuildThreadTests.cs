/*
 * Checks that two engines can build one template at the same time, with the overlap forced instead
 * of left to chance. The test sets a hook and spawns; converting the holder's field runs the hook,
 * which spawns the template in the second engine on a new thread and waits for it. The first build
 * is therefore still inside its converter while the second runs from start to end.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.Scenes;

/// <summary>A value whose conversion, on the test's own thread, makes another engine on another thread
/// build the same template while the first build is still going.</summary>
public sealed class CrossThreadBuild
{
    /// <summary>
    /// Being per thread, the hook is null on the second thread, so the conversion there starts no
    /// further build.
    /// </summary>
    [ThreadStatic]
    internal static Action? t_whileBuilding;

    /// <summary>
    /// A static constructor runs before the first use of a static member, so setting the hook is
    /// enough to register the converter.
    /// </summary>
    static CrossThreadBuild() => FieldBinder.RegisterConverter(typeof(CrossThreadBuild), (_, _, _) =>
    {
        Action? run = t_whileBuilding;
        // Cleared before the call, so the hook runs once even if this thread converts again.
        t_whileBuilding = null;
        run?.Invoke();
        return new CrossThreadBuild();
    });
}

public sealed class CrossThreadHolder : Component
{
    public CrossThreadBuild? value;
}

public sealed class TemplateBuildThreadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "owlpuzzle-templates-" + Guid.NewGuid().ToString("N"));

    public TemplateBuildThreadTests()
    {
        ComponentTypes.Register(typeof(TemplateBuildThreadTests).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "templates", "Shared"));
        File.WriteAllText(Path.Combine(_root, "templates", "Shared", "Holder.json"),
            """{"name": "Holder", "components": [{"component": "CrossThreadHolder", "value": "x"}]}""");
    }

    [Fact]
    public void Engines_on_two_threads_build_the_same_template_at_once()
    {
        using Engine here = GameSetup.NewEngine(new ContentLibrary(_root), 1);
        using Engine there = GameSetup.NewEngine(new ContentLibrary(_root), 2);
        Template mine = here.LoadTemplate("Shared/Holder")!;
        Template theirs = there.LoadTemplate("Shared/Holder")!;
        GameObject? built = null;
        Exception? fault = null;
        CrossThreadBuild.t_whileBuilding = () =>
        {
            var other = new Thread(() =>
            {
                try
                {
                    built = there.Spawn(theirs);
                }
                catch (ContentException e)
                {
                    // An exception that escapes a thread ends the process, so this one is carried
                    // back to the assertions.
                    fault = e;
                }
            });
            other.Start();
            // A lock held during a build and shared by both engines would hang here.
            other.Join();
        };

        GameObject own = here.Spawn(mine);

        // Checked first, so a failure shows the exception and not just a missing object.
        Assert.Null(fault);
        Assert.Equal("Holder", built?.Name);
        Assert.NotNull(own.GetComponent<CrossThreadHolder>()!.value);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
