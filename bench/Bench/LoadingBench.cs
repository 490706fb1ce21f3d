using System.Diagnostics;
using Glimmerway;

namespace Gw.Bench;

/// <summary>
/// loading: note generation for the longest bundled score over all five tabs, and the whole loading pipeline —
/// from the first byte of the music download to "Gameplay" loaded, through the embedded content server, without the
/// loading screen's fixed waits and fades — as a ratio to ffmpeg decoding the same MP3 in the same run.
/// </summary>
public sealed class LoadingBench : IBenchCase
{
    public string Name => "loading";

    private const int RUNS = 5;

    public int Run(string[] args)
    {
        int rc = new ReaderNotesBench().Run(args);
        if (rc != 0) return rc;

        var root = RepoRoot();
        var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "manifest.json"))).RootElement;
        // The song with the largest music file: the most to fetch and decode.
        var mp3s = Directory.GetFiles(Path.Combine(root, "content"), "*.mp3").OrderByDescending(f => new FileInfo(f).Length).ToList();
        string cloud = Path.GetFileNameWithoutExtension(mp3s[0]);
        string song = SongIdOf(root, cloud);
        Console.WriteLine($"song: {song} ({new FileInfo(mp3s[0]).Length} bytes of music)");

        var loads = new List<double>();
        for (int i = 0; i < RUNS; i++) loads.Add(LoadOnce(song));
        loads.Sort();
        var ffmpeg = new List<double>();
        for (int i = 0; i < RUNS; i++) ffmpeg.Add(FfmpegDecode(mp3s[0]));
        ffmpeg.Sort();
        double load = loads[RUNS / 2], reference = ffmpeg[RUNS / 2];
        Console.WriteLine($"load_ms: {load:0.0}");
        Console.WriteLine($"ffmpeg_decode_ms: {reference:0.0}");
        Console.WriteLine($"load_ratio_vs_ffmpeg: {load / reference:0.00}");
        return 0;
    }

    /// <summary>Real milliseconds from the first music download report to the gameplay scene, less the fixed fade.</summary>
    private static double LoadOnce(string song)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-loading-" + Guid.NewGuid().ToString("N"));
        var clock = new TimingWriter();
        var cl = Glimmerway.CommandLine.Parse(new[] { "--headless", "--song", song, "--trace", "--seconds", "14", "--data-dir", dir, "--mute" });
        using (var session = GameSession.Create(cl, clock)) session.Run();
        try { Directory.Delete(dir, true); } catch { }
        double first = clock.FirstMs(l => l.Contains("\"event\":\"download\"") && l.Contains(".mp3"));
        double notes = clock.FirstMs(l => l.Contains("\"event\":\"notesheet\""));
        double gameplay = clock.FirstMs(l => l.Contains("\"scene\":\"Gameplay\""));
        if (first < 0 || gameplay < 0) throw new InvalidOperationException("the song did not load");
        // The 1 s fade before "Gameplay" runs on the virtual clock without waiting, so what remains is the work.
        Console.WriteLine($"  fetch+decode+read {notes - first:0.0} ms, to the scene {gameplay - first:0.0} ms");
        return gameplay - first;
    }

    private static double FfmpegDecode(string mp3)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "quiet", "-i", mp3, "-f", "f32le", "-" }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.BaseStream.CopyTo(Stream.Null);
        p.WaitForExit();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static string SongIdOf(string root, string cloud)
    {
        var lines = File.ReadAllLines(Path.Combine(root, "src", "Game", "Resources", "Database", "SongDatabase.csv"));
        var header = lines[0].Split(',').ToList();
        int id = header.IndexOf("id"), cn = header.IndexOf("cloud_name");
        return lines.Skip(1).Select(l => l.Split(',')).First(c => c.Length > cn && c[cn] == cloud)[id];
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Glimmerway.sln"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Remembers when each trace line was written.</summary>
    private sealed class TimingWriter : TextWriter
    {
        private readonly Stopwatch sw = Stopwatch.StartNew();
        private readonly List<(double ms, string line)> lines = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value) => lines.Add((sw.Elapsed.TotalMilliseconds, value));
        public double FirstMs(Func<string, bool> match) => lines.FirstOrDefault(l => match(l.line)).ms is var ms && lines.Any(l => match(l.line)) ? ms : -1;
    }
}
