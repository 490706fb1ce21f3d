/*
 * Checks which song GlobalDataCenter.GetLevelRecommendation offers next, and the state a new
 * center starts in. Center turns a compact song list into a CSV table, boots the database, the
 * store and the center on it, and sets up a player; the recommendation tests then seed the game's
 * random source and draw many times. The cases expect tiers tried in order: category 2 songs not
 * yet unlocked, then category 1 songs not yet unlocked, then playable ones. Inside a tier the
 * lowest priority value wins, and when no tier has a song the tutorial song comes back.
 */
using Database.Objects;
using Utils;
using Xunit;
using Database;

namespace Glimmerway.Tests
{
    public class GlobalDataCenterTests
    {
        /// <summary>
        /// A game whose song table lists "id:category:progress:priority" entries (";"-separated) at index = position,
        /// with the database loaded and a new player of the given progression.
        /// </summary>
        private static AppRootHarness Center(string songs, int progression = 0, string unlocked = "", string tableOrder = null)
        {
            // The position i becomes the index column before any reversal, so table order and list
            // order can differ. For example "ad3:2:0:3" in first place becomes category 2, index
            // 0, progress 0, priority 3. An empty list yields no rows, only the header.
            var rows = songs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select((s, i) =>
            {
                var p = s.Split(':');
                return $"{p[0]},Name {p[0]},Artist,c-{p[0]},f-{p[0]},{p[1]},{i},{p[2]},0,{p[3]},1";
            }).ToList();
            if (tableOrder == "reversed") rows.Reverse();
            var t = new AppRootHarness()
                .WithResource(GameDatabase.SONG_TABLE, "id,song_name,artist,cloud_name,filename,category,index,progress,divovez,priority,line_threshold\n" + string.Join("\n", rows) + "\n")
                .WithResource(GameDatabase.SPEED_EVENT_TABLE, "song_id,time_occur,duration,start_value,end_value,curve_type\n")
                .WithResource(GameDatabase.TRANSPORT_EVENT_TABLE, "song_id,time_occur,duration,start_pos,end_pos,curve_type,line\n")
                .WithResource(GameDatabase.CAMERA_EVENT_TABLE, "song_id,time_occur,duration,curve_type,position,rotation\n")
                .Boot(typeof(GameDatabase), typeof(DataStore), typeof(GlobalDataCenter));
            t.Service<GameDatabase>().DoTasks();
            var store = t.Service<DataStore>();
            // The player's values are written after SetDefault, so that they stand over the
            // defaults.
            store.SetDefault();
            store.PlayerData.Progression = progression;
            store.PlayerData.UnlockedLevels.AddRange(unlocked.Split(',', StringSplitOptions.RemoveEmptyEntries));
            return t;
        }

        /// <summary>
        /// Two category 2 songs, one of category 1 and one of category 0, none needing progress.
        /// ad1 beats ad3 on priority, 1 against 3, while cur0 and free tie at 0 once the other
        /// three are unlocked.
        /// </summary>
        private const string MIXED = "ad3:2:0:3;ad1:2:0:1;cur0:1:0:0;free:0:0:0";

        [Theory]
        [InlineData("a lower tier only when the higher ones are empty", MIXED, 0, "", null, "ad1")]
        [InlineData("unlocked ad songs leave the ad tier", MIXED, 0, "ad3,ad1", null, "cur0")]
        [InlineData("all unlocked: playable songs of the lowest priority", MIXED, 0, "ad3,ad1,cur0", null, "cur0,free")]
        [InlineData("the song just played is never recommended", MIXED, 0, "", "ad1", "ad3")]
        [InlineData("progress requirement above progression", "ad3:2:0:3;ad1:2:5:1;cur0:1:0:0", 4, "", null, "ad3")]
        [InlineData("progress requirement reached", "ad3:2:0:3;ad1:2:5:1;cur0:1:0:0", 5, "", null, "ad1")]
        [InlineData("required progress beyond every tier", "ad:2:9:0;cur:1:9:0;free:0:9:0", 8, "", null, GameConfig.TUTORIAL_SONG)]
        [InlineData("hidden and test songs only when unlocked", "h:100:0:0;t:999:0:0;free:0:0:5", 0, "", null, "free")]
        [InlineData("an unlocked hidden song is playable", "h:100:0:0;t:999:0:0;free:0:0:5", 0, "h", null, "h")]
        [InlineData("an unlocked test song is playable", "h:100:0:0;t:999:0:0;free:0:0:5", 0, "t", null, "t")]
        [InlineData("an unknown category is never recommended", "odd:7:0:0;free:0:0:5", 0, "", null, "free")]
        [InlineData("nothing qualifies: the tutorial song", "only:0:0:0", 0, "", "only", GameConfig.TUTORIAL_SONG)]
        [InlineData("an empty song table: the tutorial song", "", 0, "", null, GameConfig.TUTORIAL_SONG)]
        public void RecommendsFromTheFirstNonEmptyTier(string name, string songs, int progression, string unlocked, string exception, string expected)
        {
            using var t = Center(songs, progression, unlocked);
            t.Game.SeedRandom(7);
            var center = t.Service<GlobalDataCenter>();

            // Collecting 200 draws in a set shows which songs can come up: a tied pair such as
            // cur0 and free must both appear, and an extra song fails the case. The fixed seed
            // keeps the outcome repeatable.
            var seen = Enumerable.Range(0, 200).Select(_ => center.GetLevelRecommendation(exception)).ToHashSet();
            Assert.True(expected.Split(',').Order().SequenceEqual(seen.Order()), $"{name}: got {string.Join(",", seen.Order())}");
        }

        [Fact]
        public void ASharedLowestPriorityIsAFairDrawInSongListOrder()
        {
            // Table order y, x; list order (by index) x, y; z has a higher priority value and never comes up.
            using var t = Center("x:0:0:1;y:0:0:1;z:0:0:2", tableOrder: "reversed");
            const int seed = 1234, draws = 10000;
            t.Game.SeedRandom(seed);
            var center = t.Service<GlobalDataCenter>();

            var picks = Enumerable.Range(0, draws).Select(_ => center.GetLevelRecommendation(null)).ToList();

            int x = picks.Count(p => p == "x");
            Assert.Equal(draws, x + picks.Count(p => p == "y"));
            // The range is 4700 to 5300, six standard deviations of 50 on either side of an even
            // split.
            Assert.InRange(x, draws * 47 / 100, draws * 53 / 100);
            // One uniform index per draw, into the tied songs in song-list order.
            var reference = new Random(seed);
            // Replaying the seed pins how randomness is used: 0 means x, 1 means y, with one Next
            // call per recommendation. An extra draw inside GetLevelRecommendation, or picking in
            // table order, would break the match.
            var expected = Enumerable.Range(0, draws).Select(_ => reference.Next(0, 2) == 0 ? "x" : "y");
            Assert.Equal(expected, picks);
        }

        [Fact]
        public void StartsOnALevelWithNothingChosen()
        {
            // Only the center is booted, without database or store, so its starting values must
            // not depend on either.
            using var t = new AppRootHarness().Boot(typeof(GlobalDataCenter));
            var center = t.Service<GlobalDataCenter>();
            Assert.Equal(GlobalDataCenter.ScreenType.Level, center.CurrentScreen);
            Assert.Null(center.CurrentSongId);
            Assert.Null(center.GameRecord);
        }
    }
}
