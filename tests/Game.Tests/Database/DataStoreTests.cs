/*
 * Checks that the player's progress and settings survive restarts, damaged files and interrupted
 * saves. Progress is kept twice, in a binary file and as JSON in the preferences, while settings
 * are in the preferences only. Load() returns whether progress was found and sets PlayerData,
 * recovering from the preferences if the file is damaged but not if it is missing; Load(true)
 * reads just the file and Load(false) just the preference copy. The tests share the Progress
 * helpers and mostly save, close, alter what is on disk, relaunch and load, fetching the store
 * again because a relaunch starts new services.
 */
using Database.Objects;
using Gw.Engine;
using Utils;
using Xunit;
using Database;

namespace Glimmerway.Tests
{
    internal static class Progress
    {
        /// <summary>
        /// The tests alter the file under this name, so it is taken from the game's own constant.
        /// </summary>
        public const string FILE = GameConfig.PLAYERDATA_SAVE_FILENAME;

        /// <summary>Progress with every field set, text outside ASCII, a null and an empty string, extreme numbers.</summary>
        public static PlayerData Sample(int divovez = 4321) => new()
        {
            UnlockedLevels = new List<string> { "gw-a", "gw-ünïcødé-日本", "" },
            EndlessLevels = new List<string> { "gw-endless" },
            LevelRecords = new Dictionary<string, LevelRecord>
            {
                ["gw-a"] = new() { SongId = null, BestScore = 987654, Stars = 3, Medal = (int)Medals.AllPerfect, Mode = (int)LevelMode.Standard },
                ["gw-b"] = new() { SongId = "gw-b", BestScore = int.MaxValue, Stars = 1, Medal = (int)Medals.FullCombo, Mode = (int)LevelMode.Endless },
                ["ключ"] = new() { SongId = "", BestScore = -1, Stars = 0, Medal = 0, Mode = 0 },
            },
            Progression = 42,
            Divovez = divovez,
            PlayTimes = int.MinValue,
            LastPlayedLevelId = "gw-b",
            Checksum = "c0ffee\u00e9",
        };

        /// <summary>
        /// Compares field by field, so a new field of PlayerData or LevelRecord has to be added
        /// here and in Sample, or its loss goes unnoticed.
        /// </summary>
        public static void AssertSame(PlayerData expected, PlayerData actual)
        {
            // Load(true) and Load(false) return null when they have nothing readable; this gives a
            // clear failure before the fields are used.
            Assert.NotNull(actual);
            Assert.Equal(expected.UnlockedLevels, actual.UnlockedLevels);
            Assert.Equal(expected.EndlessLevels, actual.EndlessLevels);
            // A dictionary promises no order, so the keys are sorted before they are compared.
            Assert.Equal(expected.LevelRecords.Keys.Order(StringComparer.Ordinal), actual.LevelRecords.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, e) in expected.LevelRecords)
            {
                var a = actual.LevelRecords[key];
                // Null and the empty string are different here, and the sample has a SongId of
                // each, so a format that merges them fails.
                Assert.Equal((e.SongId, e.BestScore, e.Stars, e.Medal, e.Mode), (a.SongId, a.BestScore, a.Stars, a.Medal, a.Mode));
            }
            Assert.Equal((expected.Progression, expected.Divovez, expected.PlayTimes, expected.LastPlayedLevelId, expected.Checksum),
                (actual.Progression, actual.Divovez, actual.PlayTimes, actual.LastPlayedLevelId, actual.Checksum));
        }

        public static void AssertNewPlayer(PlayerData p)
        {
            Assert.Empty(p.UnlockedLevels);
            Assert.Empty(p.EndlessLevels);
            Assert.Empty(p.LevelRecords);
            // A new player owns 100 Divovez rather than none, and the texts are empty, not null.
            Assert.Equal((0, 100, 0, "", ""), (p.Progression, p.Divovez, p.PlayTimes, p.LastPlayedLevelId, p.Checksum));
        }

        /// <summary>
        /// Boots a game with only the DataStore requested. The caller owns the harness and disposes
        /// of it.
        /// </summary>
        public static AppRootHarness Store() => new AppRootHarness().Boot(typeof(DataStore));

        /// <summary>Saves the sample and quits.</summary>
        public static AppRootHarness Saved(PlayerData data)
        {
            // The returned harness is closed. The caller can change the files on disk, and must
            // call Relaunch before asking for a service.
            var t = Store();
            t.Service<DataStore>().Save(data, true);
            t.Close();
            return t;
        }
    }

    public class DataStoreTests
    {
        [Fact]
        public void FirstLaunchIsANewPlayerWithDefaultSettings()
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();

            // False means that nothing was loaded, which is no error: PlayerData is then a fresh
            // player.
            Assert.False(store.Load());
            Progress.AssertNewPlayer(store.PlayerData);
            store.LoadSettings();
            Assert.Equal((0.5f, 0), (store.Settings.Sensitivity, store.Settings.Offset));
            // Loading alone does not write the file; it appears with the first save.
            Assert.False(File.Exists(t.DataFile(Progress.FILE)));
        }

        [Fact]
        public void EveryFieldSurvivesSaveAndRelaunch()
        {
            var sample = Progress.Sample();
            using var t = Progress.Saved(sample);
            t.Relaunch();
            var store = t.Service<DataStore>();

            // The relaunch matters: without it the progress could come from memory instead of the
            // disk.
            Assert.True(store.Load());
            Progress.AssertSame(sample, store.PlayerData);
            // The preference copy holds the same progress, keyed by field name.
            Progress.AssertSame(sample, store.Load(false));
            // The JSON uses the field names as keys, so renaming a field would make copies already
            // stored lose that value.
            var json = PlayerPrefs.GetString(DataStore.PREF_PLAYERDATA);
            foreach (var key in new[] { "\"UnlockedLevels\"", "\"LevelRecords\"", "\"BestScore\"", "\"LastPlayedLevelId\"", "\"Checksum\"" })
                Assert.Contains(key, json);
        }

        [Fact]
        public void ChangesMadeInPlaceAreSavedBySave()
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            // Load comes first to set PlayerData; the lines below then change that same object,
            // and Save without arguments writes it.
            store.Load();
            store.PlayerData.UnlockedLevels.Add("gw-new");
            store.PlayerData.Divovez -= 30;
            store.Save();
            t.Relaunch();
            store = t.Service<DataStore>();

            Assert.True(store.Load());
            Assert.Equal(new[] { "gw-new" }, store.PlayerData.UnlockedLevels);
            // A new player's 100 less the 30 spent.
            Assert.Equal(70, store.PlayerData.Divovez);
        }

        [Fact]
        public void SettingsReadBackAsSaved()
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            // Both values differ from the defaults of 0.5 and 0, so settings that were not stored
            // cannot pass for stored ones.
            store.Settings = new DataStore.PlayerSetting { Sensitivity = 0.8f, Offset = -300 };
            store.SaveSettings();
            t.Relaunch();
            store = t.Service<DataStore>();

            store.LoadSettings();
            Assert.Equal((0.8f, -300), (store.Settings.Sensitivity, store.Settings.Offset));
        }

        [Fact]
        public void DeletingThePreferencesKeepsTheProgress()
        {
            var sample = Progress.Sample();
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            store.Save(sample, true);
            store.Settings = new DataStore.PlayerSetting { Sensitivity = 0.9f, Offset = -300 };
            store.SaveSettings();
            t.Close();
            // Deleted between closing and relaunching, so the next launch starts without
            // preferences. Progress must then come from the file, while the settings, which have
            // no second copy, return to their defaults.
            File.Delete(t.PreferencesFile);
            t.Relaunch();
            store = t.Service<DataStore>();

            Assert.True(store.Load());
            Progress.AssertSame(sample, store.PlayerData);
            store.LoadSettings();
            Assert.Equal((0.5f, 0), (store.Settings.Sensitivity, store.Settings.Offset));
        }

        /// <summary>A new player starts at offset 0; an offset stored before, the old default 20 included, stays.</summary>
        [Theory]
        [InlineData(20)]
        [InlineData(0)]
        [InlineData(-300)]
        public void AStoredOffsetIsKeptAsItIs(int offset)
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            store.Settings = new DataStore.PlayerSetting { Sensitivity = 0.5f, Offset = offset };
            store.SaveSettings();
            t.Close();
            t.Relaunch();
            store = t.Service<DataStore>();
            store.LoadSettings();
            // Guards against treating 20 as a sign of untouched settings: a player may have chosen
            // it, so it must not be turned into 0.
            Assert.Equal(offset, store.Settings.Offset);
        }

        [Fact]
        public void DeletingTheFileLosesTheProgress()
        {
            using var t = Progress.Saved(Progress.Sample());
            // The preference copy is still there but is not used. A missing file means a new
            // player; only a damaged one is recovered.
            File.Delete(t.DataFile(Progress.FILE));
            t.Relaunch();
            var store = t.Service<DataStore>();

            Assert.False(store.Load());
            Progress.AssertNewPlayer(store.PlayerData);
        }

        /// <summary>
        /// Each name must match a case in Damage, which throws for one it does not know.
        /// </summary>
        public static TheoryData<string> Damages => new()
        {
            "flipped byte in the header", "flipped byte in the payload", "flipped byte in the checksum", "flipped bit in a count",
            "truncated by one byte", "truncated to half", "empty", "one byte longer",
            "text file", "json text", "newer format version",
        };

        /// <summary>The file's bytes after the named damage.</summary>
        private static byte[] Damage(string how, byte[] b)
        {
            // Works on a clone so the caller's bytes stay as they were. The default mask inverts
            // all eight bits; 0x01 changes only the lowest, the smallest damage possible.
            byte[] Flip(int at, byte mask = 0xFF) { var c = (byte[])b.Clone(); c[at] ^= mask; return c; }
            switch (how)
            {
                case "flipped byte in the header": return Flip(1);
                case "flipped byte in the payload": return Flip(b.Length / 2);
                // The checksum is the last four bytes, so this leaves the content intact and
                // spoils only the stored sum.
                case "flipped byte in the checksum": return Flip(b.Length - 2);
                case "flipped bit in a count": return Flip(10, 0x01); // the unlocked-levels count
                case "truncated by one byte": return b[..^1];
                case "truncated to half": return b[..(b.Length / 2)];
                case "empty": return Array.Empty<byte>();
                case "one byte longer": return b.Append((byte)0).ToArray();
                case "text file": return "just some notes\n"u8.ToArray();
                // The JSON holds valid progress in the form used for the preferences, yet it is
                // not the file's format and must be refused there.
                case "json text": return System.Text.Encoding.UTF8.GetBytes(JsonUtility.ToJson(Progress.Sample()));
                case "newer format version":
                {
                    // Well formed, checksum right, but a layout this build does not know.
                    var c = (byte[])b.Clone();
                    c[4] = 2;
                    // Computed after the version byte is changed, over everything but the last
                    // four bytes, where it is stored in little-endian order. With a wrong sum the
                    // file would be refused for that, and the version check would go untested.
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), PlayerDataFile.Crc32.Compute(c.AsSpan(0, c.Length - 4)));
                    return c;
                }
                default: throw new ArgumentException(how);
            }
        }

        /// <summary>
        /// The star allows for anything after the suffix. Only files are found; the test with a
        /// folder looks for directories itself.
        /// </summary>
        private static string[] Aside(AppRootHarness t) => Directory.GetFiles(t.DataDir, Progress.FILE + DataStore.DAMAGED_SUFFIX + "*");

        [Theory]
        [MemberData(nameof(Damages))]
        public void ADamagedFileIsRecoveredFromThePreferenceCopy(string how)
        {
            var sample = Progress.Sample();
            using var t = Progress.Saved(sample);
            var path = t.DataFile(Progress.FILE);
            var damaged = Damage(how, File.ReadAllBytes(path));
            File.WriteAllBytes(path, damaged);
            t.Relaunch();
            var store = t.Service<DataStore>();

            // Reading just the file reports the damage as null and does not recover anything; the
            // recovery is left to the Load() that follows.
            Assert.Null(store.Load(true));
            Assert.True(store.Load(), how);
            Progress.AssertSame(sample, store.PlayerData);
            Assert.Contains(t.LogLines(LogLevel.Warning), l => l.StartsWith("[DataStore]: gwsvg.bakf is unreadable", StringComparison.Ordinal));
            // The damaged bytes are kept aside and the file is whole again for the next launch.
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Aside(t))));
            // With the preferences gone, the second launch can only read the file, which shows
            // that the recovery wrote it anew.
            File.Delete(t.PreferencesFile);
            t.Relaunch();
            store = t.Service<DataStore>();
            Assert.True(store.Load());
            Progress.AssertSame(sample, store.PlayerData);
        }

        [Theory]
        [InlineData("no preference copy")]
        [InlineData("unparsable preference copy")]
        public void ADamagedFileWithoutAUsableCopyStartsANewPlayer(string copy)
        {
            using var t = Progress.Saved(Progress.Sample());
            var path = t.DataFile(Progress.FILE);
            var damaged = Damage("flipped byte in the payload", File.ReadAllBytes(path));
            File.WriteAllBytes(path, damaged);
            // The two rows need different moments: the preferences are deleted while the game is
            // closed, whereas the broken JSON is set after the relaunch but before Load reads it.
            if (copy == "no preference copy") File.Delete(t.PreferencesFile);
            t.Relaunch();
            if (copy == "unparsable preference copy") PlayerPrefs.SetString(DataStore.PREF_PLAYERDATA, "{\"UnlockedLevels\": [");
            var store = t.Service<DataStore>();

            Assert.False(store.Load());
            Progress.AssertNewPlayer(store.PlayerData);
            // With nothing to restore, the damaged file is moved away and no new one is written,
            // so the path stays free until the next save.
            Assert.False(File.Exists(path));
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Aside(t))));
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AFolderWhereTheFileShouldBeIsADamagedFile(bool withCopy)
        {
            var sample = Progress.Sample();
            using var t = Progress.Saved(sample);
            var path = t.DataFile(Progress.FILE);
            File.Delete(path);
            // The inner folder makes the directory non-empty, so it cannot simply be deleted as an
            // empty one and must be moved with its content.
            Directory.CreateDirectory(Path.Combine(path, "inner"));
            if (!withCopy) File.Delete(t.PreferencesFile);
            t.Relaunch();
            var store = t.Service<DataStore>();

            // The result depends on the copy alone: with it the progress is recovered, without it
            // a new player starts.
            Assert.Equal(withCopy, store.Load());
            if (withCopy) Progress.AssertSame(sample, store.PlayerData);
            else Progress.AssertNewPlayer(store.PlayerData);
            Assert.Contains(t.LogLines(LogLevel.Warning), l => l.StartsWith("[DataStore]: gwsvg.bakf is unreadable", StringComparison.Ordinal));
            // The folder is moved aside whole, and saving works again.
            var aside = Assert.Single(Directory.GetDirectories(t.DataDir, Progress.FILE + DataStore.DAMAGED_SUFFIX + "*"));
            Assert.True(Directory.Exists(Path.Combine(aside, "inner")));
            // Only a recovery writes the file again; a new player has none until the save below.
            Assert.Equal(withCopy, File.Exists(path));
            store.Save(store.PlayerData, true);
            t.Relaunch();
            store = t.Service<DataStore>();
            // True in both rows now, since even a new player's progress counts as found once it
            // has been saved.
            Assert.True(store.Load());
            if (withCopy) Progress.AssertSame(sample, store.PlayerData);
        }

        [Fact]
        public void ThePreferenceCopyIsReadOnlyWhenAsked()
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            // With no copy stored the answer is null, not a new player.
            Assert.Null(store.Load(false));
            PlayerPrefs.SetString(DataStore.PREF_PLAYERDATA, JsonUtility.ToJson(Progress.Sample()));

            // A missing file is a new player even with a preference copy present.
            Assert.False(store.Load());
            Progress.AssertNewPlayer(store.PlayerData);
            // The load above made a new player but left the copy untouched, so it can still be
            // read on request.
            Progress.AssertSame(Progress.Sample(), store.Load(false));
        }
    }

    [CollectionDefinition(NAME, DisableParallelization = true)]
    public class AtomicFileFaultCollection
    {
        /// <summary>
        /// The definition and the test class are joined by this text, so both refer to the
        /// constant.
        /// </summary>
        public const string NAME = "atomic file fault hook";
    }

    /// <summary>The fault hook is process-wide: these tests run alone.</summary>
    [Collection(AtomicFileFaultCollection.NAME)]
    public class DataStoreCrashTests
    {
        /// <summary>
        /// A private type of its own, so that Assert.Throws cannot mistake a real failure of the
        /// save for the planned one.
        /// </summary>
        private sealed class SimulatedCrash : Exception
        {
        }

        /// <summary>
        /// Renaming is the moment the new file takes effect: a crash at any earlier step leaves
        /// 111, the old value, and one after it leaves 222.
        /// </summary>
        [Theory]
        [InlineData(AtomicFile.Step.TempCreated, 111)]
        [InlineData(AtomicFile.Step.TempWritten, 111)]
        [InlineData(AtomicFile.Step.TempFlushed, 111)]
        [InlineData(AtomicFile.Step.Renamed, 222)]
        public void ASaveCutShortLeavesTheOldOrTheNewProgress(AtomicFile.Step crashAt, int divovezAfter)
        {
            using var t = Progress.Store();
            var store = t.Service<DataStore>();
            var old = Progress.Sample(divovez: 111);
            store.Save(old, true);
            // The hook compares full paths, so the expected one is brought to the same form.
            var file = Path.GetFullPath(t.DataFile(Progress.FILE));

            // Set only after the first save, which must succeed. The path check lets atomic writes
            // of other files through.
            AtomicFile.FaultHook = (path, step) =>
            {
                if (path == file && step == crashAt) throw new SimulatedCrash();
            };
            try
            {
                Assert.Throws<SimulatedCrash>(() => store.Save(Progress.Sample(divovez: 222), true));
            }
            finally
            {
                // Cleared even when the check fails. The hook is static and would otherwise break
                // later saves, those of other tests included.
                AtomicFile.FaultHook = null;
            }

            // The failure stopped the save before the preference copy and the current progress changed.
            Assert.Same(old, store.PlayerData);
            // This holds for the crash after renaming too, where the file already has 222 and the
            // copy still 111. The relaunch then gives 222, so the file takes precedence over the
            // copy.
            Assert.Equal(111, store.Load(false).Divovez);

            t.Relaunch();
            store = t.Service<DataStore>();
            Assert.True(store.Load());
            Progress.AssertSame(Progress.Sample(divovez: divovezAfter), store.PlayerData);
            // An interrupted save must not look like damage: whatever it left behind, the next
            // launch reads a whole file and does not go through recovery.
            Assert.DoesNotContain(t.LogLines(LogLevel.Warning), l => l.Contains("unreadable", StringComparison.Ordinal));
        }
    }
}
