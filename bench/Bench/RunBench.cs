using System.Diagnostics;
using System.Globalization;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;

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
        string song = DEFAULT_SONG;
        bool window = true, headless = true, breakdown = false, profile = false, perObject = false, noFloor = false;
        int typeRuns = 0;
        double playSeconds = 0;
        var without = Array.Empty<string>();
        float? fixedScale = null;
        bool legacyOnly = false, shots = true, menu = false, reuse = true;
        var pipelines = new HashSet<string> { "auto", "1.00", "legacy" };
        string outDir = Path.Combine(AppContext.BaseDirectory, "out");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: song = args[++i]; break;
                case "--headless-only": window = false; break;
                case "--window-only": headless = false; break;
                case "--breakdown": breakdown = true; window = false; break;
                case "--no-floor": noFloor = true; break;
                case "--profile": profile = true; headless = false; break;
                case "--profile-objects": profile = perObject = true; headless = false; break;
                // With --profile: the menu of a returning player instead of the song (for --play-seconds, 20 by default).
                case "--menu": menu = true; break;
                case "--play-seconds" when i + 1 < args.Length: playSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--without" when i + 1 < args.Length: without = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--types" when i + 1 < args.Length: typeRuns = int.Parse(args[++i], CultureInfo.InvariantCulture); window = false; break;
                // For --profile: the pipeline to time (the default adapts its scale).
                case "--render-scale" when i + 1 < args.Length: fixedScale = RenderQuality.Parse(args[++i]); break;
                case "--legacy-passes": legacyOnly = true; break;
                // For --profile: every UI layer drawn every frame, as the merged passes did before layers were reused.
                case "--no-reuse": reuse = false; break;
                case "--no-screenshots": shots = false; break;
                // Which of the window runs to play (some of auto, 1.00, legacy, and 1.00-plain: 1.00 with every UI layer
                // drawn every frame), e.g. to look at one alone.
                case "--pipelines" when i + 1 < args.Length: pipelines = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(); break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"run: unknown option '{args[i]}' (--song ID, --headless-only, --window-only, --profile, --profile-objects, --menu, --render-scale S|auto, --legacy-passes, --no-reuse, --play-seconds N, --no-screenshots, --pipelines auto,1.00,legacy,1.00-plain, --out DIR)");
                    return 2;
            }
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("run: the window half needs a display (bench/run.sh starts Xvfb when there is none)");
            return 2;
        }

        if (typeRuns > 0) return AllocationTypes(song, typeRuns);
        if (menu)
        {
            if (!profile)
            {
                Console.Error.WriteLine("run: --menu goes with --profile");
                return 2;
            }
            return ProfileMenu(playSeconds > 0 ? playSeconds : 20, legacyOnly, fixedScale, reuse);
        }
        var look = new Experiment { PlaySeconds = playSeconds, Without = without, Profile = profile, PerObject = perObject };
        RunFigures h = null, w = null;
        RunFigures cold = null;
        if (headless)
        {
            // The first play also compiles the code it runs (the JIT's tiers settle within it); the second plays
            // the song as a game that has been running a while does.
            cold = PlaySong(song, windowed: false, look, breakdown);
            if (cold == null) return 1;
            Report("headless, first play", cold);
            h = PlaySong(song, windowed: false, look);
            if (h == null) return 1;
            Report("headless", h);
        }
        RunFigures floor = null, auto = null, legacy = null, plain = null;
        var others = new List<(string name, RunFigures run)>();
        string load0 = LoadAverage();
        if (window)
        {
            if (profile)
            {
                var mode = legacyOnly ? Pipeline.Before : fixedScale is float fs ? Pipeline.Fixed(fs) : Pipeline.Auto;
                if (!reuse) mode = mode with { Reuse = false };
                w = PlaySong(song, windowed: true, look, pipeline: mode);
                if (w == null) return 1;
                Report($"window, {mode}", w);
                // Every frame with its sections, to see what a late one spent its time on.
                Directory.CreateDirectory(outDir);
                var file = Path.Combine(outDir, "run-frames-profile.csv");
                var inv0 = CultureInfo.InvariantCulture;
                File.WriteAllLines(file, w.Log.Zip(w.Sections, (x, sec) => string.Create(inv0,
                        $"{x.at:0.0000},{x.ms:0.000},{(x.playing ? 1 : 0)},{string.Join(",", sec.Select(v => v.ToString("0.000", inv0)))},{x.ms - sec.Sum():0.000}"))
                    .Prepend("seconds,frame_ms,playing," + string.Join(",", RenderProfile.Names.Select(n => n.Replace(' ', '_').Replace('+', '_'))) + ",rest"));
                Console.WriteLine($"frames_log_profile: {file}");
                return 0;
            }
            // The three pipelines in one run, so that their ratios share the machine's load: the merged passes at a
            // scale chosen from the frame times, the merged passes at 1.0, and the passes as they were (the reference).
            if (pipelines.Contains("auto"))
            {
                auto = PlaySong(song, windowed: true, look, pipeline: Pipeline.Auto);
                if (auto == null) return 1;
                Report("window, auto scale", auto);
            }
            if (pipelines.Contains("1.00"))
            {
                w = PlaySong(song, windowed: true, look, pipeline: Pipeline.Fixed(1f));
                if (w == null) return 1;
                Report("window, scale 1.0", w);
            }
            // Any other scale named: played and reported on its own, for comparison.
            if (pipelines.Contains("1.00-plain"))
            {
                plain = PlaySong(song, windowed: true, look, pipeline: Pipeline.Fixed(1f) with { Reuse = false });
                if (plain == null) return 1;
                Report("window, scale 1.0, every UI layer every frame", plain);
            }
            foreach (var name in pipelines.Where(n => n is not ("auto" or "1.00" or "legacy" or "1.00-plain")))
            {
                var extra = PlaySong(song, windowed: true, look, pipeline: Pipeline.Fixed(RenderQuality.Parse(name) ?? 1f));
                if (extra == null) return 1;
                Report($"window, scale {name}", extra);
                others.Add((name, extra));
            }
            if (pipelines.Contains("legacy"))
            {
                legacy = PlaySong(song, windowed: true, look, pipeline: Pipeline.Before);
                if (legacy == null) return 1;
                Report("window, legacy passes", legacy);
            }
            if (!noFloor) floor = PlaySong(song, windowed: true, new Experiment { PlaySeconds = FLOOR_SECONDS, Without = FLOOR });
            if (!noFloor && floor == null) return 1;
            if (floor != null) Report("window, camera and canvases off", floor);
        }

        var inv = CultureInfo.InvariantCulture;
        if (window)
        {
            // Every frame of each window run, to see where the late ones fall (start-up, a scale change, a busy stretch).
            Directory.CreateDirectory(outDir);
            foreach (var (name, run) in new[] { ("auto", auto), ("1.00", w), ("legacy", legacy), ("1.00-plain", plain) }.Concat(others))
            {
                if (run == null) continue;
                var file = Path.Combine(outDir, $"run-frames-{name}.csv");
                File.WriteAllLines(file, run.Log.Select(x => string.Create(inv, $"{x.at:0.0000},{x.ms:0.000},{x.scale:0.00},{(x.playing ? 1 : 0)},{x.collections}")).Prepend("seconds,frame_ms,scale,playing,collections"));
                Console.WriteLine($"frames_log_{name}: {file}");
            }
        }
        // The shipped game is the window host: its figure is the headline; the headless one is printed beside it.
        var alloc = w ?? h ?? auto ?? legacy;
        if (alloc != null) Console.WriteLine($"play_alloc_bytes_per_frame: {alloc.AllocPerFrame.ToString("0.0", inv)}");
        if (h != null) Console.WriteLine($"play_alloc_bytes_per_frame_headless: {h.AllocPerFrame.ToString("0.0", inv)}");
        if (window)
        {
            static string F(double v, string fmt = "0.00") => v.ToString(fmt, CultureInfo.InvariantCulture);
            double Share(RunFigures f) => f.FrameMs.Count == 0 ? 0 : f.FrameMs.Count(ms => ms > FRAME_BUDGET_MS) / (double)f.FrameMs.Count;
            // All threads' processor time (the GL's rasteriser threads included) per frame: the frame's work, less
            // sensitive than its wall time to other load on the machine.
            double Cpu(RunFigures f) => f.CpuSeconds * 1000 / Math.Max(1, f.FrameAlloc.Count);
            Console.WriteLine($"load_average_start: {load0}");
            Console.WriteLine($"load_average_end: {LoadAverage()}");
            if (auto != null)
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
            if (w != null)
            {
                Console.WriteLine($"frame_p50_ms: {F(Percentile(w.FrameMs, 0.50))}");
                Console.WriteLine($"frame_p99_ms: {F(Percentile(w.FrameMs, 0.99))}");
                Console.WriteLine($"frames_total: {w.FrameMs.Count}");
                Console.WriteLine($"frames_over_16_7ms: {w.FrameMs.Count(ms => ms > FRAME_BUDGET_MS)}");
                Console.WriteLine($"frames_over_share: {F(Share(w) * 100, "0.000")} %");
                Console.WriteLine($"frame_cpu_ms: {F(Cpu(w))}");
            }
            if (legacy != null)
            {
                Console.WriteLine($"legacy_frame_p50_ms: {F(Percentile(legacy.FrameMs, 0.50))}");
                Console.WriteLine($"legacy_frame_p99_ms: {F(Percentile(legacy.FrameMs, 0.99))}");
                Console.WriteLine($"legacy_frames_total: {legacy.FrameMs.Count}");
                Console.WriteLine($"legacy_frames_over_16_7ms: {legacy.FrameMs.Count(ms => ms > FRAME_BUDGET_MS)}");
                Console.WriteLine($"legacy_frames_over_share: {F(Share(legacy) * 100, "0.000")} %");
                Console.WriteLine($"legacy_frame_cpu_ms: {F(Cpu(legacy))}");
                double ls = Share(legacy), lc = Cpu(legacy);
                string Ratio(double a, double b) => b > 0 ? F(a / b, "0.000") : "n/a";
                if (w != null)
                {
                    Console.WriteLine($"frames_over_share_ratio: {Ratio(Share(w), ls)}");
                    Console.WriteLine($"frame_cpu_ms_ratio: {Ratio(Cpu(w), lc)}");
                    Console.WriteLine($"frame_p50_ratio: {Ratio(Percentile(w.FrameMs, 0.5), Percentile(legacy.FrameMs, 0.5))}");
                }
                if (plain != null)
                {
                    Console.WriteLine($"plain_frame_cpu_ms: {F(Cpu(plain))}");
                    Console.WriteLine($"frame_cpu_ms_plain_ratio: {Ratio(Cpu(plain), lc)}");
                }
                if (auto != null)
                {
                    Console.WriteLine($"frames_over_share_auto_ratio: {Ratio(Share(auto), ls)}");
                    Console.WriteLine($"frame_cpu_ms_auto_ratio: {Ratio(Cpu(auto), lc)}");
                    Console.WriteLine($"frame_p50_auto_ratio: {Ratio(Percentile(auto.FrameMs, 0.5), Percentile(legacy.FrameMs, 0.5))}");
                }
            }
            if (floor != null && w != null)
            {
                double f50 = Percentile(floor.FrameMs, 0.50);
                Console.WriteLine($"frame_floor_p50_ms: {F(f50)}");
                Console.WriteLine($"frame_p50_over_floor: {F(Percentile(w.FrameMs, 0.50) / f50)}");
            }
            if (shots && auto != null)
            {
                // The same frame of the song (by game time) at 1.0 and at the lowest scale the chooser took.
                float low = auto.Scales.Count > 0 ? auto.Scales.Min() : 1f;
                Directory.CreateDirectory(outDir);
                var one = Path.Combine(outDir, "run-scale-1.00.png");
                var lowest = Path.Combine(outDir, $"run-scale-{low.ToString("0.00", inv)}.png");
                if (Screenshot(song, 1f, one) && Screenshot(song, low, lowest))
                {
                    Console.WriteLine($"screenshot_scale_1: {one}");
                    Console.WriteLine($"screenshot_scale_min: {lowest}");
                }
            }
        }
        if (h != null) Console.WriteLine($"headless_speedup: {(h.GameSeconds / h.WallSeconds).ToString("0.0", inv)}");
        if (cold != null) Console.WriteLine($"headless_speedup_first_play: {(cold.GameSeconds / cold.WallSeconds).ToString("0.0", inv)}");
        return 0;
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
            File.WriteAllBytes(Path.Combine(dir, Utils.GameConfig.PLAYERDATA_SAVE_FILENAME), PlayerDataFile.Encode(player));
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
