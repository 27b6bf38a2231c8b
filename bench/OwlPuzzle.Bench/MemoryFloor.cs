using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace OwlPuzzle.Bench;

/// <summary>
/// What the memory alone charges for a frame of the synthetic scene: a walk over two plain blocks laid out
/// as the scene's movers lie in the heap (the objects side by side in one, the movers side by side in the
/// other, each as many bytes apart as the live ones are), reading and writing in each object and each mover
/// the bytes a mover's per-frame step touches (the object's flags and local position, and the mover
/// itself), asking for those ahead as the engine's pass does, and doing nothing else. Once the blocks
/// outgrow the processor's last cache, each object's lines come from main memory and the walk's time per
/// object jumps; the engine's frame can grow no flatter than this.
/// </summary>
public static class MemoryFloor
{
    /// <summary>One of the two blocks: how far apart its items lie and how many bytes of each are touched.</summary>
    public readonly record struct Stream(int Stride, int Touched);

    // Where the touched bytes start in each item: not on a line boundary, as an object's fields seldom
    // are.
    private const int Offset = 8;

    private const int Ahead = 32;

    // Both blocks are made as one, page-aligned, and the second's items start this far into a page, so that
    // the two blocks' items are never at the same place in their pages: the processor would take a store
    // to one and a load from the other, a multiple of 4 KB apart, for the same address for a moment, which
    // the heap's objects seldom are.
    private const int Skew = 1032;

    /// <summary>Nanoseconds per object of one walk over <paramref name="objects"/> objects and as many
    /// movers: the median of several walks after a warm-up.</summary>
    public static unsafe double NanosPerObject(int objects, Stream first, Stream second)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(first.Stride, first.Touched + Offset);
        ArgumentOutOfRangeException.ThrowIfLessThan(second.Stride, second.Touched + Offset);
        byte* a = Blocks(objects, first, second, out byte* b);
        try
        {
            // Walks of these very blocks for half a second first: they fill the cache, and a walk is over
            // long before the runtime replaces its first quick compilation of the walk by the optimised
            // one, which the median would otherwise time at the smaller sizes.
            long sum = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                sum += Walk(a, first, b, second, objects);
            }
            // About the same work at every size, and at least a few walks.
            int walks = Math.Max(5, 20_000_000 / objects);
            var times = new List<double>(walks);
            for (int w = 0; w < walks; w++)
            {
                long start = Stopwatch.GetTimestamp();
                sum += Walk(a, first, b, second, objects);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / objects);
            }
            GC.KeepAlive(sum);
            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            NativeMemory.AlignedFree(a);
        }
    }

    /// <summary>The first block, and in <paramref name="second"/> the second, in one page-aligned stretch.</summary>
    private static unsafe byte* Blocks(int items, Stream first, Stream second, out byte* secondBlock)
    {
        long firstBytes = ((long)items * first.Stride + 4095) / 4096 * 4096;
        long size = firstBytes + Skew + (long)items * second.Stride + 64;
        byte* block = (byte*)NativeMemory.AlignedAlloc((nuint)size, 4096);
        for (long at = 0; at < size; at += int.MaxValue)
        {
            new Span<byte>(block + at, (int)Math.Min(size - at, int.MaxValue)).Fill(1);
        }
        secondBlock = block + firstBytes + Skew;
        return block;
    }

    private static unsafe long Walk(byte* a, Stream first, byte* b, Stream second, int objects)
    {
        long sum = 0;
        for (int i = 0; i < objects; i++)
        {
            if (Sse.IsSupported && i + Ahead < objects)
            {
                Ask(a + (long)(i + Ahead) * first.Stride + Offset, first.Touched);
                Ask(b + (long)(i + Ahead) * second.Stride + Offset, second.Touched);
            }
            sum += Touch(a + (long)i * first.Stride + Offset, first.Touched);
            sum += Touch(b + (long)i * second.Stride + Offset, second.Touched);
        }
        return sum;
    }

    private static unsafe void Ask(byte* p, int touched)
    {
        for (int at = 0; at < touched; at += 64)
        {
            Sse.Prefetch0(p + at);
        }
        Sse.Prefetch0(p + touched - 1);
    }

    private static unsafe long Touch(byte* p, int touched)
    {
        long sum = 0;
        for (int at = 0; at < touched; at += 64)
        {
            sum += p[at];
            p[at]++;
        }
        sum += p[touched - 1];
        p[touched - 1]++;
        return sum;
    }
}
