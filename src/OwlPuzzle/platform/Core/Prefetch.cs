using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace OwlPuzzle.Platform;

/// <summary>Asks the processor to bring an object into its cache ahead of use. The engine's passes walk
/// long lists of objects scattered over the heap; asking for the ones a few steps ahead lets their loads
/// overlap instead of waiting for each in turn. A hint only: it reads nothing and cannot fault (an object
/// the collector moves meanwhile is simply not warmed), and it does nothing where there is no such hint.</summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (Sse.IsSupported && o != null)
        {
            byte* p = *(byte**)Unsafe.AsPointer(ref o);
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + 64);
        }
    }

    /// <summary>The lines of an object from <paramref name="firstByte"/> through <paramref name="lastByte"/>
    /// bytes in (counted from the object's start, as <see cref="Object(object?, int)"/> counts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int firstByte, int lastByte)
    {
        if (Sse.IsSupported && o != null)
        {
            byte* p = *(byte**)Unsafe.AsPointer(ref o);
            for (int at = firstByte; at < lastByte; at += 64)
            {
                Sse.Prefetch0(p + at);
            }
            Sse.Prefetch0(p + lastByte);
        }
    }

    /// <summary>The lines of an object from its start through <paramref name="lastByte"/> bytes in: one
    /// that does not start on a line boundary spans a line more than its size says.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lastByte)
    {
        if (Sse.IsSupported && o != null)
        {
            byte* p = *(byte**)Unsafe.AsPointer(ref o);
            for (int at = 0; at < lastByte; at += 64)
            {
                Sse.Prefetch0(p + at);
            }
            Sse.Prefetch0(p + lastByte);
        }
    }
}
