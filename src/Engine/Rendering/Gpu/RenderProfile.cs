using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// Diagnostics for benchmarks: where a frame's drawing time goes. Each section ends by waiting for the GL to finish
/// (so a section's time includes its rasterisation), which slows the frame a little; off unless a benchmark asks.
/// </summary>
internal sealed class RenderProfile
{
    public const int COLLECT = 0, OPAQUE = 1, TRANSPARENT = 2, POST = 3, UI = 4, PRESENT = 5, COUNT = 6;
    public static readonly string[] Names = { "world collect+sort", "world opaque", "world transparent", "post pass", "ui", "canvas blit+swap" };

    public bool Enabled;
    /// <summary>Also time every world draw on its own, by the name of its object (much slower).</summary>
    public bool PerObject;
    private readonly Dictionary<string, (double ms, double cpu, long n, long px)> byObject = new();
    private long objMark, objCpuMark;

    public void BeginObject()
    {
        if (!Enabled || !PerObject) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
        if (query == 0) glGenQueries(1, out query);
        glBeginQuery(SAMPLES_PASSED, query);
        objMark = Stopwatch.GetTimestamp();
        objCpuMark = CpuNanoseconds();
    }

    public void EndObject(Component c, string kind)
    {
        if (!Enabled || !PerObject) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
        long t = Stopwatch.GetTimestamp(), cpu = CpuNanoseconds();
        glEndQuery(SAMPLES_PASSED);
        glGetQueryObjectuiv(query, QUERY_RESULT, out uint px);
        string key = kind + " " + c.GameObject.Name;
        byObject.TryGetValue(key, out var v);
        byObject[key] = (v.ms + (t - objMark) * 1000.0 / Stopwatch.Frequency, v.cpu + (cpu - objCpuMark) / 1e6, v.n + 1, v.px + px);
    }
    public readonly double[] Ms = new double[COUNT];
    /// <summary>The process's processor time per section, all threads (the software GL's rasterisers work on threads of their own).</summary>
    public readonly double[] CpuMs = new double[COUNT];
    public long Frames, DrawCalls, Flushes, MeshVertices, Quads;
    private long mark, cpuMark;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec ts);
    private const int CLOCK_PROCESS_CPUTIME_ID = 2;
    private static bool noCpuClock;

    /// <summary>The process's processor time so far in nanoseconds (0 where the clock is missing).</summary>
    public static long CpuNanoseconds()
    {
        if (noCpuClock) return 0;
        try
        {
            if (clock_gettime(CLOCK_PROCESS_CPUTIME_ID, out var ts) == 0) return ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        noCpuClock = true;
        return 0;
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
    [DllImport("libGL.so.1")]
    private static extern void glGenQueries(int n, out uint ids);
    [DllImport("libGL.so.1")]
    private static extern void glBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1")]
    private static extern void glEndQuery(uint target);
    [DllImport("libGL.so.1")]
    private static extern void glGetQueryObjectuiv(uint id, uint pname, out uint value);
    private const uint SAMPLES_PASSED = 0x8914, QUERY_RESULT = 0x8866;
    private uint query;

    /// <summary>Starts timing from now, after the GL has finished what came before.</summary>
    public void Begin()
    {
        if (!Enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
        mark = Stopwatch.GetTimestamp();
        cpuMark = CpuNanoseconds();
    }

    /// <summary>Adds the time since the last mark to a section, waiting for the GL first.</summary>
    public void End(int section, bool finish = true)
    {
        if (!Enabled) return;
        if (finish)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        long now = Stopwatch.GetTimestamp(), cpu = CpuNanoseconds();
        Ms[section] += (now - mark) * 1000.0 / Stopwatch.Frequency;
        CpuMs[section] += (cpu - cpuMark) / 1e6;
        mark = now;
        cpuMark = cpu;
    }

    public void Reset()
    {
        Array.Clear(Ms);
        Array.Clear(CpuMs);
        Frames = DrawCalls = Flushes = MeshVertices = Quads = 0;
    }

    public void Print(TextWriter w)
    {
        long n = Math.Max(1, Frames);
        w.WriteLine($"[profile] {Frames} frames; per frame: {DrawCalls / (double)n:0.0} mesh draws ({MeshVertices / (double)n:0} vertices), {Quads / (double)n:0} quads in {Flushes / (double)n:0.0} batch flushes");
        for (int i = 0; i < COUNT; i++) w.WriteLine($"[profile]   {Names[i]}: {Ms[i] / n:0.00} ms, cpu {CpuMs[i] / n:0.00} ms");
        long all = byObject.Values.Sum(v => v.px);
        w.WriteLine($"[profile]   world fragments per frame: {all / (double)n:0} ({all / (double)n / (720 * 1280):0.00} screens)");
        foreach (var kv in byObject.OrderByDescending(k => k.Value.px).Take(40))
            w.WriteLine($"[profile]     {kv.Key}: {kv.Value.px / (double)n / (720 * 1280):0.000} screens, {kv.Value.ms / n:0.000} ms/frame, cpu {kv.Value.cpu / n:0.000} ms ({kv.Value.n / (double)n:0.0} draws/frame)");
    }
}
