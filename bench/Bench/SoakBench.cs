using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Database.Objects;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Audio;
using Database;

namespace Gw.Bench;

/// <summary>
/// The player's loop, many times in one process: a script takes the menu into a short song played by the autoplay
/// bot, waits for its results and goes back to the menu. Checks that every run was stored and every reward credited,
/// and samples the live objects, the managed heap and the open files each time the menu opens: after the first runs
/// they must stay flat (the figures compare the last visit with the fifth).
/// </summary>
public sealed class SoakBench : IBenchCase
{
    public string Name => "soak";

    public const string SONG = "gw-soak";
    public const int REFERENCE_VISIT = 5;
    /// <summary>A later reference: caches that fill over the first runs (the ads' song trailers) are full by then.</summary>
    public const int LATE_REFERENCE_VISIT = 25;

    public int Run(string[] args)
    {
        int runs = 100;
        double music = 24;
        bool ads = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--music" when i + 1 < args.Length: music = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-ads": ads = false; break;
                default:
                    Console.Error.WriteLine($"soak: unknown option '{args[i]}' (--runs N, --music SECONDS, --no-ads)");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "gw-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Soak(folder, runs, music, ads);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { }
        }
    }

    private static int Soak(string folder, int runs, double musicSeconds, bool ads)
    {
        string data = Path.Combine(folder, "data"), resources = Path.Combine(folder, "resources");
        Directory.CreateDirectory(data);
        Prepare(resources, data, musicSeconds);

        var script = Path.Combine(folder, "soak.txt");
        File.WriteAllText(script, $"""
            # menu -> song (autoplay) -> results -> menu, {runs} times
            repeat {runs}
              after menu +0.5 click name=Song:{SONG}/btnPlay
              after scene GameOver +2 click name=MainMenu
              # an interstitial may come on the way back: close it as a player would
              within 2 after ad unit=interstitial action=open +3.5 click name=Close
            end
            after menu +1 quit
            """);
        var samples = new List<(int objects, long heap, int files)>();
        // The trace goes to a file: kept in memory it would be the heap's growth.
        var traceFile = Path.Combine(folder, "trace.jsonl");
        var output = new StreamWriter(traceFile);
        var cl = Glimmerway.CommandLine.Parse(new[] { "--headless", "--autoplay", "--trace", "--seed", "1", "--data-dir", data, "--script", script, "--seconds", (runs * 120 + 60).ToString(CultureInfo.InvariantCulture) });
        var wall = Stopwatch.StartNew();
        int rc;
        using (var session = GameSession.Create(cl, output, GamePaths.InFolder(data, resources)))
        {
            var game = session.Game;
            // Without ads every interstitial finds none and finishes at once.
            if (!ads) Glimmerway.HouseAds.HouseAdSettings.Current = new Glimmerway.HouseAds.HouseAdSettings { FillRate = 0 };
            Glimmerway.Trace.Current.Listen((evt, _) =>
            {
                if (evt != "menu") return;
                int live = 0;
                foreach (var o in game.AllObjects) if (!o.IsDestroyed) live++;
                samples.Add((live, GC.GetTotalMemory(forceFullCollection: true), OpenFiles()));
            });
            rc = session.Run();
        }
        wall.Stop();
        output.Dispose();

        var events = File.ReadLines(traceFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int Count(string name) => events.Count(e => e.GetProperty("event").GetString() == name);
        var credits = events.Where(e => e.GetProperty("event").GetString() == "credit").Select(e => e.GetProperty("amount").GetInt32()).ToList();
        var rewards = events.Where(e => e.GetProperty("event").GetString() == "record").Select(e => e.GetProperty("Divovez").GetInt32()).ToList();
        var saved = PlayerDataFile.Decode(File.ReadAllBytes(Path.Combine(data, Utils.GameConfig.PLAYERDATA_SAVE_FILENAME)));
        int expectedBalance = Utils.GameConfig.DEFAULT_DIVOVEZ + rewards.Sum();
        bool ok = rc == 0 && Count("record") == runs && credits.Count == runs && saved.Progression == runs
                  && saved.Divovez == expectedBalance && credits.SequenceEqual(rewards);

        Console.WriteLine($"soak: {runs} runs of a {musicSeconds:0.#} s song in {wall.Elapsed.TotalSeconds:0.0} s of wall time");
        Console.WriteLine("visit  objects  heap_mb  open_files");
        for (int i = 0; i < samples.Count; i++)
            if (i < 6 || i % 10 == 0 || i == samples.Count - 1)
                Console.WriteLine($"{i + 1,5}  {samples[i].objects,7}  {samples[i].heap / 1048576.0,7:0.00}  {samples[i].files,10}");
        var reference = samples[Math.Min(REFERENCE_VISIT, samples.Count) - 1];
        var last = samples[^1];
        int peakObjects = samples.Skip(Math.Min(REFERENCE_VISIT, samples.Count) - 1).Max(s => s.objects);
        Console.WriteLine($"exit_code: {rc}");
        Console.WriteLine($"runs: {runs}");
        Console.WriteLine($"runs_stored: {saved.Progression}");
        Console.WriteLine($"records_traced: {Count("record")}");
        var records = events.Where(e => e.GetProperty("event").GetString() == "record").ToList();
        Console.WriteLine($"notes_per_run: {records.Select(e => e.GetProperty("nNotes").GetInt32()).DefaultIfEmpty().Average():0.#}");
        Console.WriteLine($"caught_per_run: {records.Select(e => e.GetProperty("CatchedNotes").GetInt32()).DefaultIfEmpty().Average():0.#}");
        Console.WriteLine($"game_seconds: {events[^1].GetProperty("t").GetDouble():0.0}");
        Console.WriteLine($"rewards_sum: {rewards.Sum()}");
        Console.WriteLine($"credits_sum: {credits.Sum()}");
        Console.WriteLine($"balance: {saved.Divovez}");
        Console.WriteLine($"balance_expected: {expectedBalance}");
        Console.WriteLine($"menu_visits: {samples.Count}");
        Console.WriteLine($"interstitials_shown: {events.Count(e => e.GetProperty("event").GetString() == "ad" && e.TryGetProperty("action", out var a) && a.GetString() == "open")}");
        Console.WriteLine($"objects_ref: {reference.objects}");
        Console.WriteLine($"objects_last: {last.objects}");
        Console.WriteLine($"objects_peak_after_ref: {peakObjects}");
        Console.WriteLine($"objects_ratio: {last.objects / (double)reference.objects:0.000}");
        Console.WriteLine($"heap_ref_mb: {reference.heap / 1048576.0:0.00}");
        Console.WriteLine($"heap_last_mb: {last.heap / 1048576.0:0.00}");
        Console.WriteLine($"heap_ratio: {last.heap / (double)reference.heap:0.000}");
        var late = samples[Math.Min(LATE_REFERENCE_VISIT, samples.Count) - 1];
        Console.WriteLine($"heap_late_ref_mb: {late.heap / 1048576.0:0.00}");
        Console.WriteLine($"heap_ratio_late: {last.heap / (double)late.heap:0.000}");
        Console.WriteLine($"open_files_ref: {reference.files}");
        Console.WriteLine($"open_files_last: {last.files}");
        Console.WriteLine($"open_files_ratio: {last.files / (double)Math.Max(1, reference.files):0.000}");
        Console.WriteLine($"wall_seconds: {wall.Elapsed.TotalSeconds:0.0}");
        Console.WriteLine($"ok: {(ok ? "yes" : "no")}");
        return ok ? 0 : 1;
    }

    /// <summary>Open file descriptors of this process (Linux); −1 where that cannot be read.</summary>
    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFiles("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The shipped sounds and tables with a song table of one short test song (its files in the data folder, never
    /// downloaded): the bundled test pattern's music cut to its first seconds, and a score that fits in them. A
    /// returning player's data.
    /// </summary>
    private static void Prepare(string resources, string data, double musicSeconds)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        Directory.CreateDirectory(resources);
        foreach (var dir in new[] { "Audio", "Songs" })
            Directory.CreateSymbolicLink(Path.Combine(resources, dir), Path.Combine(shipped, dir));
        var db = Path.Combine(resources, "Database");
        Directory.CreateDirectory(db);
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Database")))
            File.Copy(file, Path.Combine(db, Path.GetFileName(file)));
        var table = File.ReadAllLines(Path.Combine(db, "SongDatabase.csv"));
        File.WriteAllLines(Path.Combine(db, "SongDatabase.csv"), new[]
        {
            table[0],
            $"{SONG},Soak Pattern,Glimmerway,soakpattern,soakpattern,{(int)Category.Test},0,0,0,9,2",
        });

        var mp3 = File.ReadAllBytes(Path.Combine(shipped, "Songs", "testpattern.mp3"));
        var layout = Mp3Layout.Parse(mp3, out var error) ?? throw new InvalidOperationException($"the test pattern's music is unreadable: {error}");
        int frames = Math.Min(layout.FrameCount, (int)(musicSeconds * layout.SampleRate / layout.SamplesPerFrame));
        // Whole audio frames from the start; the tag frame in front (which counts the whole song's frames) is left out.
        int start = layout.FrameOffsets[0], end = frames < layout.FrameCount ? layout.FrameOffsets[frames] : mp3.Length;
        File.WriteAllBytes(Path.Combine(data, "soakpattern.mp3"), mp3.AsSpan(start, end - start).ToArray());
        // A score of the shape of the bundled ones at 120 bpm (two seconds a bar), ending before the music does.
        int bars = Math.Max(8, (int)(musicSeconds / 2) - 1);
        File.WriteAllBytes(Path.Combine(data, "soakpattern.bin"), Glimmerway.Tests.SongFixtures.Make("soak", 1, new[] { (0, 120.0) }, bars).Data);
        var player = new PlayerData { Divovez = Utils.GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" };
        File.WriteAllBytes(Path.Combine(data, Utils.GameConfig.PLAYERDATA_SAVE_FILENAME), PlayerDataFile.Encode(player));
    }
}
