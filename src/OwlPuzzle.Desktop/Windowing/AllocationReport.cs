namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// What the main thread allocated over a counted run's steady frames: measured from the end of the
/// warm-up to the last frame, and logged as the run ends (when the options ask for it).
/// </summary>
internal sealed class AllocationReport
{
    public const int WarmUpFrames = 30;

    readonly bool _enabled;
    readonly Action<string> _log;
    long _allocatedAtWarm = -1;
    int _warmFrame;

    public AllocationReport(bool enabled, Action<string> log)
    {
        _enabled = enabled;
        _log = log;
    }

    /// <summary>At each update, with the frames stepped so far: the count starts once the warm-up is over.</summary>
    public void Mark(int frames)
    {
        if (_enabled && frames == WarmUpFrames && _allocatedAtWarm < 0)
        {
            _allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            _warmFrame = frames;
        }
    }

    /// <summary>At the last frame: logs what was allocated since the count started, if it did.</summary>
    public void Report(int frames)
    {
        if (_allocatedAtWarm >= 0)
        {
            _log($"frames {_warmFrame}..{frames}: {GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarm} bytes allocated on the main thread");
        }
    }
}
