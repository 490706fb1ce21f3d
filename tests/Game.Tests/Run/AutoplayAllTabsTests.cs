using Glimmerway.Harness;
using Gw.NoteReader;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// Every other tab of every bundled song, played headless by the bot through the whole game (start-up, download,
/// music import, the run to its record): each is caught note for note. Easy, the tab a player gets by default, is
/// played by <see cref="AutoplayAllSongsTests"/>. One class per tab, so that the tabs run side by side.
/// </summary>
public abstract class AutoplayTabTestsBase
{
    /// <summary>Seconds of game time the longest bundled song needs, with room to spare.</summary>
    private const double SONG_SECONDS = 240;

    protected static void FullCombo(string song, NoteTab tab)
    {
        var run = BotRun.PlaySong(song, tab, SONG_SECONDS);
        Assert.True(run.Ended, $"{song} {tab}: {run.Error}");
        Assert.True(run.Notes > 0 && run.Notes <= run.SheetNotes, $"{song} {tab}: {run.Notes} notes judged of a sheet of {run.SheetNotes}");
        Assert.True(run.FullCombo, $"{song} {run}");
        Assert.Equal(3, run.Stars);
    }
}

public class AutoplaySupperEasyTests : AutoplayTabTestsBase
{
    [Theory]
    [MemberData(nameof(AutoplayAllSongsTests.Songs), MemberType = typeof(AutoplayAllSongsTests))]
    public void TheBotCatchesEveryNote(string song) => FullCombo(song, NoteTab.SupperEasy);
}

public class AutoplayMediumTests : AutoplayTabTestsBase
{
    [Theory]
    [MemberData(nameof(AutoplayAllSongsTests.Songs), MemberType = typeof(AutoplayAllSongsTests))]
    public void TheBotCatchesEveryNote(string song) => FullCombo(song, NoteTab.Medium);
}

public class AutoplayHardTests : AutoplayTabTestsBase
{
    [Theory]
    [MemberData(nameof(AutoplayAllSongsTests.Songs), MemberType = typeof(AutoplayAllSongsTests))]
    public void TheBotCatchesEveryNote(string song) => FullCombo(song, NoteTab.Hard);
}

public class AutoplayExpertTests : AutoplayTabTestsBase
{
    [Theory]
    [MemberData(nameof(AutoplayAllSongsTests.Songs), MemberType = typeof(AutoplayAllSongsTests))]
    public void TheBotCatchesEveryNote(string song) => FullCombo(song, NoteTab.Expert);
}
