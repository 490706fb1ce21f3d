using System.Runtime.InteropServices;

namespace Gw.Engine;

/// <summary>
/// The C heap under the game (the GL's buffers and pictures live there). glibc keeps what is freed for later
/// mallocs and gives back only the top of each arena, so after a scene's GPU copies are let go their pages stay
/// resident until the heap is trimmed.
/// </summary>
public static class NativeHeap
{
    private static int unavailable = OperatingSystem.IsLinux() ? 0 : 1;
    private static int trimming;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    /// <summary>
    /// Returns the free pages of every arena to the system, off the calling thread (a trim walks the whole heap).
    /// Nothing where the C library has no such call; a trim already under way covers this one.
    /// </summary>
    public static void TrimSoon()
    {
        if (Volatile.Read(ref unavailable) != 0 || Interlocked.Exchange(ref trimming, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Volatile.Write(ref unavailable, 1); // not glibc
            }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }
}
