using System.Collections.Concurrent;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Slow jobs off the main thread, so frames never wait for them: one worker thread for jobs that share
/// state (rendering text), and the thread pool, on all cores, for jobs that stand alone (parsing and
/// rasterising pictures, <see cref="EnqueueParallel"/>). A job hands its result back with <see cref="Post"/>;
/// the main thread runs posted actions in <see cref="Pump"/>, where the GPU may be touched, up to a budget
/// of bytes a frame. In synchronous mode everything runs at once on the caller's thread (for runs that
/// must show the same picture every time).
/// </summary>
internal sealed class BackgroundWork : IDisposable
{
    readonly BlockingCollection<Action>? _jobs;
    readonly ConcurrentQueue<(Action Result, long Bytes)> _done = new();
    readonly SemaphoreSlim _posted = new(0);
    readonly Thread? _worker;
    readonly Action<string> _log;

    public BackgroundWork(bool synchronous, Action<string> log)
    {
        _log = log;
        Synchronous = synchronous;
        if (synchronous)
        {
            return;
        }

        _jobs = new BlockingCollection<Action>();
        _worker = new Thread(Work) { IsBackground = true, Name = "owl-art-loader", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    public bool Synchronous { get; }

    /// <summary>Runs <paramref name="job"/> off the main thread (or now, when synchronous).</summary>
    public void Enqueue(Action job)
    {
        if (_jobs is null)
        {
            Run(job);
            return;
        }
        try
        {
            _jobs.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the job is dropped.
        }
    }

    /// <summary>Runs <paramref name="job"/> on the thread pool, beside other such jobs (or now, when synchronous).</summary>
    public void EnqueueParallel(Action job)
    {
        if (_jobs is null)
        {
            Run(job);
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            (BackgroundWork? work, Action? job) = ((BackgroundWork, Action))state!;
            work.Run(job);
        }, (this, job));
    }

    /// <summary>Queues <paramref name="result"/> for the main thread (or runs it now, when synchronous);
    /// <paramref name="bytes"/> is what it will upload to the GPU.</summary>
    public void Post(Action result, long bytes = 0)
    {
        if (_jobs is null)
        {
            Run(result);
        }
        else
        {
            _done.Enqueue((result, bytes));
            _posted.Release();
        }
    }

    /// <summary>Main thread: runs posted results until <paramref name="byteBudget"/> bytes were uploaded
    /// (at least one result, so a big picture still comes).</summary>
    public void Pump(long byteBudget)
    {
        long spent = 0;
        while (spent < byteBudget && _done.TryDequeue(out (Action Result, long Bytes) item))
        {
            spent += Math.Max(1, item.Bytes);
            Run(item.Result);
        }
    }

    /// <summary>Main thread, before the first frame: runs posted results as they come until
    /// <paramref name="finished"/> holds or <paramref name="bound"/> has passed.</summary>
    public void PumpUntil(Func<bool> finished, TimeSpan bound)
    {
        long end = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        while (true)
        {
            Pump(long.MaxValue);
            if (finished())
            {
                return;
            }

            long left = end - Environment.TickCount64;
            if (left <= 0)
            {
                return;
            }

            _posted.Wait(TimeSpan.FromMilliseconds(Math.Min(left, 50)));
        }
    }

    void Work()
    {
        foreach (Action job in _jobs!.GetConsumingEnumerable())
        {
            Run(job);
        }
    }

    void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _log($"background job failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_jobs is null)
        {
            return;
        }

        _jobs.CompleteAdding();
        _worker!.Join(TimeSpan.FromSeconds(5));
        _jobs.Dispose();
    }
}
