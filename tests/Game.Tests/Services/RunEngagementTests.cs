/*
 * Checks the engagement events that reach the attribution sink, first from real runs and then from
 * direct calls to EngagementReports. Both classes prepare the same way: a run harness, the
 * platform number and an in-memory sink, then the Bootstrap and FirebaseManager objects and one
 * frame. The run tests finish a song or miss until the run fails, then compare the event names in
 * order and selected values. The second class sends one song id through a table of reports and
 * checks how the song is named in each resulting event.
 */
using System.Numerics;
using Glimmerway.Attribution;
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Vorin.Services;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>A real run with the service layer and the facade beside it, its events kept in memory.</summary>
public class RunEngagementTests
{
    /// <summary>
    /// Builds the harness and the service layer but does not start the run, so a test can still set
    /// things such as NextItemSource. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (RunHarness r, RecordingSink sink) Run(IEnumerable<float> notes, float songSeconds = 0f)
    {
        var r = new RunHarness(notes, songSeconds: songSeconds);
        Bootstrap.RunningPlatform = Bootstrap.PLATFORM_WINDOWS_DESKTOP;
        var sink = new RecordingSink();
        // The platform and the sink are static and are set before the Bootstrap component is
        // added, so that anything reported during start-up already goes to this sink.
        AttributionSdk.Current.Sink = sink;
        new GameObject("Bootstrap").AddComponent<Bootstrap>();
        FirebaseManager.CreateObject();
        r.Frame();
        return (r, sink);
    }

    [Fact]
    public void RunToTheEndOfTheSongReportsStartEndAndResultWithTheSongsContext()
    {
        var (r, sink) = Run(new[] { 1f, 2f }, songSeconds: 4f);
        using (r)
        {
            r.Start();
            Assert.True(r.F.Await(() => r.Controller.HasEnded, gameSeconds: 10));
            // The whole list is compared, so an extra or repeated event fails the test as well as
            // a missing one.
            Assert.Equal(new[] { "song_start", "song_end", "song_result" }, sink.Names);
            var start = sink.Events[0].values;
            var song = r.F.Service<GameDatabase>().GetSong("gw-odetojoy");
            Assert.Equal(song.Id, start["song_id"]);
            Assert.Equal(song.CloudName, start["song_name"]);
            Assert.Equal(song.Index.ToString(), start["level"]);
            Assert.Equal("Songlist", start["item_source"]);
            var result = sink.Events[2].values;
            var rec = r.Model.Record;
            // Progress is a rounded percentage of the notes caught: one of the two notes would
            // give 100.0 * 1 / 2 = "50".
            Assert.Equal(((int)Math.Round(100.0 * rec.CatchedNotes / rec.nNotes)).ToString(), result["progress"]);
            Assert.Equal(rec.Divovez.ToString(), result["currency"]);
            Assert.Equal(r.Model.Record.Score.ToString(), result["score"]);
            // These follow from the run's set-up: two notes in a song of four seconds, played to
            // its end.
            Assert.Equal("2", result["note_midi"]);
            Assert.Equal("4", result["playtime_midi"]);
            Assert.Equal("4", result["playtime"]);
            Assert.Equal("Divovez", result["type_currency"]);
        }
    }

    [Fact]
    public void ReviveOfferRevivalAndAFailedRunAreReported()
    {
        // Thirty notes one second apart, from 2 to 31 seconds, keep the song going well past the
        // six seconds or so that this test plays.
        var (r, sink) = Run(Enumerable.Range(0, 30).Select(i => 2f + i));
        using (r)
        {
            // Must be set before Start, because song_start already carries it. Left unset, the
            // source is reported as "Songlist", as in the test above.
            EngagementReports.NextItemSource = FirebaseManager.EngagementContext_ItemSource.Replay;
            r.Start();
            r.Frame(2);
            // Three misses bring the offer to continue, and accepting it gives song_revive. Three
            // more misses end the run with no second continue_impression, which is why the failure
            // says "No" for AbleToContinue.
            for (int i = 0; i < 3; i++) r.Controller.OnRhythmMissed(Vector3.Zero);
            r.Controller.OnRevivalAccepted();
            r.Frame(60 * 6);
            for (int i = 0; i < 3; i++) r.Controller.OnRhythmMissed(Vector3.Zero);
            Assert.True(r.Controller.HasEnded);
            Assert.Equal(new[] { "song_start", "continue_impression", "song_revive", "song_end", "song_fail" }, sink.Names);
            Assert.Equal("Replay", sink.Events[0].values["item_source"]);
            Assert.Equal("Replay", sink.Events[1].values["item_source"]);
            var fail = sink.Events[4].values;
            Assert.Equal("durability", fail["challenge"]);
            Assert.Equal("No", fail["AbleToContinue"]);
            Assert.Equal("0", fail["progress"]);
            // The source was for that run only.
            Assert.Null(EngagementReports.NextItemSource);
        }
    }
}

/// <summary>A player's own song is reported without its id or name, by every report that names a song.</summary>
public class LocalSongEngagementTests
{
    /// <summary>
    /// Each entry takes just a song id, with lambdas filling in the other arguments. The two
    /// RunEnded entries cover both outcomes: a failed run sends song_end and song_fail, a finished
    /// one song_end and song_result. So twelve entries give the fourteen names expected below, and
    /// a report added here needs its names at the same place in that list.
    /// </summary>
    private static readonly Action<string>[] reports =
    {
        id => EngagementReports.RunStarted(id, tutorial: false),
        EngagementReports.ReviveOffered,
        EngagementReports.Revived,
        id => EngagementReports.RunEnded(id, new GameplayModel.ScoreRecord { nNotes = 10, CatchedNotes = 4 }, failed: true, ableToContinue: false, 12f, 30f, "durability"),
        id => EngagementReports.RunEnded(id, new GameplayModel.ScoreRecord { nNotes = 10, CatchedNotes = 10 }, failed: false, ableToContinue: false, 30f, 30f, null),
        EngagementReports.SongImpression,
        id => EngagementReports.SongClick(id),
        id => EngagementReports.SongUnlocked(id, FirebaseManager.EngagementContext_UnlockType.Default, 3),
        EngagementReports.SongPreviewed,
        EngagementReports.PreviewClicked,
        EngagementReports.SuggestShown,
        EngagementReports.SuggestClicked,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EverySongEventOfAPlayersSongSaysLocalSongAndATableSongKeepsItsName(bool imported)
    {
        var r = new RunHarness(new[] { 1f });
        using (r)
        {
            Bootstrap.RunningPlatform = Bootstrap.PLATFORM_WINDOWS_DESKTOP;
            var sink = new RecordingSink();
            AttributionSdk.Current.Sink = sink;
            new GameObject("Bootstrap").AddComponent<Bootstrap>();
            FirebaseManager.CreateObject();
            r.Frame();
            var database = r.F.Service<GameDatabase>();
            var mine = SongImporter.Record(new SongImporter.Entry { id = "my-0123456789abcdef", title = "holiday tape 3 (final)", artist = "Me" }, 0);
            // The player's song joins the database in both cases, so the table song is also tested
            // with an imported one beside it.
            Assert.True(database.AddSong(mine));
            var song = imported ? mine : database.GetSong("gw-odetojoy");
            // Drops whatever start-up reported, as the names are compared as one exact list.
            sink.Events.Clear();
            foreach (var report in reports) report(song.Id);

            Assert.Equal(new[] { "song_start", "continue_impression", "song_revive", "song_end", "song_fail", "song_end", "song_result",
                "song_impression", "song_click", "song_unlock", "song_preview", "song_preview_click", "song_suggest_show", "song_suggest_click" }, sink.Names);
            // An imported song's level is its index with an "a" added, so index 3 would read "3a"
            // and could not be mistaken for the table song with level "3".
            var expected = imported
                ? ("local_song", "local_song", "local_song", $"{mine.Index}a")
                : (song.Id, song.CloudName, "song_list", song.Index.ToString());
            Assert.All(sink.Events, e => Assert.Equal(expected, (e.values["song_id"], e.values["song_name"], e.values["type_song"], e.values["level"])));
            // Looks through every value, not just the song fields, so a title or id slipping into
            // some other key is caught too. Values may be null, hence the check before Contains.
            Assert.DoesNotContain(sink.Events, e => e.values.Values.Any(v => v != null && (v.Contains("holiday") || v.Contains(mine.Id))));
        }
    }
}
