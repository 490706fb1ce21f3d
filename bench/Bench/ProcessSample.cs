using System.Globalization;
using System.Runtime.InteropServices;

namespace Gw.Bench;

/// <summary>
/// Where this process's memory is at one moment: resident (anonymous and file-backed), the collector's share, the C
/// heap's (in use and held free), and what else grows with play (compiled methods, threads).
/// </summary>
internal readonly record struct MemorySample(
    double RssMb, double AnonMb, double FileMb,
    double GcCommittedMb, double GcHeapMb, double GcFragmentedMb, double LohMb,
    double MallocUsedMb, double MallocFreeMb, double MallocMmapMb,
    long JitMethods, int Threads, int Gen2)
{
    /// <summary>Anonymous memory that is neither the collector's nor the C heap's (the GL's own mappings, stacks, the runtime's).</summary>
    public double OtherAnonMb => AnonMb - GcCommittedMb - (MallocUsedMb + MallocFreeMb);

    public const string HEADER = "   rss  anon  file  gc_com  gc_heap  gc_frag   loh  malloc_used  malloc_free  malloc_mmap  other_anon  jit_methods  threads  gen2";

    public string Row() =>
        $"{RssMb,6:0.0}{AnonMb,6:0}{FileMb,6:0}{GcCommittedMb,8:0.0}{GcHeapMb,9:0.0}{GcFragmentedMb,9:0.0}{LohMb,6:0.0}" +
        $"{MallocUsedMb,13:0.0}{MallocFreeMb,13:0.0}{MallocMmapMb,13:0.0}{OtherAnonMb,12:0.0}{JitMethods,13}{Threads,9}{Gen2,6}";

    public static MemorySample Take()
    {
        double rss = 0, anon = 0, file = 0;
        int threads = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line.AsSpan(8).Trim(), CultureInfo.InvariantCulture);
        }
        var gc = GC.GetGCMemoryInfo();
        double loh = gc.GenerationInfo.Length > 3 ? gc.GenerationInfo[3].SizeAfterBytes / 1048576.0 : 0;
        var (used, free, mmap) = Malloc();
        return new MemorySample(rss, anon, file, gc.TotalCommittedBytes / 1048576.0, gc.HeapSizeBytes / 1048576.0,
            gc.FragmentedBytes / 1048576.0, loh, used, free, mmap, System.Runtime.JitInfo.GetCompiledMethodCount(), threads, GC.CollectionCount(2));
    }

    private static double Kb(string line)
    {
        var v = line.AsSpan(line.IndexOf(':') + 1).Trim();
        if (v.EndsWith("kB", StringComparison.Ordinal)) v = v[..^2].Trim();
        return long.Parse(v, CultureInfo.InvariantCulture) / 1024.0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>The C heap over all its arenas: bytes in use (mmapped blocks among them), bytes held free, bytes in mmapped blocks.</summary>
    private static (double used, double free, double mmap) Malloc()
    {
        try
        {
            var m = MallInfo();
            return ((m.Uordblks + m.Hblkhd) / 1048576.0, m.Fordblks / 1048576.0, m.Hblkhd / 1048576.0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0, 0);
        }
    }
}

/// <summary>The CPU time of each of this process's threads, read from /proc; two snapshots give each thread's share of a stretch.</summary>
internal sealed class ThreadCpu
{
    private static readonly double tick = 1.0 / 100; // USER_HZ on Linux
    private readonly Dictionary<int, (string name, long ticks)> threads = new();

    public static ThreadCpu Take()
    {
        var s = new ThreadCpu();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                int tid = int.Parse(stat.AsSpan(0, open).Trim(), CultureInfo.InvariantCulture);
                string name = tid == Environment.ProcessId ? "main" : stat[(open + 1)..close];
                var rest = stat[(close + 2)..].Split(' ');
                // After the name: state is field 3, utime 14, stime 15 (so 11 and 12 here).
                long ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
                s.threads[tid] = (name, ticks);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // the thread ended between the listing and the read
            }
        }
        return s;
    }

    /// <summary>Adds each thread's CPU seconds since <paramref name="before"/> to <paramref name="into"/>, threads grouped by name (numbers dropped).</summary>
    public void AddSince(ThreadCpu before, Dictionary<string, double> into)
    {
        foreach (var (tid, (name, ticks)) in threads)
        {
            long was = before.threads.TryGetValue(tid, out var b) && b.name == name ? b.ticks : 0;
            string group = Group(name);
            into[group] = into.GetValueOrDefault(group) + (ticks - was) * tick;
        }
    }

    private static string Group(string name)
    {
        string trimmed = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return trimmed.Length < name.Length ? trimmed + "N" : name;
    }
}
