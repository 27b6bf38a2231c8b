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
}
