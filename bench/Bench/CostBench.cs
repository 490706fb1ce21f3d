/*
 * Plays a scripted session in a real window, within this process, and reports its memory,
 * processor use and frame times. Run reads the options and owns the temporary folder; Measure
 * writes the save and the script, runs the session and prints what Probe gathered. The session
 * feeds Probe in two ways: trace events reach OnEvent, which sets marks such as a play's start or
 * the menu's opening, and frame times reach OnFrame, which samples once a mark is old enough.
 * Script and Probe must agree on the number of songs, since the idle stretch begins at menu visit
 * songs + 1. Probe's lists are read after the session has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Database.Objects;
using Glimmerway;
using Gw.Engine.Hosting;
using Database;

namespace Gw.Bench;

/// <summary>
/// What an evening of play costs the player's computer: one window process plays songs by script (each for a while,
/// then ends it from the pause overlay), then rests in the menu. The process's resident memory after the first and
/// the last song, the cores it keeps busy while playing and while idle in the menu (all its threads: the CPU time it
/// used over the wall time), and the longest frame around the scene loads. The frame cap stays at 60 fps, as a
/// player has it.
/// </summary>
public sealed class CostBench : IBenchCase
{
    public string Name => "cost";

    /// <summary>
    /// Played in turn and repeated: 20 songs play each of these 5 times, so memory growth over the
    /// run isn't only that of songs loaded for the first time. The ids are part of the button names
    /// the script clicks.
    /// </summary>
    private static readonly string[] playlist = { "gw-allthefamilytogether", "gw-odetojoy", "gw-neonhorizon", "gw-ohsusanna" };

    public int Run(string[] args)
    {
        int songs = 20;
        // Seconds. The first 2 of each play aren't measured, so a play no longer than that yields
        // no entry and the run ends as not ok.
        double play = 12, idle = 30;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--songs" when i + 1 < args.Length: songs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--play" when i + 1 < args.Length: play = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle" when i + 1 < args.Length: idle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"cost: unknown option '{args[i]}' (--songs N, --play SECONDS, --idle SECONDS)");
                    return 2;
            }
        }
        // Checked before anything is created. Code 1 stands for this and for a run that isn't ok,
        // code 2 for a bad option.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("cost: needs a display (bench/cost.sh starts Xvfb when there is none)");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "gw-cost-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(folder, songs, play, idle);
        }
        finally
        {
            // A file still held must not turn a finished measurement into a failure, nor replace
            // an exception on its way out.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static int Measure(string folder, int songs, double play, double idle)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // A returning player: the start-up chain opens the menu, not the tutorial.
        var player = new PlayerData { Divovez = Utils.GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" };
        // Must be written before the session is created, which is given this folder by --data-dir.
        File.WriteAllBytes(Path.Combine(data, Utils.GameConfig.PLAYERDATA_SAVE_FILENAME), PlayerDataFile.Encode(player));

        var script = new StringBuilder();
        script.AppendLine("# play each song a while, end it from the pause overlay, back to the menu");
        // Three steps per song, each waiting for an event and then some seconds. 20 songs give 60
        // steps and the final quit, and 21 menu visits: one before the first song and one after
        // each.
        for (int i = 0; i < songs; i++)
        {
            string id = playlist[i % playlist.Length];
            // The wait of 1 s must stay longer than MENU_SETTLE (0.8 s). Leaving the menu doesn't
            // clear its mark, so with a shorter wait the memory sample would be taken in the next
            // scene.
            script.AppendLine($"after menu +1 click name=Song:{id}/btnPlay");
            script.AppendLine($"after start +{play.ToString(CultureInfo.InvariantCulture)} key Escape");
            script.AppendLine("after scene Pause +1 click \"END SONG\"");
        }
        script.AppendLine($"after menu +{idle.ToString(CultureInfo.InvariantCulture)} quit");
        var scriptFile = Path.Combine(folder, "cost.txt");
        File.WriteAllText(scriptFile, script.ToString());

        string loadStart = LoadAverage();
        // The time given grows with the songs: 20 * 90 + 30 + 120 = 1950 s by default, far more
        // than the script needs, so that its quit comes first.
        var cl = Glimmerway.CommandLine.Parse(new[] { "--autoplay", "--seed", "1", "--data-dir", data, "--script", scriptFile, "--seconds", (songs * 90 + idle + 120).ToString(CultureInfo.InvariantCulture) });
        var probe = new Probe(songs, idle);
        int rc;
        // Runs until the session is disposed, so start-up and shutdown are part of the wall time.
        var wall = Stopwatch.StartNew();
        using (var session = GameSession.Create(cl, TextWriter.Null))
        {
            Glimmerway.HouseAds.HouseAdSettings.Current = new Glimmerway.HouseAds.HouseAdSettings { FillRate = 0 };
            Glimmerway.Trace.Current.Listen(probe.OnEvent);
            // The window exists only once the session opens it, so Probe's Host is null until
            // then, and Probe reads it with a null check.
            session.WindowOpened = w =>
            {
                probe.Host = w;
                w.FrameTimed = probe.OnFrame;
            };
            rc = session.Run();
        }
        wall.Stop();
        string loadEnd = LoadAverage();

        var menus = probe.MenuRss;
        // A complete run has a measured play for each song, a memory sample for each menu visit
        // and a closed idle stretch; IdleCores stays at -1 until that stretch ends.
        bool ok = rc == 0 && probe.Plays.Count == songs && menus.Count >= songs + 1 && probe.IdleCores >= 0;
        Console.WriteLine($"cost: {songs} songs, {play:0.#} s of each, then {idle:0.#} s in the menu, in {wall.Elapsed.TotalSeconds:0} s of wall time");
        Console.WriteLine("menu visit (MB)" + MemorySample.HEADER + "  gpu_textures  gpu_meshes  atlases");
        // One index serves the three menu lists, because OnFrame adds to them together. Row 0 is
        // the visit before the first song.
        for (int i = 0; i < menus.Count; i++)
        {
            var (tex, meshes, atlases) = probe.MenuGpu[i];
            Console.WriteLine($"{i,15}{probe.MenuMemory[i].Row()}{tex,14}{meshes,12}{atlases,9}");
        }
        PrintThreads("playing (all songs' measured stretches)", probe.PlayThreads, probe.PlaySeconds, probe.PlayCpuSeconds);
        PrintThreads("idle in the menu", probe.IdleThreads, probe.IdleSeconds, probe.IdleCpuSeconds);
        Console.WriteLine("play  cores  frames  frame_max_ms");
        for (int i = 0; i < probe.Plays.Count; i++)
            Console.WriteLine($"{i + 1,4}  {probe.Plays[i].cores,5:0.00}  {probe.Plays[i].frames,6}  {probe.Plays[i].maxMs,12:0.0}");
        Console.WriteLine("scene loads, longest frame (ms): " + string.Join(" ", probe.LoadFrames.Select(x => $"{x.scene}={x.ms:0}")));
        Console.WriteLine($"exit_code: {rc}");
        Console.WriteLine($"load_average_start: {loadStart}");
        Console.WriteLine($"load_average_end: {loadEnd}");
        Console.WriteLine($"songs_played: {probe.Plays.Count}");
        // Visit 1 follows the first song, so the ratio below leaves out what the first play loads:
        // 400 MB then and 420 MB at the end give 1.050. A run cut short prints 0 instead of
        // failing.
        double first = menus.Count > 1 ? menus[1] : 0, last = menus.Count > 0 ? menus[^1] : 0;
        Console.WriteLine($"cost_rss_mb_menu_before_first: {(menus.Count > 0 ? menus[0] : 0):0.0}");
        Console.WriteLine($"cost_rss_mb_after_first: {first:0.0}");
        Console.WriteLine($"cost_rss_mb_after_last: {last:0.0}");
        Console.WriteLine($"cost_rss_ratio_last_first: {(first > 0 ? last / first : 0):0.000}");
        Console.WriteLine($"cost_rss_mb_peak: {probe.PeakRss:0.0}");
        Console.WriteLine($"cost_menu_idle_cores: {probe.IdleCores:0.000}");
        Console.WriteLine($"cost_menu_idle_frames_per_s: {probe.IdleFramesPerSecond:0.0}");
        Console.WriteLine($"cost_menu_idle_draws_per_s: {probe.IdleDrawsPerSecond:0.0}");
        // A mean of the plays' own figures, each play weighing the same whatever its length.
        Console.WriteLine($"cost_play_cores: {(probe.Plays.Count > 0 ? probe.Plays.Average(p => p.cores) : 0):0.000}");
        Console.WriteLine($"cost_play_fps: {(probe.Plays.Count > 0 ? probe.Plays.Average(p => p.fps) : 0):0.0}");
        Console.WriteLine($"cost_scene_load_frame_max_ms: {(probe.LoadFrames.Count > 0 ? probe.LoadFrames.Max(x => x.ms) : 0):0.0}");
        Console.WriteLine($"cost_scene_loads_over_50ms: {probe.LoadFrames.Count(x => x.ms > 50)}");
        Console.WriteLine($"cost_scene_loads: {probe.LoadFrames.Count}");
        // The same run's ordinary playing frame, so that a loaded machine's figures compare: the longest load frame over it.
        double median = probe.MedianFrameMs;
        Console.WriteLine($"cost_play_frame_median_ms: {median:0.00}");
        // For example, a longest load frame of 48 ms over a median of 16 ms gives 3.0.
        Console.WriteLine($"cost_scene_load_frame_max_to_play_median: {(median > 0 && probe.LoadFrames.Count > 0 ? probe.LoadFrames.Max(x => x.ms) / median : 0):0.0}");
        Console.WriteLine($"wall_seconds: {wall.Elapsed.TotalSeconds:0.0}");
        Console.WriteLine($"ok: {(ok ? "yes" : "no")}");
        return ok ? 0 : 1;
    }

    /// <summary>Each thread group's cores over a stretch, busiest first; what threads that ended meanwhile used is the rest.</summary>
    private static void PrintThreads(string what, Dictionary<string, double> cpu, double seconds, double total)
    {
        // Zero when the stretch was never measured; there is nothing to divide by then.
        if (seconds <= 0) return;
        Console.WriteLine($"threads, cores {what}:");
        foreach (var (name, s) in cpu.OrderByDescending(kv => kv.Value))
            if (s / seconds >= 0.0005) Console.WriteLine($"  {name,-18} {s / seconds,6:0.000}");
        Console.WriteLine($"  {"(ended threads)",-18} {(total - cpu.Values.Sum()) / seconds,6:0.000}");
        Console.WriteLine($"  {"all",-18} {total / seconds,6:0.000}");
    }

    /// <summary>Samples the process from the trace's events and the window's frames (main thread, both).</summary>
    private sealed class Probe
    {
        /// <summary>A play's cores are measured from this long after its start (the scene's first frames are the load's)...</summary>
        private const double PLAY_SETTLE = 2.0;
        /// <summary>... and memory this long after the menu opens, once the scene before it is gone.</summary>
        private const double MENU_SETTLE = 0.8;
        /// <summary>Frames after a scene load that still count as the load's (meshes built, pictures uploaded in them).</summary>
        private const int LOAD_FRAMES = 20;

        private readonly int songs;
        private readonly double idle;
        /// <summary>
        /// Marks and spans are all seconds on this one clock, which starts with the Probe.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Negative means not set: no play running, no menu opened yet, no idle stretch begun.
        /// </summary>
        private double playStart = -1, menuAt = -1, idleStart = -1;
        /// <summary>
        /// Processor time at the start of the play's measured stretch. Zero means not taken yet,
        /// which works because a running process has already used some.
        /// </summary>
        private TimeSpan cpuAt;
        private int playFrames;
        private double playMax;
        private TimeSpan idleCpu;
        /// <summary>
        /// Limits each menu visit to one memory sample.
        /// </summary>
        private bool rssTaken;
        private int menuCount;
        /// <summary>
        /// Null while no load is being timed.
        /// </summary>
        private string loadScene;
        private int loadLeft;
        private double loadMax;

        public readonly List<double> MenuRss = new();
        /// <summary>The memory's parts at the same moments (the collector's, the C heap's, the rest), and the GPU copies held.</summary>
        public readonly List<MemorySample> MenuMemory = new();
        public readonly List<(int textures, int meshes, int atlases)> MenuGpu = new();
        /// <summary>CPU seconds per thread group over the plays' measured stretches and over the idle one.</summary>
        public readonly Dictionary<string, double> PlayThreads = new(), IdleThreads = new();
        /// <summary>
        /// The play sums grow with each song, while the idle ones are set once; PrintThreads
        /// divides by the seconds.
        /// </summary>
        public double PlaySeconds, PlayCpuSeconds, IdleSeconds, IdleCpuSeconds;
        private ThreadCpu playThreadsAt, idleThreadsAt;
        public readonly List<(double cores, int frames, double fps, double maxMs)> Plays = new();
        public readonly List<(string scene, double ms)> LoadFrames = new();
        public double PeakRss;
        public double IdleCores = -1;
        public double IdleDrawsPerSecond, IdleFramesPerSecond;
        public WindowHost Host;
        private long idleSkipped, idleFrames;

        public Probe(int songs, double idle)
        {
            this.songs = songs;
            this.idle = idle;
        }

        /// <summary>
        /// User and kernel time of all threads together. A Process object keeps the figures it has
        /// read until refreshed, so a new one is asked for at each call.
        /// </summary>
        private static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

        /// <summary>
        /// Mostly sets marks; the sampling waits for OnFrame, apart from the end of a play, which
        /// has to be measured at the event itself.
        /// </summary>
        public void OnEvent(string evt, (string key, object value)[] fields)
        {
            double now = clock.Elapsed.TotalSeconds;
            switch (evt)
            {
                case "start":
                    playStart = now;
                    playFrames = 0;
                    playMax = 0;
                    // Makes OnFrame take new baselines once this play has settled.
                    cpuAt = default;
                    break;
                case "menu":
                    menuAt = now;
                    rssTaken = false;
                    menuCount++;
                    break;
                case "scene":
                    // A scene that comes within 20 frames of the one before closes that load
                    // early, with the longest frame seen so far.
                    FinishLoad();
                    loadScene = fields.FirstOrDefault(f => f.key == "scene").value as string ?? "?";
                    loadLeft = LOAD_FRAMES;
                    loadMax = 0;
                    break;
            }
            // Pause is the script's way out of a song, so its event closes the measured stretch.
            // It is timed as a scene load as well.
            if (evt == "scene" && playStart >= 0 && (fields.FirstOrDefault(f => f.key == "scene").value as string) == "Pause") EndPlay(now);
        }

        /// <summary>
        /// Turns a play into one entry, or into none when it ended before a baseline was taken.
        /// </summary>
        private void EndPlay(double now)
        {
            if (cpuAt != default && now - playStart > PLAY_SETTLE)
            {
                // The settling time is taken off: a pause 12 s after the start leaves 10 s. With 5
                // s of processor time and 600 frames that makes 0.5 cores and 60 fps.
                double span = now - playStart - PLAY_SETTLE;
                var cpu = (Cpu() - cpuAt).TotalSeconds;
                Plays.Add((cpu / span, playFrames, playFrames / span, playMax));
                // Adds to the same dictionary for each play, so PlayThreads holds the sum over the
                // songs.
                ThreadCpu.Take().AddSince(playThreadsAt, PlayThreads);
                PlaySeconds += span;
                PlayCpuSeconds += cpu;
            }
            playStart = -1;
        }

        private void FinishLoad()
        {
            // Does nothing when no load is open, so it can be called freely. A load still open
            // when the session ends isn't listed.
            if (loadScene != null) LoadFrames.Add((loadScene, loadMax));
            loadScene = null;
        }

        /// <summary>The playing frames' times (those the cores are measured over), in tenths of a millisecond up to 10 s.</summary>
        private readonly long[] histogram = new long[100_001];
        private long frameCount;

        /// <summary>
        /// Walks up the histogram until half the frames are passed. With 5 frames, 2 in slot 166
        /// and 3 in slot 167, half is 3, reached in slot 167: 16.7 ms. An even count gives the
        /// lower middle frame, and no frames give 0.
        /// </summary>
        public double MedianFrameMs
        {
            get
            {
                long half = (frameCount + 1) / 2, seen = 0;
                for (int i = 0; i < histogram.Length; i++)
                    if ((seen += histogram[i]) >= half && frameCount > 0) return i / 10.0;
                return 0;
            }
        }

        public void OnFrame(double ms)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (loadScene != null)
            {
                // The load's figure is its longest single frame, not the sum of its frames.
                loadMax = Math.Max(loadMax, ms);
                if (--loadLeft <= 0) FinishLoad();
            }
            if (playStart >= 0 && now - playStart >= PLAY_SETTLE)
            {
                // The first frame past the settling time only takes the baselines; counting starts
                // with the next one.
                if (cpuAt == default)
                {
                    cpuAt = Cpu();
                    playThreadsAt = ThreadCpu.Take();
                }
                else
                {
                    playFrames++;
                    playMax = Math.Max(playMax, ms);
                    // 16.67 ms rounds to slot 167. The clamp puts frames longer than 10 s in the
                    // last slot instead of outside the array.
                    histogram[Math.Clamp((int)Math.Round(ms * 10), 0, histogram.Length - 1)]++;
                    frameCount++;
                }
            }
            if (menuAt >= 0 && !rssTaken && now - menuAt >= MENU_SETTLE)
            {
                rssTaken = true;
                var sample = MemorySample.Take();
                MenuRss.Add(sample.RssMb);
                MenuMemory.Add(sample);
                // Zeros when there is no window yet or its renderer is another kind, which keeps
                // this list as long as the other two.
                MenuGpu.Add((Host?.Renderer as Gw.Engine.Rendering.Gpu.RaylibRenderer)?.Held ?? default);
                // The idle stretch: from the last menu's settling until just before the script quits.
                if (menuCount == songs + 1)
                {
                    // Baselines for the idle figures, all taken in the same frame so that they
                    // cover the same span.
                    idleStart = now;
                    idleCpu = Cpu();
                    idleThreadsAt = ThreadCpu.Take();
                    idleSkipped = Host?.FramesSkipped ?? 0;
                    idleFrames = frames;
                }
            }
            // With 30 s of idling the stretch lasts 30 - 0.8 - 0.5 = 28.7 s and so closes about
            // half a second before the quit. The test on IdleCores lets it close once.
            if (idleStart >= 0 && IdleCores < 0 && now - idleStart >= idle - MENU_SETTLE - 0.5)
            {
                double span = now - idleStart;
                IdleCpuSeconds = (Cpu() - idleCpu).TotalSeconds;
                IdleSeconds = span;
                IdleCores = IdleCpuSeconds / span;
                ThreadCpu.Take().AddSince(idleThreadsAt, IdleThreads);
                IdleFramesPerSecond = (frames - idleFrames) / span;
                // Frames less those the window skipped: 1800 frames with 1500 skipped over 30 s
                // are 60 frames but 10 draws a second.
                IdleDrawsPerSecond = (frames - idleFrames - ((Host?.FramesSkipped ?? 0) - idleSkipped)) / span;
            }
            // Reads the memory at the first frame and then at every 32nd, as it means opening and
            // parsing a file; a peak between two readings goes unseen.
            if ((frames++ & 31) == 0) PeakRss = Math.Max(PeakRss, Rss());
        }

        private int frames;

        private static double Rss()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
            return 0;
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes. They are printed
            // for the start and the end, to show how busy the machine was around the run.
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
