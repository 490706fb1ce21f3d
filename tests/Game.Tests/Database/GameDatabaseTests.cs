/*
 * Loads GameDatabase from CSV tables and checks its song order, its lookups and its log lines.
 * Each test registers tables on an AppRootHarness, boots it, calls DoTasks once and only then
 * reads the database. The steps run in a fixed order: songs, speed events, transport events,
 * camera events. The first step that fails ends the loading, while whatever was read before it
 * stays available. DbLines turns the log into short "I ..." and "E ..." strings, so a test can
 * compare the whole course of a load at once.
 */
using System.Globalization;
using Database.Objects;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests
{
    public class GameDatabaseTests
    {
        /// <summary>
        /// Must match the start of the logged text exactly, including the space at the end. DbLines
        /// filters by this prefix and cuts off its length, so a different tag in the log would
        /// leave it with an empty list.
        /// </summary>
        private const string TAG = "[GameDatabase]: ";

        /// <summary>
        /// Registers a fixture file for each of the four tables; passing null leaves that table
        /// out, which is how the failure cases make a chosen step fail. The tables are set before
        /// Boot, and DoTasks is left to the test. The caller disposes the returned harness.
        /// </summary>
        private static AppRootHarness Tables(string songs = "songs.csv", string speed = "speed_events.csv",
            string transport = "transport_events.csv", string camera = "camera_events.csv")
        {
            var t = new AppRootHarness();
            if (songs != null) t.WithFixture(GameDatabase.SONG_TABLE, songs);
            if (speed != null) t.WithFixture(GameDatabase.SPEED_EVENT_TABLE, speed);
            if (transport != null) t.WithFixture(GameDatabase.TRANSPORT_EVENT_TABLE, transport);
            if (camera != null) t.WithFixture(GameDatabase.CAMERA_EVENT_TABLE, camera);
            return t.Boot(typeof(GameDatabase));
        }

        /// <summary>The database's information and error lines, in order, without their tag.</summary>
        private static List<string> DbLines(AppRootHarness t) =>
            t.Game.Logs.Recent.ToList()
                .Where(r => r.level is LogLevel.Info or LogLevel.Error && r.text.StartsWith(TAG, StringComparison.Ordinal))
                .Select(r => (r.level == LogLevel.Error ? "E " : "I ") + r.text[TAG.Length..]).ToList();

        /// <summary>
        /// Follows one successful load from start to end: log lines, step count, song order, then
        /// sample fields from each table.
        /// </summary>
        [Fact]
        public void LoadsEveryTableSortsByIndexAndLogsEachStep()
        {
            // A comma locale must not change how the tables read.
            var before = CultureInfo.CurrentCulture;
            // German writes 0.25 as "0,25", so a reader that used the current culture would
            // misread the decimal cells checked below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            try
            {
                using var t = Tables();
                var db = t.Service<GameDatabase>();
                db.DoTasks();

                Assert.Equal(new[] { "I Song database loaded", "I Chart database loaded", "I Chart transports database loaded", "I Chart camera database loaded", "I Databases loaded" }, DbLines(t));
                // One step is counted for each of the four tables. A failed load ends at 0
                // instead, see AFailedStepEndsTheLoading.
                Assert.Equal(4, db.nDoneTask);
                // Equal indices (gw-c, gw-b at 3) keep their table order; the hidden song is loaded like any other.
                Assert.Equal(new[] { "gw-hidden", "gw-a", "gw-d", "gw-c", "gw-b" }, db.AllSongIDs);
                var a = db.GetSong("gw-a");
                Assert.Equal(("Song A", "Artist A", "cloud-a", "file-a"), (a.SongName, a.Artist, a.CloudName, a.FileName));
                Assert.Equal((Category.LockedByCurrency, 1, 2, 150, 2, 0.25f), (a.SongCategory, a.Index, a.ProgressRequirement, a.Divovez, a.Priority, a.LineThreshold));
                Assert.Equal(0.1f, db.GetSong("gw-d").LineThreshold);
                // Category 100 comes through as a plain number cast to the enumeration.
                Assert.Equal((Category)100, db.GetSong("gw-hidden").SongCategory);

                var speed = db.GetChartEventsOfSong("gw-a");
                Assert.Equal(new[] { 1.5f, 10f }, speed.Select(e => e.TimeOccur));
                Assert.Equal(9999f, speed[0].StartValue);
                Assert.Equal(new[] { 1.25f }, new[] { speed[1].EndValue });
                // Single also checks that the song has exactly one event, here and for the camera
                // event below.
                Assert.Equal(new[] { 1, 3 }, db.GetChartTransportEvents("gw-b").Single().Lines);
                Assert.Equal(new System.Numerics.Vector3(1, 2, 3), db.GetCameraEvents("gw-d").Single().Position);
            }
            finally
            {
                // Restored even when an assertion throws, because later tests on the same thread
                // would otherwise run under the German culture.
                CultureInfo.CurrentCulture = before;
            }
        }

        [Fact]
        public void LookupsHandOutTheDatabaseRecordsInNewLists()
        {
            using var t = Tables();
            var db = t.Service<GameDatabase>();
            db.DoTasks();

            // Both calls must return the same object, so a change made to a song through one
            // caller is seen by the others.
            Assert.Same(db.GetSong("gw-a"), db.GetSong("gw-a"));
            Assert.Null(db.GetSong("gw-nope"));
            // A null id is answered like an unknown one, with null and without an exception.
            Assert.Null(db.GetSong(null));
            Assert.Null(db.GetSong("GW-A")); // ids are case-sensitive

            var first = db.GetChartEventsOfSong("gw-a");
            var second = db.GetChartEventsOfSong("gw-a");
            // The list is new on each call but the events in it are shared. Clearing the list
            // therefore leaves the database at 2 events, whereas changing a field of an event
            // would change it for every later caller.
            Assert.NotSame(first, second);
            Assert.Same(first[0], second[0]);
            first.Clear();
            Assert.Equal(2, db.GetChartEventsOfSong("gw-a").Count);

            // A song without events gives an empty list, not null, so callers can loop over the
            // result without a check.
            Assert.Empty(db.GetChartEventsOfSong("gw-hidden"));
            Assert.Empty(db.GetChartTransportEvents("gw-hidden"));
            Assert.Empty(db.GetCameraEvents("gw-hidden"));
            Assert.Empty(db.GetCameraEvents("GW-A"));
        }

        /// <summary>
        /// Each case breaks one step, and null stands for a missing table. The event counts add up
        /// over the steps that succeeded: 3 speed events, then 5 once the 2 transport events are
        /// in. "Databases loaded" is logged last even after a failure, so that line alone does not
        /// prove success.
        /// </summary>
        public static TheoryData<string, string, string, string, string, string[], int, string[]> Failures => new()
        {
            // case, songs, speed, transport, camera, expected AllSongIDs, events loaded (speed+transport+camera), log lines
            {
                "duplicate id stops the song step, unsorted, no events", "songs_duplicate.csv", "speed_events.csv", "transport_events.csv", "camera_events.csv",
                new[] { "gw-a", "gw-b" }, 0,
                new[] { "E Invalid database", "E Load database failed", "I Databases loaded" }
            },
            {
                "song table missing", null, "speed_events.csv", "transport_events.csv", "camera_events.csv",
                new string[0], 0,
                new[] { "E Invalid database", "E Load database failed", "I Databases loaded" }
            },
            {
                "speed table missing skips the others", "songs.csv", null, "transport_events.csv", "camera_events.csv",
                new[] { "gw-hidden", "gw-a", "gw-d", "gw-c", "gw-b" }, 0,
                new[] { "I Song database loaded", "E Invalid database", "E Load database failed", "I Databases loaded" }
            },
            {
                "transport table missing keeps the speed events", "songs.csv", "speed_events.csv", null, "camera_events.csv",
                new[] { "gw-hidden", "gw-a", "gw-d", "gw-c", "gw-b" }, 3,
                new[] { "I Song database loaded", "I Chart database loaded", "E Invalid database", "E Load database failed", "I Databases loaded" }
            },
            {
                "camera table missing keeps speed and transport events", "songs.csv", "speed_events.csv", "transport_events.csv", null,
                new[] { "gw-hidden", "gw-a", "gw-d", "gw-c", "gw-b" }, 5,
                new[] { "I Song database loaded", "I Chart database loaded", "I Chart transports database loaded", "E Invalid database", "E Load database failed", "I Databases loaded" }
            },
        };

        /// <summary>
        /// Runs the cases of Failures, checking the log, the step count, the songs and the number
        /// of events left after the failed step.
        /// </summary>
        [Theory]
        [MemberData(nameof(Failures))]
        public void AFailedStepEndsTheLoading(string name, string songs, string speed, string transport, string camera,
            string[] songIds, int events, string[] lines)
        {
            using var t = Tables(songs, speed, transport, camera);
            var db = t.Service<GameDatabase>();
            db.DoTasks();

            // Compared by hand instead of with Assert.Equal, so the message can carry the case
            // name and the lines actually logged.
            Assert.True(lines.SequenceEqual(DbLines(t)), name + ": " + string.Join(" / ", DbLines(t)));
            // The count is 0 even when earlier steps succeeded; in the camera case three tables
            // had already loaded.
            Assert.Equal(0, db.nDoneTask);
            Assert.Equal(songIds, db.AllSongIDs);
            foreach (var id in songIds) Assert.NotNull(db.GetSong(id));
            // The ids are fixed instead of taken from songIds, so events that were loaded without
            // their songs would be counted too.
            int loaded = new[] { "gw-a", "gw-b", "gw-c", "gw-d" }
                .Sum(id => db.GetChartEventsOfSong(id).Count + db.GetChartTransportEvents(id).Count + db.GetCameraEvents(id).Count);
            Assert.Equal(events, loaded);
        }

        /// <summary>
        /// The first row of a repeated id wins, and reading stops at the repeat, so gw-c is
        /// missing.
        /// </summary>
        [Fact]
        public void DuplicateKeepsTheFirstSongAndNothingAfterIt()
        {
            using var t = Tables("songs_duplicate.csv");
            var db = t.Service<GameDatabase>();
            db.DoTasks();

            Assert.Equal("Song A", db.GetSong("gw-a").SongName);
            Assert.Null(db.GetSong("gw-c"));
            // Read through LogLines because DbLines keeps only information and error lines and
            // would drop this warning.
            Assert.Contains(t.LogLines(LogLevel.Warning), l => l.Contains("'gw-a' appears twice", StringComparison.Ordinal));
        }

        /// <summary>
        /// Each table here makes the whole song step fail, unlike a row that lacks only later
        /// columns, which PartlyImportedRowsAreKept shows being accepted.
        /// </summary>
        [Theory]
        [InlineData("a song without id", "id,song_name\n,Nameless\n")]
        [InlineData("no id column", "song_name,artist\nName,Artist\n")]
        [InlineData("a row shorter than the header", "id,song_name,artist\ngw-a,Song\n")]
        public void ABrokenSongTableFailsTheSongStep(string name, string songs)
        {
            // The speed table is present on purpose: the empty event list at the end then shows
            // that the step was skipped, not that its table was missing.
            using var t = new AppRootHarness().WithResource(GameDatabase.SONG_TABLE, songs)
                .WithFixture(GameDatabase.SPEED_EVENT_TABLE, "speed_events.csv");
            t.Boot(typeof(GameDatabase));
            var db = t.Service<GameDatabase>();
            db.DoTasks();

            Assert.True(new[] { "E Invalid database", "E Load database failed", "I Databases loaded" }.SequenceEqual(DbLines(t)), name);
            Assert.Empty(db.AllSongIDs);
            Assert.Empty(db.GetChartEventsOfSong("gw-a"));
        }

        [Fact]
        public void PartlyImportedRowsAreKept()
        {
            // No "line_threshold" column: every import stops at the last field, and the songs still load.
            using var t = new AppRootHarness().WithResource(GameDatabase.SONG_TABLE,
                    "id,song_name,artist,cloud_name,filename,category,index,progress,divovez,priority\n" +
                    "gw-b,B,x,cb,fb,0,2,0,0,0\n" +
                    "gw-a,A,x,ca,fa,0,1,0,0,0\n")
                .WithResource(GameDatabase.SPEED_EVENT_TABLE, "song_id,time_occur\ngw-a,2.5\n")
                .WithResource(GameDatabase.TRANSPORT_EVENT_TABLE, "song_id\n")
                .WithResource(GameDatabase.CAMERA_EVENT_TABLE, "");
            t.Boot(typeof(GameDatabase));
            var db = t.Service<GameDatabase>();
            db.DoTasks();

            // A row whose Import stops early does not fail its step, so all four still count.
            Assert.Equal(4, db.nDoneTask);
            // The table lists gw-b first; sorting by index (1, then 2) puts gw-a in front.
            Assert.Equal(new[] { "gw-a", "gw-b" }, db.AllSongIDs);
            // Index was read before the import stopped, while LineThreshold keeps the 0 of a new
            // record.
            Assert.Equal((1, 0f), (db.GetSong("gw-a").Index, db.GetSong("gw-a").LineThreshold));
            Assert.Equal(2.5f, db.GetChartEventsOfSong("gw-a").Single().TimeOccur);
        }
    }
}
