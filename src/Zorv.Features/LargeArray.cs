using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorv.Features;

/// <summary>
/// Arrays for tables of hundreds of megabytes that searches read at random places. On Linux their memory is asked to
/// be backed by huge pages (2 MiB): a random read then misses the processor's cache of address translations far less
/// often, which in such tables costs as much as the read itself. Only a hint: where the system has no huge pages to
/// give, or refuses, the array is an ordinary one.
/// </summary>
public static class LargeArray
{
    private const long HUGE_PAGE = 2 * 1024 * 1024;
    private const int MADV_HUGEPAGE = 14;

    /// <summary>A zeroed array of <paramref name="length"/> elements.</summary>
    public static unsafe T[] Zeroed<T>(int length) where T : unmanaged
    {
        long bytes = (long)length * sizeof(T);
        if (bytes < 4 * HUGE_PAGE || !OperatingSystem.IsLinux())
            return new T[length];
        // Pinned, so the memory the hint is given for stays the array's.
        T[] array = GC.AllocateUninitializedArray<T>(length, pinned: true);
        long start = (long)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        long first = (start + HUGE_PAGE - 1) / HUGE_PAGE * HUGE_PAGE;
        long end = (start + bytes) / HUGE_PAGE * HUGE_PAGE;
        if (end > first)
            _ = madvise((nint)first, (nuint)(end - first), MADV_HUGEPAGE);
        // Written now, after the hint, so the system backs it as asked.
        array.AsSpan().Clear();
        return array;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);
}
