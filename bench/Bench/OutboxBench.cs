using System.Diagnostics;
using System.Text;
using Glimmerway.Attribution;
using Gw.Engine;
using Gw.Engine.Testing;

namespace Gw.Bench;

/// <summary>
/// outbox: the game thread's cost of one analytics event, with the outbox empty and at its 10 MB cap (and at the
/// cap while a sender drains it), against appending the same line to a file of its own in the same folder.
/// </summary>
public sealed class OutboxBench : IBenchCase
{
    public string Name => "outbox";

    private const int EMPTY_EVENTS = 2000;
    private const int FULL_EVENTS = 300;

    private static readonly Dictionary<string, string> values = new()
    {
        ["song_id"] = "gw-odetojoy", ["song_name"] = "odetojoy", ["level"] = "1", ["screen"] = "result_game",
        ["score"] = "123456", ["percent"] = "97", ["seconds"] = "154", ["divovez"] = "12", ["type"] = "unlocksong",
    };

    public int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "gw-bench-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var game = new GameHarness();
        try
        {
            double reference = Reference(Path.Combine(root, "reference"));
            double empty = Appends(new AnalyticsOutbox(Path.Combine(root, "empty"), "1.0.0"), EMPTY_EVENTS);
            var fullDir = Path.Combine(root, "full");
            int seeded = Seed(fullDir);
            var full = new AnalyticsOutbox(fullDir, "1.0.0");
            Console.WriteLine($"outbox: {full.Count} events waiting ({full.Bytes / 1e6:0.00} MB) from {seeded} seeded");
            double atCap = Appends(full, FULL_EVENTS);
            Console.WriteLine($"outbox: {full.Count} events waiting after the appends at the cap ({full.Bytes / 1e6:0.00} MB)");

            // At the cap while a sender forgets acknowledged batches of 100 as fast as it can.
            var drainDir = Path.Combine(root, "draining");
            Seed(drainDir);
            var draining = new AnalyticsOutbox(drainDir, "1.0.0");
            using var stop = new CancellationTokenSource();
            long removed = 0;
            var sender = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var batch = draining.Peek(AnalyticsSender.MAX_BATCH_EVENTS, AnalyticsSender.MAX_BATCH_BYTES);
                    if (batch.Count == 0) break;
                    draining.Remove(batch.Select(e => e.Seq).ToList());
                    Interlocked.Add(ref removed, batch.Count);
                }
            });
            // The sender is at work before the first append; the appends come a frame or so apart, as in a game.
            while (Interlocked.Read(ref removed) == 0 && !sender.IsCompleted) Thread.Sleep(1);
            double whileDraining = Appends(draining, FULL_EVENTS, pauseMs: 1);
            stop.Cancel();
            sender.Wait();
            Console.WriteLine($"outbox: the sender forgot {Interlocked.Read(ref removed)} events meanwhile");
            (full as object as IDisposable)?.Dispose();
            (draining as object as IDisposable)?.Dispose();

            Console.WriteLine($"reference_line_append_ms_p99: {reference:0.000}");
            Console.WriteLine($"outbox_append_ms_p99_empty: {empty:0.000}");
            Console.WriteLine($"outbox_append_ms_p99_full: {atCap:0.000}");
            Console.WriteLine($"outbox_append_ms_p99_draining: {whileDraining:0.000}");
            Console.WriteLine($"outbox_full_vs_reference: {atCap / reference:0.0}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Appends(AnalyticsOutbox outbox, int n, int pauseMs = 0)
    {
        var times = new double[n];
        for (int i = 0; i < n; i++)
        {
            if (pauseMs > 0) Thread.Sleep(pauseMs);
            long t0 = Stopwatch.GetTimestamp();
            outbox.Append("song_result", values);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return P99(times);
    }

    /// <summary>The least disk work an event can cost today: its line appended and flushed, file opened each time.</summary>
    private static double Reference(string dir)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "lines.jsonl");
        var line = Encoding.UTF8.GetBytes(Line("0123456789abcdef0123456789abcdef", 1) + "\n");
        var times = new double[EMPTY_EVENTS];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using (var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                fs.Write(line);
                fs.Flush();
            }
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return P99(times);
    }

    /// <summary>An outbox left at its cap by an earlier run; returns the events written.</summary>
    private static int Seed(string dir)
    {
        Directory.CreateDirectory(dir);
        const string id = "0123456789abcdef0123456789abcdef";
        var sb = new StringBuilder();
        int n = 0;
        while (sb.Length < AnalyticsOutbox.DEFAULT_MAX_BYTES - 1000) sb.Append(Line(id, ++n)).Append('\n');
        File.WriteAllText(Path.Combine(dir, AnalyticsOutbox.FILE_NAME), sb.ToString());
        File.WriteAllText(Path.Combine(dir, AnalyticsOutbox.INSTALL_FILE), $"{{\"installId\":\"{id}\",\"reservedThrough\":{n}}}");
        return n;
    }

    private static string Line(string id, int seq) =>
        $"{{\"installId\":\"{id}\",\"seq\":{seq},\"name\":\"song_result\",\"params\":{{" +
        string.Join(",", values.Select(kv => $"\"{kv.Key}\":\"{kv.Value}\"")) + "},\"version\":\"1.0.0\",\"time\":\"2027-01-03T12:00:00.000Z\"}";

    private static double P99(double[] times)
    {
        var s = times.OrderBy(t => t).ToArray();
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
    }
}
