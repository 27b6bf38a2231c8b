using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public sealed class EngineLogTests
{
    /// <summary>The window's background work (the picture cache's trims, screenshots, the art loader) logs
    /// into the engine's log while the game logs on its own thread and a dump may be reading it.</summary>
    [Fact]
    public void Lines_written_from_several_threads_at_once_are_all_kept_and_can_be_read_meanwhile()
    {
        const int workers = 4;
        const int perThread = 20000;
        var log = new EngineLog();
        using var go = new Barrier(workers + 1);
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            int id = w;
            var t = new Thread(() =>
            {
                go.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    log.Info($"worker {id} line {i}");
                }
            });
            t.Start();
            threads.Add(t);
        }

        go.SignalAndWait();
        int read = 0;
        for (int i = 0; i < perThread; i++)
        {
            log.Error($"game line {i}");
            // As the dump reads: the count, then every line up to it.
            int count = log.Lines.Count;
            Assert.NotNull(log.Lines[count - 1]);
            read += count > 0 ? 1 : 0;
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal(perThread, read);
        Assert.Equal((workers + 1) * perThread, log.Lines.Count);
        var expected = new HashSet<string>(Enumerable.Range(0, perThread).Select(i => $"game line {i}"));
        for (int w = 0; w < workers; w++)
        {
            expected.UnionWith(Enumerable.Range(0, perThread).Select(i => $"worker {w} line {i}"));
        }
        Assert.True(expected.SetEquals(log.Lines), "lines were lost or changed");
    }
}
