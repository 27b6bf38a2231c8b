using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace OwlPuzzle.Bench;

/// <summary>
/// What the memory alone charges for a frame of the synthetic scene: a walk over a plain block laid out as
/// the scene lies in the heap (as many bytes per object as the live scene holds), reading and writing in
/// each object the bytes a mover's per-frame step touches (the end of its object, where the transform is,
/// and the component right after it), asking for the objects ahead as the engine's pass does, and doing
/// nothing else. Once the block outgrows the processor's last cache, each object's lines come from main
/// memory and the walk's time per object jumps; the engine's frame can grow no flatter than this.
/// </summary>
public static class MemoryFloor
{
    /// <summary>Where the touched bytes start in each object's stretch: not on a line boundary, as an
    /// object's end seldom is.</summary>
    private const int Offset = 24;

    private const int Ahead = 32;

    /// <summary>Nanoseconds per object of one walk over <paramref name="objects"/> objects of
    /// <paramref name="bytesPerObject"/> bytes each, touching <paramref name="touchedBytes"/> of each: the
    /// median of several walks after a warm-up.</summary>
    public static unsafe double NanosPerObject(int objects, int bytesPerObject, int touchedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerObject, touchedBytes + Offset);
        WarmUp(bytesPerObject, touchedBytes);
        nuint size = (nuint)((long)objects * bytesPerObject + 64);
        byte* block = (byte*)NativeMemory.AlignedAlloc(size, 64);
        try
        {
            new Span<byte>(block, (int)Math.Min((long)size, int.MaxValue)).Fill(1);
            // About the same work at every size, and at least a few walks.
            int walks = Math.Max(5, 20_000_000 / objects);
            var times = new List<double>(walks);
            long sum = 0;
            for (int w = 0; w < walks + 2; w++)
            {
                long start = Stopwatch.GetTimestamp();
                sum += Walk(block, objects, bytesPerObject, touchedBytes);
                double nanos = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / objects;
                // The first two fill the cache and settle the code.
                if (w >= 2)
                {
                    times.Add(nanos);
                }
            }
            GC.KeepAlive(sum);
            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            NativeMemory.AlignedFree(block);
        }
    }

    private static bool _warm;

    /// <summary>Small walks for half a second, once: a walk over a small scene is over long before the
    /// runtime replaces its first quick compilation of the walk by the optimised one, and the median
    /// would time the quick one.</summary>
    private static unsafe void WarmUp(int bytesPerObject, int touchedBytes)
    {
        if (_warm)
        {
            return;
        }
        _warm = true;
        const int objects = 256;
        byte* block = (byte*)NativeMemory.AlignedAlloc((nuint)(objects * bytesPerObject + 64), 64);
        try
        {
            var watch = Stopwatch.StartNew();
            long sum = 0;
            while (watch.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                sum += Walk(block, objects, bytesPerObject, touchedBytes);
            }
            GC.KeepAlive(sum);
        }
        finally
        {
            NativeMemory.AlignedFree(block);
        }
    }

    private static unsafe long Walk(byte* block, int objects, int stride, int touched)
    {
        long sum = 0;
        for (int i = 0; i < objects; i++)
        {
            byte* p = block + (long)i * stride + Offset;
            if (Sse.IsSupported && i + Ahead < objects)
            {
                byte* ahead = p + (long)Ahead * stride;
                for (int at = 0; at < touched; at += 64)
                {
                    Sse.Prefetch0(ahead + at);
                }
                Sse.Prefetch0(ahead + touched - 1);
            }
            for (int at = 0; at < touched; at += 64)
            {
                sum += p[at];
                p[at]++;
            }
            sum += p[touched - 1];
            p[touched - 1]++;
        }
        return sum;
    }
}
