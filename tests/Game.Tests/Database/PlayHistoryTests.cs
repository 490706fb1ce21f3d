/*
 * Tests PlayHistory against real files in a temporary folder, with one JSON play per line. The
 * tests write through Append or put raw content in the file, then compare Entries, Best and Recent
 * with what should survive, often through a second instance that has to read the file again. A
 * damaged line must cost only itself, and a path that cannot be written must still leave a working
 * history in memory. The constructor makes the folder before each test and Dispose removes it
 * afterwards.
 */
using Gw.Engine;
using Xunit;
using Database;

namespace Glimmerway.Tests;

/// <summary>The play history file on its own: what survives damage, what a first play and a best are.</summary>
public class PlayHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives each one its own
    /// folder and no history leaks between them.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gw-history-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, PlayHistory.FILE_NAME);

    public PlayHistoryTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A failed delete is swallowed so that cleanup cannot fail a passing test.
        try { Directory.Delete(folder, true); } catch { }
    }

    private static PlayHistory.Entry Play(string song, string tab, int score) =>
        new() { Song = song, Difficulty = tab, Score = score, Stars = 1, Date = "2027-01-01T10:00:00Z" };

    [Fact]
    public void BestsAreKeptPerSongAndDifficultyAndAFreshReadSeesEveryRow()
    {
        var h = new PlayHistory(FilePath);
        Assert.Empty(h.Entries); // no file yet
        Assert.True(h.Append(Play("a", "Easy", 500)));   // a first play is its own best
        Assert.False(h.Append(Play("a", "Easy", 500)));  // a tie is not
        Assert.True(h.Append(Play("a", "Easy", 700)));
        Assert.True(h.Append(Play("a", "Hard", 100)));   // another difficulty starts its own
        Assert.True(h.Append(Play("b", "Easy", 10)));
        Assert.False(h.Append(Play("a", "Easy", 600)));

        // A second instance has to get its data from the file, which shows that ties and lower
        // scores are written too, not just the bests.
        var again = new PlayHistory(FilePath);
        Assert.Equal(6, again.Entries.Count);
        Assert.Equal(700, again.Best("a", "Easy"));
        Assert.Equal(100, again.Best("a", "Hard"));
        Assert.Null(again.Best("a", "Expert"));
        // Recent takes the last plays of that song and difficulty but lists them oldest first: of
        // 500, 500, 700, 600 the last two are 700, 600. Asking for 10 gives all four.
        Assert.Equal(new[] { 700, 600 }, again.Recent("a", "Easy", 2).Select(e => e.Score));
        Assert.Equal(new[] { 500, 500, 700, 600 }, again.Recent("a", "Easy", 10).Select(e => e.Score));
    }

    /// <summary>
    /// The cases are plain text, a score that is text, a negative score, a missing song, an array
    /// where an object belongs, and a line cut off midway.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"song\":\"a\",\"difficulty\":\"Easy\",\"score\":\"many\",\"stars\":1,\"medal\":0,\"perfect\":0,\"good\":0,\"miss\":0,\"maxCombo\":0,\"notes\":0,\"date\":\"x\"}")]
    [InlineData("{\"song\":\"a\",\"difficulty\":\"Easy\",\"score\":-5,\"stars\":1,\"medal\":0,\"perfect\":0,\"good\":0,\"miss\":0,\"maxCombo\":0,\"notes\":0,\"date\":\"x\"}")]
    [InlineData("{\"difficulty\":\"Easy\",\"score\":5,\"stars\":1,\"medal\":0,\"perfect\":0,\"good\":0,\"miss\":0,\"maxCombo\":0,\"notes\":0,\"date\":\"x\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"song\":\"a\",\"difficul")]
    public void ADamagedLineIsLeftOutTheRestKeptAndTheFileRebuilt(string damaged)
    {
        File.WriteAllText(FilePath, PlayHistory.ToJson(Play("a", "Easy", 1)) + "\n" + damaged + "\n" + PlayHistory.ToJson(Play("a", "Easy", 3)) + "\n");
        // The game is made current before the history is created, so that the warning lands in the
        // log this test reads.
        using var game = new GameInstance(GamePaths.InFolder(folder));
        game.MakeCurrent();
        var h = new PlayHistory(FilePath);
        Assert.Equal(new[] { 1, 3 }, h.Entries.Select(e => e.Score));
        Assert.Contains(game.Logs.Recent, l => l.level == LogLevel.Warning && l.text.Contains("1 damaged line"));
        Assert.Equal(2, File.ReadAllLines(FilePath).Length);
        // Exactly one side file must hold the damaged text, so cutting the history down to its two
        // good lines does not lose it.
        var aside = Assert.Single(Directory.GetFiles(folder, PlayHistory.FILE_NAME + PlayHistory.DAMAGED_SUFFIX + "*"));
        Assert.Contains(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void InvalidTextAndACutLastLineCostOnlyThemselves()
    {
        var bytes = new List<byte>();
        bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(PlayHistory.ToJson(Play("a", "Easy", 9)) + "\n"));
        // 0xFF and 0xFE never occur in valid UTF-8, so this line cannot be decoded as it stands.
        // The entry after it stops at 20 characters and has no newline.
        bytes.AddRange(new byte[] { 0xFF, 0xFE, 0x00, (byte)'{', (byte)'\n' });
        bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(PlayHistory.ToJson(Play("a", "Easy", 4))[..20]));
        File.WriteAllBytes(FilePath, bytes.ToArray());
        var h = new PlayHistory(FilePath);
        Assert.Equal(new[] { 9 }, h.Entries.Select(e => e.Score));
        // The next play starts a line of its own.
        h.Append(Play("a", "Easy", 5));
        Assert.Equal(new[] { 9, 5 }, new PlayHistory(FilePath).Entries.Select(e => e.Score));
    }

    [Fact]
    public void AFileThatCannotBeWrittenKeepsThePlayForTheSession()
    {
        // A folder where the file should be: neither readable nor writable as a file.
        Directory.CreateDirectory(FilePath);
        var h = new PlayHistory(FilePath);
        Assert.True(h.Append(Play("a", "Easy", 10)));
        // The 8 loses to a 10 that exists only in memory, so bests must take the session's plays
        // into account even when nothing reaches the disk.
        Assert.False(h.Append(Play("a", "Easy", 8)));
        Assert.Equal(10, h.Best("a", "Easy"));
        Assert.True(Directory.Exists(FilePath));
    }
}
