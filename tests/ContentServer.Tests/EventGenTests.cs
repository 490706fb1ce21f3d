using System.Text;
using Gw.EventGen;
using Xunit;

namespace Gw.ContentServer.Tests;

public sealed class EventGenTests
{
    static List<CollectedEvent> Take(int seed, int n) =>
        new Population(Population.ReadCatalogue(Gw.EventGen.Program.FindCatalogue()), new DateOnly(2026, 12, 31), 30, seed).Events().Take(n).ToList();

    [Fact]
    public void PopulationIsSeededAndEveryEventIsOneTheCollectorTakesAsTheGameWouldSend()
    {
        var events = Take(5, 20_000);
        Assert.Equal(events.Select(e => e.Line), Take(5, 20_000).Select(e => e.Line));
        Assert.NotEqual(events.Select(e => e.Line), Take(6, 20_000).Select(e => e.Line));

        // Sent as the game sends them, the collector reads back the same events.
        var parsed = EventCollector.Parse(Encoding.UTF8.GetBytes("[" + string.Join(",", events.Select(e => e.Line)) + "]"), 0);
        Assert.Equal(events.Select(e => (e.Install, e.Seq, e.Name, e.T, e.SongId, e.Params)), parsed.Select(e => (e.Install, e.Seq, e.Name, e.T, e.SongId, e.Params)));

        // Each install numbers its events from 1 without a gap, in time order, inside the 30 days.
        foreach (var install in events.GroupBy(e => e.Install))
        {
            Assert.Equal(Enumerable.Range(1, install.Count()).Select(i => (long)i), install.Select(e => e.Seq));
            Assert.True(install.Zip(install.Skip(1)).All(p => p.Second.T >= p.First.T));
        }
        long from = new DateTimeOffset(2026, 12, 2, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.All(events, e => Assert.InRange(e.T, from, from + 31L * 86_400_000));

        // The game's own names, and every panel of the dashboard has something to show.
        var names = events.Select(e => e.Name).ToHashSet();
        foreach (var n in new[] { "song_impression", "song_click", "song_start", "song_end", "song_result", "song_fail", "continue_impression",
                     "song_revive", "song_unlock", "videoads_show_ready", "videoads_finish", "fullads_request", "fullads_finish", "af_open_session" })
            Assert.Contains(n, names);
        Assert.Contains(events, e => e.SongId == "local_song");
        Assert.DoesNotContain(events, e => e.SongId is "gw-testpattern" or "gw-paperlanterns");
    }
}
