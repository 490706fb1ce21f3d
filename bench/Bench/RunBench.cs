using System.Diagnostics;
using System.Globalization;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Hosting;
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

    public int Run(string[] args)
    {
        string song = DEFAULT_SONG;
        bool window = true, headless = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: song = args[++i]; break;
                case "--headless-only": window = false; break;
                case "--window-only": headless = false; break;
                default:
                    Console.Error.WriteLine($"run: unknown option '{args[i]}' (--song ID, --headless-only, --window-only)");
                    return 2;
            }
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("run: the window half needs a display (bench/run.sh starts Xvfb when there is none)");
            return 2;
        }

        RunFigures h = null, w = null;
        if (headless)
        {
            h = PlaySong(song, windowed: false);
            if (h == null) return 1;
            Report("headless", h);
        }
        if (window)
        {
            w = PlaySong(song, windowed: true);
            if (w == null) return 1;
            Report("window", w);
        }

        var inv = CultureInfo.InvariantCulture;
        // The shipped game is the window host: its figure is the headline; the headless one is printed beside it.
        var alloc = w ?? h;
        Console.WriteLine($"play_alloc_bytes_per_frame: {alloc.AllocPerFrame.ToString("0.0", inv)}");
        if (h != null) Console.WriteLine($"play_alloc_bytes_per_frame_headless: {h.AllocPerFrame.ToString("0.0", inv)}");
        if (w != null)
        {
            Console.WriteLine($"frame_p50_ms: {Percentile(w.FrameMs, 0.50).ToString("0.00", inv)}");
            Console.WriteLine($"frame_p99_ms: {Percentile(w.FrameMs, 0.99).ToString("0.00", inv)}");
            Console.WriteLine($"frames_total: {w.FrameMs.Count}");
            Console.WriteLine($"frames_over_16_7ms: {w.FrameMs.Count(ms => ms > FRAME_BUDGET_MS)}");
        }
        if (h != null) Console.WriteLine($"headless_speedup: {(h.GameSeconds / h.WallSeconds).ToString("0.0", inv)}");
        return 0;
    }

    private sealed class RunFigures
    {
        public readonly List<double> FrameMs = new(40_000);
        public readonly List<long> FrameAlloc = new(40_000);
        public double GameSeconds, WallSeconds;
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
    private static RunFigures PlaySong(string song, bool windowed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-run-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--autoplay", "--song", song, "--mute", "--data-dir", dir };
        if (!windowed) args.Add("--headless");
        var f = new RunFigures();
        try
        {
            using var session = GameSession.Create(Glimmerway.CommandLine.Parse(args.ToArray()), TextWriter.Null);
            var game = session.Game;
            var probe = new PlayProbe(game, f);
            game.Boot(SceneNames.SPLASH);
            var scripted = new ScriptedInputSource();
            var botGo = new GameObject("AutoplayBot");
            EngineObject.DontDestroyOnLoad(botGo);
            botGo.AddComponent<AutoplayBot>().Input = scripted;
            InputSystem.Install(game, scripted);
            const double LIMIT = 600;
            if (!windowed)
            {
                var host = new HeadlessHost(game) { AfterFrame = probe.AfterFrame };
                host.RunUntil(() => probe.Done || game.Time.RealtimeAsDouble > LIMIT, int.MaxValue);
            }
            else
            {
                var opts = new WindowOptions { VSync = false, Resizable = false, StopAfterSeconds = LIMIT };
                using var host = new WindowHost(game, opts, new RaylibRenderer());
                host.Open();
                host.FrameTimed = probe.FrameTimed;
                host.AfterFrame = () =>
                {
                    // The frame cap would add its sleep to every frame's time: lift it, so a frame measures its work.
                    if (game.TargetFrameRate != -1) game.TargetFrameRate = -1;
                    probe.AfterFrame();
                    if (probe.Done) opts.StopAfterSeconds = 1e-6;
                };
                host.Run();
            }
            if (!probe.Done)
            {
                Console.Error.WriteLine($"run: the song did not reach its end within {LIMIT} s ({(windowed ? "window" : "headless")})");
                return null;
            }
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
        public bool Done;
        public int Catches, Misses;

        public PlayProbe(GameInstance game, RunFigures f)
        {
            this.game = game;
            this.f = f;
        }

        public void FrameTimed(double ms) => pendingMs = ms;

        public void AfterFrame()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool playing = chart != null && !chart.IsDestroyed && chart.IsPlaying;
            if (playing && wasPlaying)
            {
                f.FrameAlloc.Add(now - lastAlloc);
                if (pendingMs >= 0) f.FrameMs.Add(pendingMs);
            }
            if (playing && !started)
            {
                started = true;
                startGame = game.Time.TimeAsDouble;
                wall.Start();
            }
            if (started && !playing && !Done && chart != null && (chart.IsDestroyed || chart.IsDone))
            {
                wall.Stop();
                f.WallSeconds = wall.Elapsed.TotalSeconds;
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
            }
            else if (model != null && !model.IsDestroyed)
            {
                Catches = model.Record.CatchedNotes;
                Misses = model.Record.Miss;
            }
            wasPlaying = playing;
            pendingMs = -1;
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
