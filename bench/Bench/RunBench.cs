using System.Diagnostics;
using System.Globalization;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Glimmerway.Gameplay.Player;

namespace Gw.Bench;

/// <summary>
/// A whole song played by the autoplay bot, headless and in a real window: managed bytes allocated per frame while
/// the run plays, the window's frame times over the song (the frame cap lifted, so a frame's time is its own work),
/// and how many times faster than real time the headless host plays the song.
/// </summary>
public sealed class RunBench : IBenchCase
{
    public string Name => "run";

    public const string DEFAULT_SONG = "gw-odetojoy";
    public const double FRAME_BUDGET_MS = 16.7;
    /// <summary>The reference frame: the same run with the world's camera and the screen canvases switched off (clear, blit, swap).</summary>
    public static readonly string[] FLOOR = { "Camera", "Canvas" };
    public const double FLOOR_SECONDS = 20;

    public int Run(string[] args)
    {
        var o = RunOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (o.Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("run: the window half needs a display (bench/run.sh starts Xvfb when there is none)");
            return 2;
        }

        if (o.TypeRuns > 0) return AllocationTypes(o.Song, o.TypeRuns);
        if (o.Menu) return ProfileMenu(o.PlaySeconds > 0 ? o.PlaySeconds : 20, o.LegacyOnly, o.FixedScale, o.Reuse);
        var look = new Experiment { PlaySeconds = o.PlaySeconds, Without = o.Without, Profile = o.Profile, PerObject = o.PerObject };
        RunFigures cold = null, h = null;
        if (o.Headless && !PlayHeadless(o, look, out cold, out h)) return 1;
        string load0 = LoadAverage();
        if (o.Window && o.Profile) return ProfileWindow(o, look);
        WindowRuns runs = null;
        if (o.Window && (runs = PlayWindows(o, look)) == null) return 1;

        if (runs != null) WriteFrameLogs(runs, o.OutDir);
        PrintAllocations(runs, h);
        if (runs != null)
        {
            PrintWindowFigures(runs, load0);
            if (o.Shots && runs.Auto != null) TakeScreenshots(o, runs.Auto);
        }
        if (h != null) Console.WriteLine($"headless_speedup: {(h.GameSeconds / h.WallSeconds).ToString("0.0", CultureInfo.InvariantCulture)}");
        if (cold != null) Console.WriteLine($"headless_speedup_first_play: {(cold.GameSeconds / cold.WallSeconds).ToString("0.0", CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>
    /// The song twice headless. The first play also compiles the code it runs (the JIT's tiers settle within it); the
    /// second plays the song as a game that has been running a while does.
    /// </summary>
    private static bool PlayHeadless(RunOptions o, Experiment look, out RunFigures cold, out RunFigures warm)
    {
        warm = null;
        cold = PlaySong(o.Song, windowed: false, look, o.Breakdown);
        if (cold == null) return false;
        Report("headless, first play", cold);
        warm = PlaySong(o.Song, windowed: false, look);
        if (warm == null) return false;
        Report("headless", warm);
        return true;
    }

    /// <summary>One window run with its drawing timed by section, and every frame with its sections, to see what a late one spent its time on.</summary>
    private static int ProfileWindow(RunOptions o, Experiment look)
    {
        var mode = o.LegacyOnly ? Pipeline.Before : o.FixedScale is float fs ? Pipeline.Fixed(fs) : Pipeline.Auto;
        if (!o.Reuse) mode = mode with { Reuse = false };
        var w = PlaySong(o.Song, windowed: true, look, pipeline: mode);
        if (w == null) return 1;
        Report($"window, {mode}", w);
        Directory.CreateDirectory(o.OutDir);
        var file = Path.Combine(o.OutDir, "run-frames-profile.csv");
        var inv = CultureInfo.InvariantCulture;
        File.WriteAllLines(file, w.Log.Zip(w.Sections, (x, sec) => string.Create(inv,
                $"{x.at:0.0000},{x.ms:0.000},{(x.playing ? 1 : 0)},{string.Join(",", sec.Select(v => v.ToString("0.000", inv)))},{x.ms - sec.Sum():0.000}"))
            .Prepend("seconds,frame_ms,playing," + string.Join(",", RenderProfile.Names.Select(n => n.Replace(' ', '_').Replace('+', '_'))) + ",rest"));
        Console.WriteLine($"frames_log_profile: {file}");
        return 0;
    }

    /// <summary>The window runs of one benchmark: the pipelines asked for, any other scale named, and the floor.</summary>
    private sealed class WindowRuns
    {
        public RunFigures Auto, ScaleOne, Legacy, Plain, Floor;
        public readonly List<(string name, RunFigures run)> Others = new();
    }

    /// <summary>
    /// The three pipelines in one benchmark, so that their ratios share the machine's load: the merged passes at a
    /// scale chosen from the frame times, the merged passes at 1.0, and the passes as they were (the reference).
    /// Null when a run did not reach the song's end.
    /// </summary>
    private static WindowRuns PlayWindows(RunOptions o, Experiment look)
    {
        var runs = new WindowRuns();
        if (o.Pipelines.Contains("auto"))
        {
            runs.Auto = PlaySong(o.Song, windowed: true, look, pipeline: Pipeline.Auto);
            if (runs.Auto == null) return null;
            Report("window, auto scale", runs.Auto);
        }
        if (o.Pipelines.Contains("1.00"))
        {
            runs.ScaleOne = PlaySong(o.Song, windowed: true, look, pipeline: Pipeline.Fixed(1f));
            if (runs.ScaleOne == null) return null;
            Report("window, scale 1.0", runs.ScaleOne);
        }
        if (o.Pipelines.Contains("1.00-plain"))
        {
            runs.Plain = PlaySong(o.Song, windowed: true, look, pipeline: Pipeline.Fixed(1f) with { Reuse = false });
            if (runs.Plain == null) return null;
            Report("window, scale 1.0, every UI layer every frame", runs.Plain);
        }
        // Any other scale named: played and reported on its own, for comparison.
        foreach (var name in o.Pipelines.Where(n => n is not ("auto" or "1.00" or "legacy" or "1.00-plain")))
        {
            var extra = PlaySong(o.Song, windowed: true, look, pipeline: Pipeline.Fixed(RenderQuality.Parse(name) ?? 1f));
            if (extra == null) return null;
            Report($"window, scale {name}", extra);
            runs.Others.Add((name, extra));
        }
        if (o.Pipelines.Contains("legacy"))
        {
            runs.Legacy = PlaySong(o.Song, windowed: true, look, pipeline: Pipeline.Before);
            if (runs.Legacy == null) return null;
            Report("window, legacy passes", runs.Legacy);
        }
        if (!o.NoFloor)
        {
            runs.Floor = PlaySong(o.Song, windowed: true, new Experiment { PlaySeconds = FLOOR_SECONDS, Without = FLOOR });
            if (runs.Floor == null) return null;
            Report("window, camera and canvases off", runs.Floor);
        }
        return runs;
    }

    /// <summary>Every frame of each window run, to see where the late ones fall (start-up, a scale change, a busy stretch).</summary>
    private static void WriteFrameLogs(WindowRuns runs, string outDir)
    {
        var inv = CultureInfo.InvariantCulture;
        Directory.CreateDirectory(outDir);
        foreach (var (name, run) in new[] { ("auto", runs.Auto), ("1.00", runs.ScaleOne), ("legacy", runs.Legacy), ("1.00-plain", runs.Plain) }.Concat(runs.Others))
        {
            if (run == null) continue;
            var file = Path.Combine(outDir, $"run-frames-{name}.csv");
            File.WriteAllLines(file, run.Log.Select(x => string.Create(inv, $"{x.at:0.0000},{x.ms:0.000},{x.scale:0.00},{(x.playing ? 1 : 0)},{x.collections}")).Prepend("seconds,frame_ms,scale,playing,collections"));
            Console.WriteLine($"frames_log_{name}: {file}");
        }
    }

    /// <summary>The shipped game is the window host: its figure is the headline; the headless one is printed beside it.</summary>
    private static void PrintAllocations(WindowRuns runs, RunFigures headless)
    {
        var inv = CultureInfo.InvariantCulture;
        var alloc = runs?.ScaleOne ?? headless ?? runs?.Auto ?? runs?.Legacy;
        if (alloc != null) Console.WriteLine($"play_alloc_bytes_per_frame: {alloc.AllocPerFrame.ToString("0.0", inv)}");
        if (headless != null) Console.WriteLine($"play_alloc_bytes_per_frame_headless: {headless.AllocPerFrame.ToString("0.0", inv)}");
    }

    private static void PrintWindowFigures(WindowRuns runs, string load0)
    {
        Console.WriteLine($"load_average_start: {load0}");
        Console.WriteLine($"load_average_end: {LoadAverage()}");
        if (runs.Auto != null) PrintAutoFigures(runs.Auto);
        if (runs.ScaleOne != null) PrintFrameFigures(runs.ScaleOne, "");
        if (runs.Legacy != null)
        {
            PrintFrameFigures(runs.Legacy, "legacy_");
            PrintLegacyRatios(runs);
        }
        if (runs.Floor != null && runs.ScaleOne != null)
        {
            double f50 = Percentile(runs.Floor.FrameMs, 0.50);
            Console.WriteLine($"frame_floor_p50_ms: {F(f50)}");
            Console.WriteLine($"frame_p50_over_floor: {F(Percentile(runs.ScaleOne.FrameMs, 0.50) / f50)}");
        }
    }

    private static string F(double v, string fmt = "0.00") => v.ToString(fmt, CultureInfo.InvariantCulture);

    private static double Share(RunFigures f) => f.FrameMs.Count == 0 ? 0 : f.FrameMs.Count(ms => ms > FRAME_BUDGET_MS) / (double)f.FrameMs.Count;

    /// <summary>
    /// All threads' processor time (the GL's rasteriser threads included) per frame: the frame's work, less sensitive
    /// than its wall time to other load on the machine.
    /// </summary>
    private static double Cpu(RunFigures f) => f.CpuSeconds * 1000 / Math.Max(1, f.FrameAlloc.Count);

    private static void PrintAutoFigures(RunFigures auto)
    {
        Console.WriteLine($"frames_over_16_7ms_auto: {auto.FrameMs.Count(ms => ms > FRAME_BUDGET_MS)}");
        Console.WriteLine($"frames_total_auto: {auto.FrameMs.Count}");
        Console.WriteLine($"frames_over_share_auto: {F(Share(auto) * 100, "0.000")} %");
        Console.WriteLine($"frame_p50_ms_auto: {F(Percentile(auto.FrameMs, 0.50))}");
        Console.WriteLine($"frame_p99_ms_auto: {F(Percentile(auto.FrameMs, 0.99))}");
        Console.WriteLine($"frame_cpu_ms_auto: {F(Cpu(auto))}");
        var scales = auto.Scales.Select(x => (double)x).ToList();
        Console.WriteLine($"render_scale_min: {F(scales.Count > 0 ? scales.Min() : 1)}");
        Console.WriteLine($"render_scale_median: {F(Percentile(scales, 0.5))}");
        Console.WriteLine($"render_scale_changes: {auto.ScaleChanges}");
        Console.WriteLine($"render_scale_cap: {F(auto.ScaleCap)}");
    }

    /// <summary>A fixed-scale run's frame times, its keys led by <paramref name="prefix"/>.</summary>
    private static void PrintFrameFigures(RunFigures run, string prefix)
    {
        Console.WriteLine($"{prefix}frame_p50_ms: {F(Percentile(run.FrameMs, 0.50))}");
        Console.WriteLine($"{prefix}frame_p99_ms: {F(Percentile(run.FrameMs, 0.99))}");
        Console.WriteLine($"{prefix}frames_total: {run.FrameMs.Count}");
        Console.WriteLine($"{prefix}frames_over_16_7ms: {run.FrameMs.Count(ms => ms > FRAME_BUDGET_MS)}");
        Console.WriteLine($"{prefix}frames_over_share: {F(Share(run) * 100, "0.000")} %");
        Console.WriteLine($"{prefix}frame_cpu_ms: {F(Cpu(run))}");
    }

    /// <summary>The merged passes against the passes as they were, measured in the same benchmark.</summary>
    private static void PrintLegacyRatios(WindowRuns runs)
    {
        if (runs.ScaleOne != null) PrintRatios(runs.ScaleOne, "", runs.Legacy);
        if (runs.Plain != null)
        {
            // The merged passes with every UI layer drawn every frame: where this benchmark's ratio stood before layers were reused.
            Console.WriteLine($"plain_frame_cpu_ms: {F(Cpu(runs.Plain))}");
            Console.WriteLine($"frame_cpu_ms_plain_ratio: {(Cpu(runs.Legacy) > 0 ? F(Cpu(runs.Plain) / Cpu(runs.Legacy), "0.000") : "n/a")}");
        }
        if (runs.Auto != null) PrintRatios(runs.Auto, "_auto", runs.Legacy);
    }

    private static void PrintRatios(RunFigures run, string suffix, RunFigures legacy)
    {
        static string Ratio(double a, double b) => b > 0 ? F(a / b, "0.000") : "n/a";
        Console.WriteLine($"frames_over_share{suffix}_ratio: {Ratio(Share(run), Share(legacy))}");
        Console.WriteLine($"frame_cpu_ms{suffix}_ratio: {Ratio(Cpu(run), Cpu(legacy))}");
        Console.WriteLine($"frame_p50{suffix}_ratio: {Ratio(Percentile(run.FrameMs, 0.5), Percentile(legacy.FrameMs, 0.5))}");
    }

    /// <summary>The same frame of the song (by game time) at 1.0 and at the lowest scale the chooser took.</summary>
    private static void TakeScreenshots(RunOptions o, RunFigures auto)
    {
        float low = auto.Scales.Count > 0 ? auto.Scales.Min() : 1f;
        Directory.CreateDirectory(o.OutDir);
        var one = Path.Combine(o.OutDir, "run-scale-1.00.png");
        var lowest = Path.Combine(o.OutDir, $"run-scale-{low.ToString("0.00", CultureInfo.InvariantCulture)}.png");
        if (Screenshot(o.Song, 1f, one) && Screenshot(o.Song, low, lowest))
        {
            Console.WriteLine($"screenshot_scale_1: {one}");
            Console.WriteLine($"screenshot_scale_min: {lowest}");
        }
    }

    /// <summary>How long after the menu opens its frames are left out of its profile (the list fills, previews start).</summary>
    private const double MENU_SETTLE_SECONDS = 3;

    /// <summary>
    /// The drawing's sections in the menu of a returning player, the frame cap lifted, over <paramref name="seconds"/>
    /// of frames once it has settled. Frames whose picture is already on screen are not drawn: the count says how many were.
    /// </summary>
    private static int ProfileMenu(double seconds, bool legacy, float? scale, bool reuse)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var player = new Database.Objects.PlayerData { Divovez = Utils.GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" };
            File.WriteAllBytes(Path.Combine(dir, Utils.GameConfig.PLAYERDATA_SAVE_FILENAME), Database.PlayerDataFile.Encode(player));
            using var session = GameSession.Create(Glimmerway.CommandLine.Parse(new[] { "--mute", "--seed", "1", "--data-dir", dir }), TextWriter.Null);
            var game = session.Game;
            game.Boot(SceneNames.SPLASH);
            var opts = new WindowOptions { VSync = false, Resizable = false, StopAfterSeconds = 300, ComposeInWindow = !legacy };
            var quality = RenderQuality.Of(game);
            quality.Fixed = legacy ? 1f : scale;
            quality.Legacy = legacy;
            quality.ReuseLayers = reuse;
            var renderer = new RaylibRenderer();
            using var host = new WindowHost(game, opts, renderer);
            host.Open();
            double menuAt = -1, start = -1;
            int frames = 0;
            TimeSpan cpu0 = default;
            var wall = new Stopwatch();
            var frameMs = new List<double>();
            game.Scenes.SceneLoaded += (sc, _) => { if (sc.Name == SceneNames.MENU) menuAt = game.Time.RealtimeAsDouble; };
            host.FrameTimed = ms => { if (start >= 0) frameMs.Add(ms); };
            host.AfterFrame = () =>
            {
                if (game.TargetFrameRate != -1) game.TargetFrameRate = -1;
                double now = game.Time.RealtimeAsDouble;
                if (start < 0 && menuAt >= 0 && now - menuAt >= MENU_SETTLE_SECONDS)
                {
                    start = now;
                    renderer.Profile.Reset();
                    renderer.Profile.Enabled = true;
                    cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    wall.Start();
                }
                else if (start >= 0) frames++;
                if (start >= 0 && now - start >= seconds) opts.StopAfterSeconds = 1e-6;
            };
            host.Run();
            wall.Stop();
            if (start < 0)
            {
                Console.Error.WriteLine("run: the menu did not open");
                return 1;
            }
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            var p = renderer.Profile;
            long drawn = Math.Max(1, p.Frames);
            Console.WriteLine($"[profile] menu, {(legacy ? "legacy passes" : reuse ? "merged passes" : "merged passes, every UI layer every frame")}: {frames} frames in {wall.Elapsed.TotalSeconds:0.0} s, {p.Frames} of them drawn ({host.FramesSkipped} skipped as already on screen)");
            p.Print(Console.Out);
            double wallMs = frameMs.Count == 0 ? 0 : frameMs.Average();
            Console.WriteLine($"[profile]   whole frame (mean of all): {wallMs:0.00} ms, cpu {cpu / Math.Max(1, frames):0.00} ms; cpu per drawn frame {cpu / drawn:0.00} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The types of the objects allocated while the run plays, sampled by the runtime (about one sample per 100 KB),
    /// over several headless plays of the song.
    /// </summary>
    private static int AllocationTypes(string song, int runs)
    {
        using var listener = new AllocationSampler();
        for (int r = 0; r < runs; r++)
        {
            listener.Active = false;
            var f = PlaySong(song, windowed: false, new Experiment(), onPlayFrame: playing => listener.Active = playing);
            if (f == null) return 1;
        }
        listener.Active = false;
        Console.WriteLine($"[types] {listener.Samples} allocation samples during play over {runs} runs:");
        foreach (var kv in listener.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"[types]   {kv.Value,5}  {kv.Key}");
        return 0;
    }

    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public volatile bool Active;
        public int Samples;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's GC keyword carries the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Active || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Types)
            {
                Types.TryGetValue(name, out int n);
                Types[name] = n + 1;
                Samples++;
            }
        }
    }

    private sealed class RunFigures
    {
        public readonly List<double> FrameMs = new(40_000);
        public readonly List<long> FrameAlloc = new(40_000);
        /// <summary>Allocations of the frames in which no note was caught or missed.</summary>
        public readonly List<long> QuietAlloc = new(40_000);
        /// <summary>The world's render scale of every frame of play, and how often it changed.</summary>
        public readonly List<float> Scales = new(40_000);
        public int ScaleChanges;
        /// <summary>Every frame of the window's run, play or not: seconds since the window opened, its time, the world's scale, the collections so far.</summary>
        public readonly List<(double at, double ms, float scale, bool playing, int collections)> Log = new(40_000);
        /// <summary>With --profile: every frame's time in each drawing section (the rest of the frame is the game's own work).</summary>
        public readonly List<double[]> Sections = new(40_000);
        /// <summary>The largest scale the window's size lets the world use.</summary>
        public float ScaleCap = 1f;
        public double GameSeconds, WallSeconds, CpuSeconds;
        public int Catches, Misses;
        public double AllocPerFrame => FrameAlloc.Count == 0 ? 0 : FrameAlloc.Sum() / (double)FrameAlloc.Count;
    }

    private static void Report(string host, RunFigures f)
    {
        var inv = CultureInfo.InvariantCulture;
        int allocating = f.FrameAlloc.Count(b => b > 0);
        var sorted = f.FrameAlloc.Where(b => b > 0).OrderBy(b => b).ToList();
        Console.WriteLine($"[{host}] {f.FrameAlloc.Count} frames of play over {f.GameSeconds.ToString("0.0", inv)} s of song in {f.WallSeconds.ToString("0.0", inv)} s; " +
                          $"{f.Catches} catches, {f.Misses} misses; {allocating} frames allocated " +
                          $"(median {(sorted.Count > 0 ? sorted[sorted.Count / 2] : 0)} B, max {(sorted.Count > 0 ? sorted[^1] : 0)} B, total {f.FrameAlloc.Sum()} B)");
        var quiet = f.QuietAlloc.OrderBy(b => b).ToList();
        if (quiet.Count > 0)
            Console.WriteLine($"[{host}] frames without a catch or miss: {quiet.Count}, {quiet.Count(b => b == 0)} of them allocation-free; " +
                              $"mean {quiet.Average().ToString("0.0", inv)} B, median {quiet[quiet.Count / 2]} B");
        if (f.FrameMs.Count > 0)
            Console.WriteLine($"[{host}] frame ms: p50 {Percentile(f.FrameMs, 0.5).ToString("0.00", inv)}, p90 {Percentile(f.FrameMs, 0.9).ToString("0.00", inv)}, " +
                              $"p99 {Percentile(f.FrameMs, 0.99).ToString("0.00", inv)}, max {f.FrameMs.Max().ToString("0.00", inv)}");
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToList();
        return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>Starts the game straight into the song with the bot and plays it to the end of the run.</summary>
    /// <summary>Experiments: stop after this much of the song (0: the whole song); switch off these scene objects or components.</summary>
    private sealed class Experiment
    {
        public double PlaySeconds;
        public string[] Without = Array.Empty<string>();
        /// <summary>Time the window's drawing by section (each section waits for the GL, so frames run a little slower).</summary>
        public bool Profile, PerObject;
    }

    /// <summary>Which passes a window run draws with: the merged ones at a chosen or fixed scale, or the ones before them.</summary>
    private readonly record struct Pipeline(bool Legacy, float? Scale, bool Reuse = true)
    {
        public static readonly Pipeline Auto = new(false, null), Before = new(true, 1f);
        public static Pipeline Fixed(float s) => new(false, s);
        public override string ToString() => (Legacy ? "legacy passes" : Scale is float s ? $"scale {s:0.00}" : "auto scale") + (Reuse || Legacy ? "" : ", every UI layer every frame");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "n/a"; }
    }

    /// <summary>A picture of the run at a game time, the world at <paramref name="scale"/> (the game's own screenshot option).</summary>
    private static bool Screenshot(string song, float scale, string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var inv = CultureInfo.InvariantCulture;
            var args = new[] { "--autoplay", "--song", song, "--mute", "--seed", "3", "--data-dir", dir, "--render-scale", scale.ToString("0.00", inv),
                "--screenshot", file + "@" + SHOT_AT.ToString(inv), "--seconds", (SHOT_AT + 0.2).ToString(inv) };
            using var session = GameSession.Create(Glimmerway.CommandLine.Parse(args), TextWriter.Null);
            int rc = session.Run();
            if (rc != 0 || !File.Exists(file)) Console.Error.WriteLine($"run: the screenshot at scale {scale:0.00} was not taken (exit {rc})");
            return rc == 0 && File.Exists(file);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Game time of the screenshot pair: well into the song, notes on the road.</summary>
    private const double SHOT_AT = 24;

    private static RunFigures PlaySong(string song, bool windowed, Experiment look, bool breakdown = false, Action<bool> onPlayFrame = null, Pipeline pipeline = default)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-run-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--autoplay", "--song", song, "--mute", "--data-dir", dir };
        if (!windowed) args.Add("--headless");
        var f = new RunFigures();
        try
        {
            using var session = GameSession.Create(Glimmerway.CommandLine.Parse(args.ToArray()), TextWriter.Null);
            var game = session.Game;
            var probe = new PlayProbe(game, f) { Breakdown = breakdown ? new AllocBreakdown() : null, OnPlayFrame = onPlayFrame, PlaySeconds = look.PlaySeconds, Without = look.Without };
            game.Boot(SceneNames.SPLASH);
            var scripted = new ScriptedInputSource();
            AutoplayBot.Create(scripted);
            InputSystem.Install(game, scripted);
            const double LIMIT = 600;
            if (!windowed)
            {
                var host = new HeadlessHost(game) { AfterFrame = probe.AfterFrame };
                host.RunUntil(() => probe.Done || game.Time.RealtimeAsDouble > LIMIT, int.MaxValue);
            }
            else
            {
                var opts = new WindowOptions { VSync = false, Resizable = false, StopAfterSeconds = LIMIT, ComposeInWindow = !pipeline.Legacy };
                var quality = RenderQuality.Of(game);
                quality.Fixed = pipeline.Legacy ? 1f : pipeline.Scale;
                quality.Legacy = pipeline.Legacy;
                quality.ReuseLayers = pipeline.Reuse;
                var renderer = new RaylibRenderer();
                using var host = new WindowHost(game, opts, renderer);
                host.Open();
                var clock = Stopwatch.StartNew();
                var lastSections = new double[RenderProfile.COUNT];
                host.FrameTimed = ms =>
                {
                    probe.FrameTimed(ms);
                    f.Log.Add((clock.Elapsed.TotalSeconds, ms, quality.Current, probe.Playing, GC.CollectionCount(0)));
                    if (look.Profile)
                    {
                        // Each section's share of this frame (the profile sums them over the run).
                        var now = renderer.Profile.Ms;
                        var row = new double[now.Length];
                        for (int k = 0; k < now.Length; k++) row[k] = now[k] - lastSections[k];
                        Array.Copy(now, lastSections, now.Length);
                        f.Sections.Add(row);
                    }
                    if (probe.Playing)
                    {
                        if (f.Scales.Count > 0 && f.Scales[^1] != quality.Current) f.ScaleChanges++;
                        f.Scales.Add(quality.Current);
                    }
                };
                host.AfterFrame = () =>
                {
                    if (look.Profile) renderer.Profile.Enabled = probe.Playing;
                    renderer.Profile.PerObject = look.PerObject;
                    // The frame cap would add its sleep to every frame's time: lift it, so a frame measures its work.
                    if (game.TargetFrameRate != -1) game.TargetFrameRate = -1;
                    probe.AfterFrame();
                    if (probe.Done) opts.StopAfterSeconds = 1e-6;
                };
                host.Run();
                f.ScaleCap = host.ScaleController.Max;
                if (look.Profile)
                {
                    renderer.Profile.Print(Console.Out);
                    double wall = f.FrameMs.Count == 0 ? 0 : f.FrameMs.Average(), cpu = f.CpuSeconds * 1000 / Math.Max(1, f.FrameAlloc.Count);
                    long n = Math.Max(1, renderer.Profile.Frames);
                    Console.WriteLine($"[profile]   rest of the frame (game, input, waits): {wall - renderer.Profile.Ms.Sum() / n:0.00} ms, cpu {cpu - renderer.Profile.CpuMs.Sum() / n:0.00} ms");
                    Console.WriteLine($"[profile]   whole frame (mean): {wall:0.00} ms, cpu {cpu:0.00} ms");
                }
            }
            if (!probe.Done)
            {
                Console.Error.WriteLine($"run: the song did not reach its end within {LIMIT} s ({(windowed ? "window" : "headless")})");
                return null;
            }
            probe.Breakdown?.Print();
            f.Catches = probe.Catches;
            f.Misses = probe.Misses;
            return f;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Watches the run from the host's after-frame hook: a frame counts as one of play when the chart's music plays at
    /// its end and did at the end of the frame before. Its own work is kept out of the allocation count.
    /// </summary>
    private sealed class PlayProbe
    {
        private readonly GameInstance game;
        private readonly RunFigures f;
        private ChartController chart;
        private GameplayModel model;
        private bool wasPlaying, started;
        private long lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        private double pendingMs = -1, startGame;
        private readonly Stopwatch wall = new();
        private TimeSpan cpuStart;
        public bool Done;
        public int Catches, Misses;
        public AllocBreakdown Breakdown;
        public Action<bool> OnPlayFrame;
        public double PlaySeconds;
        public string[] Without;
        private int playFrames, lastJudged = -1;

        public PlayProbe(GameInstance game, RunFigures f)
        {
            this.game = game;
            this.f = f;
        }

        public void FrameTimed(double ms) => pendingMs = ms;

        public bool Playing => wasPlaying && !Done;

        public void AfterFrame()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool playing = chart != null && !chart.IsDestroyed && chart.IsPlaying;
            int judged = model != null && !model.IsDestroyed ? model.Record.CatchedNotes + model.Record.Miss : -1;
            if (playing && wasPlaying)
            {
                f.FrameAlloc.Add(now - lastAlloc);
                if (judged == lastJudged) f.QuietAlloc.Add(now - lastAlloc);
                if (pendingMs >= 0) f.FrameMs.Add(pendingMs);
            }
            if (playing && !started)
            {
                started = true;
                startGame = game.Time.TimeAsDouble;
                wall.Start();
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            bool cut = started && PlaySeconds > 0 && game.Time.TimeAsDouble - startGame >= PlaySeconds;
            if (!Done && (cut || started && !playing && chart != null && (chart.IsDestroyed || chart.IsDone)))
            {
                wall.Stop();
                f.WallSeconds = wall.Elapsed.TotalSeconds;
                f.CpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
                f.GameSeconds = game.Time.TimeAsDouble - startGame;
                if (model != null && !model.IsDestroyed)
                {
                    Catches = model.Record.CatchedNotes;
                    Misses = model.Record.Miss;
                }
                Done = true;
            }
            if (chart == null || chart.IsDestroyed)
            {
                chart = EngineObject.FindObjectOfType<ChartController>();
                model = EngineObject.FindObjectOfType<GameplayModel>();
                if (chart != null) SwitchOff(game, Without);
            }
            else if (model != null && !model.IsDestroyed)
            {
                Catches = model.Record.CatchedNotes;
                Misses = model.Record.Miss;
            }
            if (playing && Breakdown != null && ++playFrames % 30 == 0) Breakdown.Sample(game);
            wasPlaying = playing;
            lastJudged = judged;
            OnPlayFrame?.Invoke(playing);
            pendingMs = -1;
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Switches off scene objects by name, or components by class name, for an experiment.</summary>
    private static void SwitchOff(GameInstance game, string[] names)
    {
        foreach (var name in names)
        {
            int n = 0;
            foreach (var c in game.AllComponents.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.GetType().Name == name && c is Behaviour b) { b.Enabled = false; n++; }
                else if (c is Transform t && t.GameObject.Name == name) { t.GameObject.SetActive(false); n++; }
            }
            Console.WriteLine($"[without] {name}: {n} switched off");
        }
    }

    /// <summary>
    /// Where a frame's allocations come from: now and then, every live behaviour's per-frame methods are called once
    /// more on their own and the bytes each call allocates are summed by class (a diagnostic: the extra calls move the
    /// run on a little).
    /// </summary>
    private sealed class AllocBreakdown
    {
        private readonly Dictionary<string, (long bytes, long calls)> byMethod = new();
        private readonly Dictionary<string, long> ticksByClass = new();
        private int samples;

        public void Sample(GameInstance game)
        {
            samples++;
            var all = game.AllComponents.OfType<Behaviour>().Where(b => b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy).ToArray();
            foreach (var b in all)
            {
                Measure(b, "FixedUpdate", b.FixedUpdate);
                Measure(b, "Update", b.Update);
                Measure(b, "LateUpdate", b.LateUpdate);
            }
        }

        private void Measure(Behaviour b, string method, Action call)
        {
            if (b.IsDestroyed) return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            call();
            long dt = Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            string cls = b.GetType().Name;
            ticksByClass.TryGetValue(cls, out long tk);
            ticksByClass[cls] = tk + dt;
            if (bytes == 0) return;
            string key = b.GetType().Name + "." + method;
            byMethod.TryGetValue(key, out var v);
            byMethod[key] = (v.bytes + bytes, v.calls + 1);
        }

        public void Print()
        {
            Console.WriteLine($"[breakdown] {samples} samples; bytes per sampled frame by method:");
            foreach (var kv in byMethod.OrderByDescending(kv => kv.Value.bytes))
                Console.WriteLine($"[breakdown]   {kv.Key}: {kv.Value.bytes / (double)Math.Max(1, samples):0.0} B/frame ({kv.Value.calls} allocating calls)");
            Console.WriteLine("[breakdown] time per sampled frame by class (its frame methods called once more):");
            foreach (var kv in ticksByClass.OrderByDescending(kv => kv.Value).Take(20))
                Console.WriteLine($"[breakdown]   {kv.Key}: {kv.Value * 1e6 / Stopwatch.Frequency / Math.Max(1, samples):0.0} µs");
        }
    }
}
