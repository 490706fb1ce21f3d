using System.Runtime.InteropServices;

namespace Gw.Engine;

/// <summary>
/// Gives the memory pages of a large array that nothing will read again back to the system at once, rather than when
/// the collector next reuses or decommits its space (which it may put off for many collections).
/// </summary>
public static class Pages
{
    private const int MADV_DONTNEED = 4;
    private static int unavailable = OperatingSystem.IsLinux() ? 0 : 1;

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern unsafe int madvise(void* address, nuint length, int advice);

    /// <summary>
    /// The whole pages inside <paramref name="array"/> read as zeros from now on and hold no memory until written. Its
    /// owner must be done with its contents. False where the system has no such call (the collector frees it later).
    /// </summary>
    public static bool Discard<T>(T[] array) where T : unmanaged => array != null && Discard(array, 0, array.Length);

    /// <summary>The same for the whole pages among <paramref name="count"/> elements from <paramref name="start"/>.</summary>
    public static unsafe bool Discard<T>(T[] array, int start, int count) where T : unmanaged
    {
        if (array == null || Volatile.Read(ref unavailable) != 0) return false;
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((long)start + count > array.Length) throw new ArgumentOutOfRangeException(nameof(count));
        long page = Environment.SystemPageSize;
        if ((long)count * sizeof(T) < page * 2) return false;
        try
        {
            // Pinned for the call: a compacting collection must not move the array under it.
            fixed (T* p = array)
            {
                long from = (long)(p + start), to = (long)(p + start) + (long)count * sizeof(T);
                long first = (from + page - 1) & ~(page - 1), end = to & ~(page - 1);
                return end <= first || madvise((void*)first, (nuint)(end - first), MADV_DONTNEED) == 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref unavailable, 1);
            return false;
        }
    }
}
