using System.Text;
using System.Text.Json;
using Glimmerway.Attribution;
using Gw.Engine;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>
/// The outbox where it used to fail: at its cap (the game's thread never waits on the disk, and forgetting events
/// rewrites nothing), with sequence numbers at the top of their range, and with a huge line in the file.
/// </summary>
public class OutboxFaultTests
{
    private static readonly Dictionary<string, string> values = new() { ["song_id"] = "gw-odetojoy", ["score"] = "1234" };

    /// <summary>Counts the whole-file rewrites of one outbox file (atomic writes of it).</summary>
    private sealed class Rewrites : IDisposable
    {
        private readonly string file;
        private int count;
        public Rewrites(string file)
        {
            this.file = Path.GetFullPath(file);
            AtomicFile.FaultHook += Seen;
        }
        public int Count => Volatile.Read(ref count);
        private void Seen(string path, AtomicFile.Step step)
        {
            if (path == file && step == AtomicFile.Step.Renamed) Interlocked.Increment(ref count);
        }
        public void Dispose() => AtomicFile.FaultHook -= Seen;
    }

    private static List<long> SeqsInFile(string file) => File.ReadAllLines(file)
        .Where(l => l.Trim().Length > 0)
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()).ToList();

    [Fact]
    public void AtTheCapTheGameNeverWaitsOnTheDiskAndForgettingEventsRewritesNothing()
    {
        using var h = new GameHarness();
        const long CAP = 64 * 1024;
        var outbox = new AnalyticsOutbox(h.Folder, "1", maxBytes: CAP);
        using var rewrites = new Rewrites(outbox.FilePath);
        for (int i = 0; i < 2000; i++) outbox.Append("song_result", values);
        outbox.Flush();
        Assert.True(outbox.Bytes <= CAP && new FileInfo(outbox.FilePath).Length <= CAP);
        // Two thousand events through a cap that holds a few hundred: the file is compacted now and then, not per event.
        int atCap = rewrites.Count;
        Assert.InRange(atCap, 0, 2000 / 20);

        // The writer held at the disk: appends at the cap still return, and are written once it goes on.
        using (var hold = new ManualResetEventSlim(false))
        {
            outbox.BeforeDiskWork = () => hold.Wait();
            var game = new Thread(() =>
            {
                for (int i = 0; i < 500; i++) outbox.Append("song_result", values);
            });
            bool returned;
            try
            {
                game.Start();
                // Appending takes microseconds; only an append stuck behind the held writer runs out this bound.
                returned = game.Join(TimeSpan.FromSeconds(60));
            }
            finally
            {
                hold.Set();
            }
            Assert.True(returned, "an append waited for the disk");
            outbox.Flush();
            outbox.BeforeDiskWork = null;
        }

        // The sender forgets batches of 100: no rewrite, and the file holds exactly what waits.
        int before = rewrites.Count;
        var waiting = outbox.Peek(10_000, int.MaxValue).Select(e => e.Seq).ToList();
        Assert.Equal(waiting, SeqsInFile(outbox.FilePath));
        for (int k = 0; k < 3; k++) outbox.Remove(outbox.Peek(100, AnalyticsSender.MAX_BATCH_BYTES).Select(e => e.Seq).ToList());
        outbox.Flush();
        Assert.Equal(before, rewrites.Count);
        Assert.Equal(waiting.Skip(300), SeqsInFile(outbox.FilePath));

        // A restart finds the same events, in order, and numbers on above them.
        var again = new AnalyticsOutbox(h.Folder, "1", maxBytes: CAP);
        Assert.Equal(waiting.Skip(300), again.Peek(10_000, int.MaxValue).Select(e => e.Seq));
        again.Append("song_start", values);
        Assert.True(again.Peek(10_000, int.MaxValue).Last().Seq > waiting.Last());
        Assert.DoesNotContain(h.Game.Logs.Recent, r => r.level >= LogLevel.Warning && !r.text.StartsWith("analytics outbox is full", StringComparison.Ordinal));

        // Everything acknowledged: the file is empty again, without a rewrite.
        before = rewrites.Count;
        while (again.Count > 0) again.Remove(again.Peek(100, AnalyticsSender.MAX_BATCH_BYTES).Select(e => e.Seq).ToList());
        again.Flush();
        Assert.Equal(0, new FileInfo(again.FilePath).Length);
        Assert.Equal(before, rewrites.Count);
    }

    [Fact]
    public async Task SequenceNumbersAtTheTopOfTheirRangeNeverWrapAndEveryEventOfTheRunArrives()
    {
        await using var c = await new CollectorFixture().StartAsync();
        var id = "0123456789abcdef0123456789abcdef";
        // A damaged install file and a damaged event: numbers a few steps from the top of a long.
        File.WriteAllText(Path.Combine(c.DataFolder, AnalyticsOutbox.INSTALL_FILE), $"{{\"installId\":\"{id}\",\"reservedThrough\":{long.MaxValue - 10}}}");
        File.WriteAllText(Path.Combine(c.DataFolder, AnalyticsOutbox.FILE_NAME),
            $"{{\"installId\":\"{id}\",\"seq\":{long.MaxValue - 3},\"name\":\"song_end\",\"params\":{{}},\"version\":\"1\",\"time\":\"2027-01-01T00:00:00.000Z\"}}\n");
        using var h = new GameHarness();
        var outbox = new AnalyticsOutbox(c.DataFolder, "1");
        Assert.Contains(h.Game.Logs.Recent, r => r.level == LogLevel.Warning && r.text == $"analytics outbox: an event with the damaged sequence number {long.MaxValue - 3} is skipped");
        Assert.Equal(0, outbox.Count);
        CollectorFixture.Fill(outbox, 1, 73);
        await using (var sender = new AnalyticsSender(outbox, c.Endpoint, new FakeBackoffClock()))
        {
            sender.Start();
            Assert.True(CollectorFixture.Await(() => outbox.Count == 0), $"{outbox.Count} events not delivered");
        }
        var stored = c.Stored();
        Assert.Equal(73, stored.Count);
        var seqs = stored.Select(e => e.GetProperty("seq").GetInt64()).ToList();
        Assert.All(seqs, s => Assert.InRange(s, 1, AnalyticsOutbox.MAX_SEQ));
        Assert.Equal(seqs.OrderBy(s => s), seqs);
        Assert.Equal(seqs.Count, seqs.Distinct().Count());
    }

    [Fact]
    public void AHugeLineIsReadAsAStreamAndDroppedWithAWarningThatSaysWhatItWas()
    {
        using var h = new GameHarness();
        var id = "0123456789abcdef0123456789abcdef";
        string Event(long seq, string name, string extra = "") =>
            $"{{\"installId\":\"{id}\",\"seq\":{seq},\"name\":\"{name}\",\"params\":{{\"x\":\"{extra}\"}},\"version\":\"1\",\"time\":\"2027-01-01T00:00:00.000Z\"}}";
        var file = Path.Combine(h.Folder, AnalyticsOutbox.FILE_NAME);
        using (var w = new StreamWriter(file, false, new UTF8Encoding(false)))
        {
            w.Write(Event(1, "song_start") + "\n");
            w.Write(Event(2, "song_end", new string('a', 40 << 20)) + "\n");   // 40 MB
            w.Write(new string('#', 200_000) + "\n");
            w.Write(Event(3, "song_result") + "\n");
        }
        File.WriteAllText(Path.Combine(h.Folder, AnalyticsOutbox.INSTALL_FILE), $"{{\"installId\":\"{id}\",\"reservedThrough\":3}}");

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var outbox = new AnalyticsOutbox(h.Folder, "1");
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Reading the 40 MB line whole would take 80 MB as a string alone.
        Assert.True(allocated < 8 << 20, $"{allocated / (1 << 20)} MB allocated to read the outbox");
        Assert.Equal(new long[] { 1, 3 }, outbox.Peek(100, AnalyticsSender.MAX_BATCH_BYTES).Select(e => e.Seq));
        var warnings = h.Game.Logs.Recent.Where(r => r.level == LogLevel.Warning).Select(r => r.text).ToList();
        Assert.Contains(warnings, w => w.StartsWith("analytics outbox: a line of 40 MB at byte ", StringComparison.Ordinal) && w.EndsWith(": event 2 (song_end)", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("analytics outbox: a line of 195.3 KB", StringComparison.Ordinal) && w.EndsWith("not an event (it begins \"" + new string('#', 40) + "\")", StringComparison.Ordinal));
        // The dropped lines leave the file.
        outbox.Flush();
        Assert.Equal(new long[] { 1, 3 }, SeqsInFile(file));
    }

    [MountFact]
    public void OnAFullDiskEventsWaitInMemoryUnsentAndReachTheFileInOrderOnceThereIsRoom()
    {
        using var disk = Disks.Mount.Tmpfs(256 * 1024);
        using var h = new GameHarness();
        var outbox = new AnalyticsOutbox(disk.Path, "1");
        for (int i = 0; i < 5; i++) outbox.Append("song_start", values);
        outbox.Flush();
        disk.Fill();
        for (int i = 0; i < 200; i++) outbox.Append("song_result", values);
        outbox.Flush();
        Assert.Equal(205, outbox.Count);
        // Only what reached the file is offered to a collector.
        var offered = outbox.Peek(1000, int.MaxValue).Select(e => e.Seq).ToList();
        Assert.Equal(offered, SeqsInFile(outbox.FilePath).Take(offered.Count));
        Assert.Single(h.Game.Logs.Recent, r => r.level == LogLevel.Warning && r.text.StartsWith("analytics outbox: events could not be written", StringComparison.Ordinal));

        File.Delete(Path.Combine(disk.Path, "filler"));
        outbox.Append("song_end", values);
        outbox.Flush();
        var all = outbox.Peek(1000, int.MaxValue).Select(e => e.Seq).ToList();
        Assert.Equal(206, all.Count);
        Assert.Equal(all, SeqsInFile(outbox.FilePath));
        Assert.Equal(all, new AnalyticsOutbox(disk.Path, "1").Peek(1000, int.MaxValue).Select(e => e.Seq));
    }
}
