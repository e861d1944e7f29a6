using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Zorv.Features;

/// <summary>
/// Tells the processor which memory will be read soon, so that reads scattered over a large table are fetched
/// together rather than each waited for in turn. Only a hint: it changes no result, and does nothing where the
/// processor has no such instruction.
/// </summary>
public static class CacheHint
{
    /// <summary>Asks for the cache line holding <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T at)
    {
        // An object the collector moves meanwhile only makes the hint miss: a prefetch never faults.
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }
}
