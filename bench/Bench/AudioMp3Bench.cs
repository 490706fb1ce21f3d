/*
 * Times an MP3 import up to the ready callback and up to the end of decoding, and sets the latter
 * against ffmpeg on the same file. The order in Run matters: ffmpeg, an import in a child process,
 * WarmUp in this process, the first import after it, then four more. The child is this program
 * started again with --cold; it takes the early branch in Run and prints two numbers for
 * ImportInFreshProcess to parse. Import makes the callback-based importer blocking, and Time
 * reports a failed program as NaN.
 */
using System.Diagnostics;
using System.Globalization;
using Gw.Engine.Audio;

namespace Gw.Bench;

/// <summary>
/// Importing a three-minute 128 kbps MP3: time until the clip can start playing and until it is
/// fully decoded, against ffmpeg decoding the same file to float PCM into /dev/null in the same run.
/// Uses a committed song under content/ if one is three minutes long, otherwise encodes a synthetic
/// one with lame (the longest committed song is then measured as well, beside it).
/// The reported import is the first one after the importer's start-up warm-up (the game creates its
/// importer at boot, seconds before the first song); an import in a fresh process without warm-up
/// and later imports are shown beside it.
/// </summary>
public sealed class AudioMp3Bench : IBenchCase
{
    public string Name => "mp3";

    public int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--cold")
        {
            // Child process: one import with nothing compiled beforehand.
            var (r, f, _) = Import(args[1], warmUp: false);
            // Written in the invariant culture, as the parent parses it, so a decimal comma in the
            // user's locale cannot break the exchange.
            Console.WriteLine($"{r.ToString(CultureInfo.InvariantCulture)} {f.ToString(CultureInfo.InvariantCulture)}");
            return 0;
        }
        string dir = Path.Combine(Path.GetTempPath(), "gw-mp3-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // A committed song of three minutes if there is one, else a synthetic one.
            string longest = LongestContentSong();
            // Length is estimated from file size at 128 kbps: 2,880,000 bytes give 180 s, and
            // anything from 170 s up is accepted.
            string song = longest != null && new FileInfo(longest).Length * 8 / 128_000 >= 170 ? longest : MakeSong(dir);
            if (song == null) return 1;
            Console.WriteLine($"file: {Path.GetFileName(song)}, {new FileInfo(song).Length / 1024} KiB; {Environment.ProcessorCount} cores");

            var ffmpeg = new List<double>();
            // The argument after the script becomes $0, so the shell does not split or expand the
            // path. The time includes starting bash and ffmpeg.
            for (int i = 0; i < 5; i++) ffmpeg.Add(Time("bash", "-c", "ffmpeg -v quiet -i \"$0\" -f f32le - > /dev/null", song));
            double ff = Median(ffmpeg);
            // NaN sorts before every number, so the median of five is NaN only when at least three
            // runs failed.
            if (double.IsNaN(ff)) { Console.Error.WriteLine("mp3: ffmpeg failed"); return 1; }

            var (unwarmedReady, unwarmedFull) = ImportInFreshProcess(song);
            var warming = Stopwatch.StartNew();
            Mp3Importer.WarmUp().Wait(); // what the game's importer, created at start-up, has done before any song
            double warmUpMs = warming.Elapsed.TotalMilliseconds;
            // Kept apart from the four imports below, because only this one shows what the first
            // song after warm-up costs.
            var (coldReady, coldFull, seconds) = Import(song);
            var warmReady = new List<double>();
            var warmFull = new List<double>();
            for (int i = 0; i < 4; i++)
            {
                var (r, f, _) = Import(song);
                warmReady.Add(r);
                warmFull.Add(f);
            }
            Console.WriteLine($"clip: {seconds:0.0} s; ffmpeg {ff:0.0} ms (median of 5)");
            Console.WriteLine($"import in a fresh process without warm-up: ready {unwarmedReady:0.0} ms, decoded {unwarmedFull:0.0} ms");
            Console.WriteLine($"warm-up {warmUpMs:0} ms; first import after it: ready {coldReady:0.0} ms, decoded {coldFull:0.0} ms; " +
                              $"later imports: ready {Median(warmReady):0.0} ms, decoded {Median(warmFull):0.0} ms");
            Console.WriteLine($"mp3_ready_unwarmed_ms: {unwarmedReady:0.0}");
            Console.WriteLine($"mp3_full_unwarmed_ratio_vs_ffmpeg: {unwarmedFull / ff:0.00}");
            Console.WriteLine($"ffmpeg_ms: {ff:0.0}");
            Console.WriteLine($"mp3_full_ms: {coldFull:0.0}");
            Console.WriteLine($"mp3_ready_warm_ms: {Median(warmReady):0.0}");
            Console.WriteLine($"mp3_full_warm_ratio_vs_ffmpeg: {Median(warmFull) / ff:0.00}");
            // Reached only when a committed song exists but was too short, so that the synthetic
            // one was used above.
            if (longest != null && longest != song)
            {
                double ffSong = Median(Enumerable.Range(0, 3).Select(_ => Time("bash", "-c", "ffmpeg -v quiet -i \"$0\" -f f32le - > /dev/null", longest)).ToList());
                var (r, full, len) = Import(longest);
                Console.WriteLine($"longest committed song, {Path.GetFileName(longest)} ({len:0} s): ready {r:0.0} ms, decoded {full:0.0} ms, ffmpeg {ffSong:0.0} ms");
                Console.WriteLine($"mp3_content_ready_ms: {r:0.0}");
                Console.WriteLine($"mp3_content_full_ratio_vs_ffmpeg: {full / ffSong:0.00}");
            }
            Console.WriteLine($"mp3_ready_ms: {coldReady:0.0}");
            Console.WriteLine($"mp3_full_ratio_vs_ffmpeg: {coldFull / ff:0.00}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static (double ready, double full) ImportInFreshProcess(string song)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under the dotnet host the process path is the host itself, which needs this assembly as
        // its first argument. An executable named Bench takes the arguments directly.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath).Equals("Bench", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(AudioMp3Bench).Assembly.Location);
        foreach (var a in new[] { "mp3", "--cold", song }) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        // Output is read to its end before waiting for the exit, since a child blocked on a full
        // pipe would never exit.
        var line = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        return (double.Parse(line[0], CultureInfo.InvariantCulture), double.Parse(line[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Blocks until the importer's callbacks have settled the outcome and throws if an error was
    /// reported. The stopwatch starts after the importer is constructed, so construction is not
    /// part of either figure.
    /// </summary>
    static (double ready, double full, double seconds) Import(string path, bool warmUp = true)
    {
        var importer = new Mp3Importer(warmUp: warmUp);
        using var done = new ManualResetEventSlim();
        double ready = double.NaN, full = double.NaN, seconds = 0;
        string error = null;
        var sw = Stopwatch.StartNew();
        // An error in the first callback releases the wait at once; otherwise only the second
        // callback, at the end of decoding, does.
        importer.Import(path,
            (e, c) => { ready = sw.Elapsed.TotalMilliseconds; error = e; if (e != "") done.Set(); },
            c => { full = sw.Elapsed.TotalMilliseconds; seconds = c.Length; done.Set(); });
        done.Wait();
        if (error != "") throw new InvalidOperationException(error);
        return (ready, full, seconds);
    }

    /// <summary>
    /// Longest means largest in bytes, with ties settled by ordinal path so the choice is
    /// repeatable. The content folder is found by climbing from the program's folder to the one
    /// holding the solution; null means no folder or no MP3.
    /// </summary>
    static string LongestContentSong()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) dir = dir.Parent;
        var content = dir == null ? null : Path.Combine(dir.FullName, "content");
        if (content == null || !Directory.Exists(content)) return null;
        return Directory.EnumerateFiles(content, "*.mp3", SearchOption.AllDirectories)
            .OrderByDescending(p => new FileInfo(p).Length).ThenBy(p => p, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>Three minutes of chords, bass and noise hits, encoded at 128 kbps.</summary>
    static string MakeSong(string dir)
    {
        const int rate = 44100, seconds = 180;
        string wav = Path.Combine(dir, "song.wav"), mp3 = Path.Combine(dir, "song.mp3");
        // The fixed seed gives the same noise, and so the same input to the encoder, on each run
        // with the same runtime.
        var rng = new Random(1);
        var pcm = new short[rate * seconds * 2];
        double[] chord = { 220, 277.18, 329.63, 440 };
        for (int i = 0; i < rate * seconds; i++)
        {
            // beat runs from 0 to 1 every half second: at t = 1.75 it is 0.5.
            double t = i / (double)rate, beat = t * 2 % 1;
            double v = 0;
            // The chord rises by 5% of its base pitch every 4 s and starts over after 16 s. At t =
            // 9 the step is 2, so 220 Hz becomes 242 Hz.
            foreach (var hz in chord) v += 0.08 * Math.Sin(2 * Math.PI * hz * (1 + 0.05 * Math.Floor(t / 4 % 4)) * t);
            v += 0.2 * Math.Sin(2 * Math.PI * 55 * t) * Math.Exp(-beat * 6);
            // Noise bursts four times a second, each dying away quickly from the start of its
            // quarter second.
            v += 0.15 * (rng.NextDouble() * 2 - 1) * Math.Exp(-(t * 4 % 1) * 30);
            pcm[2 * i] = (short)(Math.Clamp(v, -1, 1) * 30000);
            pcm[2 * i + 1] = (short)(Math.Clamp(v * 0.9 + 0.05 * Math.Sin(2 * Math.PI * 660 * t), -1, 1) * 30000);
        }
        // The block closes the WAV, flushing it to disk before lame opens it.
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVEfmt "u8); w.Write(16);
            w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(pcm.Length * 2);
            foreach (var s in pcm) w.Write(s);
        }
        if (double.IsNaN(Time("lame", "--quiet", "-b", "128", wav, mp3)) || !File.Exists(mp3))
        {
            Console.Error.WriteLine("mp3: lame is needed to make the test song (apt-get install lame)");
            return null;
        }
        return mp3;
    }

    /// <summary>
    /// Wall time of a whole run, process start included. NaN stands for a non-zero exit code or a
    /// program that could not be started, which raises Win32Exception.
    /// </summary>
    static double Time(string program, params string[] arguments)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            p.WaitForExit();
            return p.ExitCode == 0 ? sw.Elapsed.TotalMilliseconds : double.NaN;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order. An even count gives the upper of the two
    /// middle values: the third smallest of four.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
