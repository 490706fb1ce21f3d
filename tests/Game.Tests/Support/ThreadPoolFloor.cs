using System.Runtime.CompilerServices;

namespace Glimmerway.Tests;

/// <summary>
/// Dozens of whole games run side by side in this process, each with its content server and its downloads on the
/// thread pool. The pool adds threads slowly when its threads are all busy, and a download waiting for one can
/// stall past its time-out; the pool starts with room for all of them instead.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int want = Math.Max(64, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(Math.Max(workers, want), Math.Max(io, want));
    }
}
