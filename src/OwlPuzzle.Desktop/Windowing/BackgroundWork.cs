using System.Collections.Concurrent;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// One worker thread for slow jobs (parsing and rasterising art, rendering text), so frames never
/// wait for them. A job hands its result back with <see cref="Post"/>; the main thread runs posted
/// actions in <see cref="Pump"/>, where the GPU may be touched. In synchronous mode everything runs at
/// once on the caller's thread (for runs that must show the same picture every time).
/// </summary>
internal sealed class BackgroundWork : IDisposable
{
    readonly BlockingCollection<Action>? jobs;
    readonly ConcurrentQueue<Action> done = new();
    readonly Thread? worker;
    readonly Action<string> log;

    public BackgroundWork(bool synchronous, Action<string> log)
    {
        this.log = log;
        Synchronous = synchronous;
        if (synchronous)
            return;
        jobs = new BlockingCollection<Action>();
        worker = new Thread(Work) { IsBackground = true, Name = "owl-art-loader", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    public bool Synchronous { get; }

    /// <summary>Runs <paramref name="job"/> off the main thread (or now, when synchronous).</summary>
    public void Enqueue(Action job)
    {
        if (jobs is null)
        {
            Run(job);
            return;
        }
        try
        {
            jobs.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the job is dropped.
        }
    }

    /// <summary>Queues <paramref name="result"/> for the main thread (or runs it now, when synchronous).</summary>
    public void Post(Action result)
    {
        if (jobs is null)
            Run(result);
        else
            done.Enqueue(result);
    }

    /// <summary>Main thread: runs up to <paramref name="budget"/> posted results.</summary>
    public void Pump(int budget)
    {
        while (budget-- > 0 && done.TryDequeue(out var result))
            Run(result);
    }

    void Work()
    {
        foreach (var job in jobs!.GetConsumingEnumerable())
            Run(job);
    }

    void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log($"background job failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (jobs is null)
            return;
        jobs.CompleteAdding();
        worker!.Join(TimeSpan.FromSeconds(5));
        jobs.Dispose();
    }
}
