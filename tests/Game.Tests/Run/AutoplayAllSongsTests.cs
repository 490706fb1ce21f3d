/*
 * Plays each song in the database through a complete headless session and checks the outcome
 * twice: in the stored player data and in the trace, which holds one JSON event per line. The
 * session must end before the trace is parsed.
 */
using System.Text.Json;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Every bundled song, played headless by the bot through the touch input from start-up to the results.</summary>
public class AutoplayAllSongsTests
{
    /// <summary>
    /// Gives one test case per non-blank row, with the id column found by its header name.
    /// </summary>
    public static IEnumerable<object[]> Songs()
    {
        var table = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "SongDatabase.csv"));
        var header = table[0].Split(',').ToList();
        int id = header.IndexOf("id");
        return table.Skip(1).Where(l => l.Trim().Length > 0).Select(l => new object[] { l.Split(',')[id] });
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TheBotCatchesEveryNoteAndTheRunIsStored(string song)
    {
        // A new folder for each run keeps saved progress out, so Progression must come to exactly
        // 1.
        var dir = Path.Combine(Path.GetTempPath(), "gw-autoplay-" + Guid.NewGuid().ToString("N"));
        var trace = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", "--song", song, "--trace", "--seconds", "190", "--seed", "11", "--data-dir", dir });
        using (var session = GameSession.Create(cl, trace))
        {
            Assert.Equal(0, session.Run());
            // The store is queried while the session is still open.
            var store = Framework.ServiceLocator.ServiceLocator.Instance.GetService<DataStore>();
            Assert.Equal(1, store.PlayerData.Progression);
            Assert.True(store.PlayerData.LevelRecords.ContainsKey(song));
            Assert.Equal(song, store.PlayerData.LastPlayedLevelId);
        }
        var events = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Ev(JsonElement e) => e.GetProperty("event").GetString();
        Assert.DoesNotContain(events, e => Ev(e) == "miss");
        var record = events.Single(e => Ev(e) == "record");
        int n = record.GetProperty("nNotes").GetInt32();
        int good = record.GetProperty("Good").GetInt32();
        Assert.True(n > 0);
        Assert.Equal(0, record.GetProperty("Miss").GetInt32());
        Assert.Equal(n, record.GetProperty("CatchedNotes").GetInt32());
        Assert.Equal(n, record.GetProperty("MaxCombo").GetInt32());
        Assert.Equal(events.Count(e => Ev(e) == "catch"), n);

        // The score is the sum of the note values for the perfect/good split (the last note may be either).
        int noteScore = (int)(1000000 / n), lastScore = 1000000 - noteScore * (n - 1);
        int Value(int s, bool perfect) => perfect ? s : (int)(0.8f * s);
        // The trace does not tell how the last note was caught, so both scores are accepted. With
        // n = 300 and 2 goods, a note is worth 3333 and the last 3433: a perfect last note gives
        // 998,666, a good one 998,646. An impossible split yields -1.
        var candidates = new[] { true, false }.Select(lastPerfect =>
        {
            int goodsBefore = good - (lastPerfect ? 0 : 1);
            if (goodsBefore < 0 || goodsBefore > n - 1) return -1;
            return (n - 1 - goodsBefore) * noteScore + goodsBefore * Value(noteScore, false) + Value(lastScore, lastPerfect);
        });
        Assert.Contains(record.GetProperty("Score").GetInt32(), candidates);

        // The results follow 4 s + 2 s after a full combo.
        double endAt = record.GetProperty("t").GetDouble();
        var over = events.Single(e => Ev(e) == "scene" && e.GetProperty("scene").GetString() == SceneNames.GAME_OVER);
        Assert.InRange(over.GetProperty("t").GetDouble() - endAt, 6.0, 6.05);
        // Cleanup is best effort: a folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch { }
    }
}
