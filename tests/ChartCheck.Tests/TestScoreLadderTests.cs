/*
 * Reads each of the song tool's test scores at every NoteTab and compares neighbouring tabs: each
 * lower tab's notes must all be found in the next one up. Scores with enough notes must also grow
 * strictly in note count and in their busiest five seconds.
 */
using Gw.NoteReader;
using Gw.SongTool.Testing;
using Xunit;

namespace Gw.ChartCheck.Tests;

/// <summary>The reader's tabs over the song tool's scores of varied texture.</summary>
public class TestScoreLadderTests
{
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var s in TestScores.All()) names.Add(s.Name);
        return names;
    }

    [Fact]
    public void The_test_scores_are_the_same_bytes_every_time()
    {
        var a = TestScores.All();
        var b = TestScores.All();
        Assert.Equal(a.Select(s => s.Name), b.Select(s => s.Name));
        for (int i = 0; i < a.Count; i++) Assert.True(a[i].Data.AsSpan().SequenceEqual(b[i].Data), a[i].Name);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_tab_is_read_and_the_tabs_rise_strictly_and_nest(string name)
    {
        var data = TestScores.All().Single(s => s.Name == name).Data;
        var tabs = new List<List<NoteData>>();
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            // The count is checked right after GetNotes returns, so the callback has to run
            // exactly once and before that return.
            int calls = 0;
            List<NoteData> notes = null;
            NoteGeneration.GetNotes(data, tab, (n, _) => { calls++; notes = n; }, e => Assert.Fail($"{name} {tab}: {e}"));
            Assert.Equal(1, calls);
            Assert.NotEmpty(notes);
            tabs.Add(notes);
        }
        var counts = tabs.Select(t => t.Count).ToList();
        var busiest = tabs.Select(t => TabStats.Busiest(t.Select(n => (double)n.timeAppear).ToList(), 5.0).count).ToList();
        string shown = $"notes {string.Join(" ", counts)}, busiest 5 s {string.Join(" ", busiest)}";
        // Enum.GetValues returns the tabs in order of value, so index 4 is the highest; t stops at
        // 3 because each step looks at t + 1.
        for (int t = 0; t < 4; t++)
        {
            // A note is matched by track, number and exact time, so a lower tab may leave notes
            // out but not shift them.
            var upper = tabs[t + 1].Select(n => (n.trackName, n.numberNoteID, n.timeAppear)).ToHashSet();
            Assert.All(tabs[t], n => Assert.Contains((n.trackName, n.numberNoteID, n.timeAppear), upper));
            if (counts[4] < 60) continue; // too few notes for five distinct steps
            Assert.True(counts[t] < counts[t + 1], shown);
            Assert.True(busiest[t] < busiest[t + 1], shown);
        }
    }
}
