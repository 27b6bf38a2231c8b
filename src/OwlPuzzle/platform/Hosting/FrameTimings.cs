using System.Diagnostics;
using System.Text.Json;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>
/// The frame timings of a run (<c>--frame-times FILE</c>): per frame the engine's time, the drawing's
/// time, the managed bytes allocated on the game's thread and the wall time since the process started.
/// </summary>
/// <remarks>
/// The host calls <see cref="FrameStarted"/> before a frame's input and engine step, <see cref="FrameUpdated"/>
/// after it, and, in a window, <see cref="FrameDrawn"/> once the frame is drawn and presented. Frames
/// are kept in arrays made up front and grown by doubling, so that recording allocates nothing in a
/// steady frame. All calls come from the game's thread.
/// </remarks>
public sealed class FrameTimings
{
    private struct Entry
    {
        public long Frame;
        public string Scene;
        public double UpdateMs;
        public double DrawMs;
        public long AllocBytes;
        public double WallMs;
    }

    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    private readonly long _originTicks;
    private readonly double _originMs;
    private Entry[] _entries;
    private int _count;
    private long _frameStartTicks;
    private long _frameStartBytes;
    private double _firstDrawnMs = -1;

    /// <summary>A recorder whose wall clock starts at the process's start.</summary>
    public FrameTimings(int capacity = 4096)
        : this(ProcessAgeMs(), capacity)
    {
    }

    /// <summary>A recorder whose wall clock reads <paramref name="elapsedAtCreationMs"/> now.</summary>
    public FrameTimings(double elapsedAtCreationMs, int capacity)
    {
        _originTicks = Stopwatch.GetTimestamp();
        _originMs = elapsedAtCreationMs;
        _entries = new Entry[Math.Max(16, capacity)];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <summary>A frame begins: its input and engine step follow.</summary>
    public void FrameStarted()
    {
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>The engine's frame <paramref name="frame"/> of scene <paramref name="scene"/> is done.</summary>
    public void FrameUpdated(long frame, string scene)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            // The recorder's own growth is not the frame's: a window's drawing, counted from the frame's
            // start, leaves it out too.
            _frameStartBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        ref Entry e = ref _entries[_count++];
        e.Frame = frame;
        e.Scene = scene;
        e.UpdateMs = (now - _frameStartTicks) * TicksToMs;
        e.DrawMs = 0;
        e.AllocBytes = bytes - _frameStartBytes;
        e.WallMs = WallMs(now);
    }

    /// <summary>The last frame was drawn and presented, which took <paramref name="drawMs"/>: its entry
    /// counts the drawing's time and allocations, and its wall time moves to now.</summary>
    public void FrameDrawn(double drawMs)
    {
        if (_count == 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        ref Entry e = ref _entries[_count - 1];
        e.DrawMs += drawMs;
        e.AllocBytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        e.WallMs = WallMs(now);
        if (_firstDrawnMs < 0)
        {
            // A window that skipped drawing its first frames to catch up shows its first frame here.
            _firstDrawnMs = e.WallMs;
        }
    }

    private double WallMs(long ticks) => _originMs + (ticks - _originTicks) * TicksToMs;

    /// <summary>Milliseconds since this process started (0 when the system does not say).</summary>
    public static double ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>The timings as one JSON object: <c>firstFrameMs</c> (the first frame's end; in a window the
    /// first presentation of a frame) and the frames in order.</summary>
    public void Write(Stream into)
    {
        using var w = new Utf8JsonWriter(into);
        w.WriteStartObject();
        w.WriteNumber("firstFrameMs", _firstDrawnMs >= 0 ? Round(_firstDrawnMs) : _count > 0 ? Round(_entries[0].WallMs) : 0);
        w.WriteStartArray("frames");
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("scene", e.Scene);
            w.WriteNumber("updateMs", Round(e.UpdateMs));
            w.WriteNumber("drawMs", Round(e.DrawMs));
            w.WriteNumber("allocBytes", e.AllocBytes);
            w.WriteNumber("wallMs", Round(e.WallMs));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static double Round(double ms) => Math.Round(ms, 4);
}
