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

    // The second block's items start this far into it, so that the two blocks' items are not at the same
    // place in their pages: the processor would take a store to one and a load from the other, 4 KB apart,
    // for the same address for a moment, which the heap's objects seldom are.
    private const int Skew = 1032;

    /// <summary>Nanoseconds per object of one walk over <paramref name="objects"/> objects and as many
    /// movers: the median of several walks after a warm-up.</summary>
    public static unsafe double NanosPerObject(int objects, Stream first, Stream second)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(first.Stride, first.Touched + Offset);
        ArgumentOutOfRangeException.ThrowIfLessThan(second.Stride, second.Touched + Offset);
        WarmUp(first, second);
        byte* a = Block(objects, first, out nuint aSize);
        byte* b = Block(objects, second, out nuint bSize);
        try
        {
            // About the same work at every size, and at least a few walks.
            int walks = Math.Max(5, 20_000_000 / objects);
            var times = new List<double>(walks);
            long sum = 0;
            for (int w = 0; w < walks + 2; w++)
            {
                long start = Stopwatch.GetTimestamp();
                sum += Walk(a, first, b, second, objects);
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
            NativeMemory.AlignedFree(a);
            NativeMemory.AlignedFree(b);
        }
    }

    private static unsafe byte* Block(int items, Stream s, out nuint size)
    {
        size = (nuint)((long)items * s.Stride + Skew + 64);
        byte* block = (byte*)NativeMemory.AlignedAlloc(size, 64);
        new Span<byte>(block, (int)Math.Min((long)size, int.MaxValue)).Fill(1);
        return block;
    }

    private static bool _warm;

    /// <summary>Small walks for half a second, once: a walk over a small scene is over long before the
    /// runtime replaces its first quick compilation of the walk by the optimised one, and the median
    /// would time the quick one.</summary>
    private static unsafe void WarmUp(Stream first, Stream second)
    {
        if (_warm)
        {
            return;
        }
        _warm = true;
        const int objects = 256;
        byte* a = Block(objects, first, out _);
        byte* b = Block(objects, second, out _);
        try
        {
            var watch = Stopwatch.StartNew();
            long sum = 0;
            while (watch.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                sum += Walk(a, first, b, second, objects);
            }
            GC.KeepAlive(sum);
        }
        finally
        {
            NativeMemory.AlignedFree(a);
            NativeMemory.AlignedFree(b);
        }
    }

    private static unsafe long Walk(byte* a, Stream first, byte* b, Stream second, int objects)
    {
        long sum = 0;
        for (int i = 0; i < objects; i++)
        {
            if (Sse.IsSupported && i + Ahead < objects)
            {
                Ask(a + (long)(i + Ahead) * first.Stride + Offset, first.Touched);
                Ask(b + Skew + (long)(i + Ahead) * second.Stride + Offset, second.Touched);
            }
            sum += Touch(a + (long)i * first.Stride + Offset, first.Touched);
            sum += Touch(b + Skew + (long)i * second.Stride + Offset, second.Touched);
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
