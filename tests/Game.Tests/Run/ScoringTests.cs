/*
 * Checks score, stars, durability, medals and saving by calling the gameplay model directly,
 * without advancing frames after the scene has loaded. A scored run goes through AdjustNoteScore,
 * which splits the maximum over the notes, then one ApplyCatch per note, whose second argument
 * marks the last note. Saving then merges the model's record into the player data of the
 * DataStore.
 */
using Database.Objects;
using Xunit;

namespace Glimmerway.Tests;

public class ScoringTests
{
    /// <summary>
    /// Notes stand at 2, 2.5, 3 s and so on; the tests here depend on their number, not on their
    /// times.
    /// </summary>
    private static RunHarness Run(int notes) => new(Enumerable.Range(0, notes).Select(i => 2f + i * 0.5f));

    /// <summary>
    /// A good catch earns 0.8 of the note's score, truncated at each catch: 0.8 × 3333 gives 2666,
    /// so the total ends 120 below 800000.
    /// </summary>
    [Theory]
    [InlineData(300, true, 1000000)]
    [InlineData(300, false, 799880)]   // 299 × 2666 + truncate(0.8 × 3433)
    [InlineData(3, true, 1000000)]
    public void AllNotesCaughtScoreAsTheRulesSay(int n, bool perfect, int expected)
    {
        using var r = Run(n);
        r.Model.AdjustNoteScore(n);
        for (int i = 0; i < n; i++) r.Model.ApplyCatch(perfect, i == n - 1, 0);
        Assert.Equal(expected, r.Model.Record.Score);
        // The good run scores under 80 % of the maximum and still gets three stars, so stars
        // follow the notes caught, not the score.
        Assert.Equal(3, r.Model.Record.Stars);
    }

    [Fact]
    public void NoteScoresSplitTheMaximumWithTheRemainderOnTheLastNote()
    {
        // 1000000 / 3 truncates to 333333, and the last note takes 1000000 - 2 × 333333 = 333334.
        // With no notes the whole maximum stays in the last score instead of a division by zero.
        using var r = Run(3);
        r.Model.AdjustNoteScore(3);
        Assert.Equal((333333, 333334), (r.Model.NoteScore, r.Model.LastNoteScore));
        r.Model.AdjustNoteScore(300);
        Assert.Equal((3333, 3433), (r.Model.NoteScore, r.Model.LastNoteScore));
        r.Model.AdjustNoteScore(0);
        Assert.Equal((0, 1000000), (r.Model.NoteScore, r.Model.LastNoteScore));
    }

    [Theory]
    [InlineData(2, new[] { 1, 3 })]             // stars can skip a value
    [InlineData(10, new[] { 0, 0, 0, 1, 1, 1, 2, 2, 2, 3 })] // 30 % is no star yet, 90 % is two
    public void StarsFollowTheWholeNumberPercentage(int n, int[] starsAfterEachCatch)
    {
        using var r = Run(n);
        r.Model.AdjustNoteScore(n);
        var seen = new List<int>();
        for (int i = 0; i < n; i++)
        {
            r.Model.ApplyCatch(true, i == n - 1, 0);
            seen.Add(r.Model.Record.Stars);
        }
        Assert.Equal(starsAfterEachCatch, seen);
    }

    [Fact]
    public void DurabilityIsCappedAtTheLimit()
    {
        using var r = Run(40);
        r.Model.Init();
        Assert.Equal((1.5f, 3.0f), (r.Model.Record.Durability, r.Model.LimitDurability));
        for (int i = 0; i < 20; i++) r.Model.ApplyCatch(true, false, 0);
        Assert.Equal(3.0f, r.Model.Record.Durability);
    }

    /// <summary>
    /// The first row meets the rules for all three medals, so the order of the checks decides. Each
    /// later row breaks the rule of the row above it.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, 3, Medals.AllPerfect)]
    [InlineData(9, 10, 10, 3, Medals.FullCombo)]
    [InlineData(9, 9, 10, 3, Medals.AllStars)]
    [InlineData(5, 5, 10, 2, Medals.None)]
    public void TheMedalIsTheFirstRuleThatHolds(int perfect, int maxCombo, int n, int stars, Medals medal)
    {
        var rec = new GameplayModel.ScoreRecord { Perfect = perfect, MaxCombo = maxCombo, nNotes = n, Stars = stars };
        Assert.Equal(medal, GameplayModel.MedalOf(rec));
    }

    [Fact]
    public void SavingMergesIntoTheStoredRecordAndNeverLowersIt()
    {
        using var r = Run(4);
        var store = r.F.Service<DataStore>();
        store.PlayerData.LevelRecords["gw-odetojoy"] = new LevelRecord { BestScore = 900000, Stars = 3, Medal = (int)Medals.FullCombo, Mode = 1 };
        r.Model.Init();
        r.Model.AdjustNoteScore(4);
        // One good catch of four notes scores 0.8 × 250000 = 200000 and 25 % earns no star, so
        // every stored best beats this run.
        r.Model.ApplyCatch(false, false, 0);
        int before = store.PlayerData.Progression;
        r.Model.SaveRecordToDataStore();
        var rec = store.PlayerData.LevelRecords["gw-odetojoy"];
        Assert.Equal((900000, 3, (int)Medals.FullCombo, (int)LevelMode.Standard), (rec.BestScore, rec.Stars, rec.Medal, rec.Mode));
        Assert.Equal(before + 1, store.PlayerData.Progression);
        Assert.Equal("gw-odetojoy", store.PlayerData.LastPlayedLevelId);
        // a perfect run raises the medal; the saved file carries it
        r.Model.Init();
        r.Model.AdjustNoteScore(4);
        for (int i = 0; i < 4; i++) r.Model.ApplyCatch(true, i == 3, 0);
        r.Model.SaveRecordToDataStore();
        Assert.Equal((int)Medals.AllPerfect, store.Load(true).LevelRecords["gw-odetojoy"].Medal);
        Assert.Equal(1000000, store.PlayerData.LevelRecords["gw-odetojoy"].BestScore);
    }
}
