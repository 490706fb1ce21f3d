/*
 * Drives ContentReader.LoadNoteData with a fake in place of its note generator, so each test
 * decides what every difficulty tab returns. The reader asks one tab at a time: a tab with notes
 * ends the search and fills NoteSheet, an empty one moves it on, and an error stops it. Boot
 * builds the reader in a scene and records the tabs asked, and Score supplies a file for it to
 * open. The fake answers before it returns, so results can be asserted straight after the call.
 */
using Gw.Engine;
using Gw.NoteReader;
using Xunit;

namespace Glimmerway.Tests;

public class ContentReaderTests
{
    private static NoteData Note(float t, NoteDataType type = NoteDataType.Single) => new() { timeAppear = t, type = type, duration = type == NoteDataType.Multi ? 0.8f : 0f };

    /// <summary>
    /// The library maps a tab to its notes: an empty list stands for a tab without notes, null for
    /// a generator error. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (GameHarness h, ContentReader cr, List<NoteTab> asked) Boot(Func<NoteTab, List<NoteData>> library)
    {
        var h = new GameHarness();
        ContentReader cr = null;
        // The scene callback assigns the reader while Boot runs, so the fake generator can only be
        // attached after this line.
        h.Scene("S", _ => cr = new GameObject("CR").AddComponent<ContentReader>()).Boot("S");
        var asked = new List<NoteTab>();
        cr.generate = (data, tab, ok, err) =>
        {
            asked.Add(tab);
            var notes = library(tab);
            if (notes == null) err("Cannot read the score: broken");
            else ok(notes, 96f);
        };
        return (h, cr, asked);
    }

    private static string Score(GameHarness h)
    {
        var path = Path.Combine(h.Folder, "song.bin");
        // The bytes are arbitrary because the fake generator ignores its data; the file only has
        // to exist.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        return path;
    }

    [Fact]
    public void AnEasyTabWithNotesTakesOneCallAndKeepsTheirOrder()
    {
        var notes = new List<NoteData> { Note(1), Note(2, NoteDataType.Multi), Note(3) };
        var (h, cr, asked) = Boot(_ => notes);
        using var _ = h;
        int loaded = 0;
        cr.LoadNoteData(Score(h), () => loaded++, null);
        Assert.Equal(1, loaded);
        // FirstTab is left unset here, so this also pins Easy as the default start.
        Assert.Equal(new[] { NoteTab.Easy }, asked);
        Assert.Equal(notes, cr.NoteSheet);
        Assert.Equal(96f, cr.Tempo);
        // The 0.8 is the duration the Note helper gives a Multi note, here the second of the
        // three.
        Assert.True(h.Logged("[ContentReader]: 0.8:Multi::False"));
    }

    [Fact]
    public void EmptyTabsMoveOnInTheTabOrder()
    {
        var hard = new List<NoteData> { Note(4) };
        var (h, cr, asked) = Boot(tab => tab == NoteTab.Hard ? hard : new List<NoteData>());
        using var _ = h;
        cr.LoadNoteData(Score(h), () => { }, null);
        Assert.Equal(new[] { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard }, asked);
        Assert.Equal(hard, cr.NoteSheet);
        // The loaded line is logged for each answer, the two empty tabs included, so it appears
        // three times for one usable sheet.
        Assert.Equal(3, h.Game.Logs.Count("[ContentReader]: >>>>>>>>>>>>>>>>>Level loaded<<<<<<<<<<<<<<<<<<"));
        Assert.Equal(2, h.Game.Logs.Count("[ContentReader]: Total notes: 0"));
    }

    // The player's difficulty is asked first; the retry then keeps the usual order from there, round from its end.
    [Theory]
    [InlineData(NoteTab.Easy, new[] { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy })]
    [InlineData(NoteTab.Medium, new[] { NoteTab.Medium, NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy, NoteTab.Easy })]
    [InlineData(NoteTab.Hard, new[] { NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy, NoteTab.Easy, NoteTab.Medium })]
    [InlineData(NoteTab.Expert, new[] { NoteTab.Expert, NoteTab.SupperEasy, NoteTab.Easy, NoteTab.Medium, NoteTab.Hard })]
    [InlineData(NoteTab.SupperEasy, new[] { NoteTab.SupperEasy, NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert })]
    public void TheRetryStartsAtTheChosenTabAndGoesRoundTheOrder(NoteTab first, NoteTab[] order)
    {
        // Every tab empty: all five are asked, each once, in the order the choice gives.
        var (h, cr, asked) = Boot(_ => new List<NoteData>());
        using var _ = h;
        cr.FirstTab = first;
        int calls = 0;
        // Both callbacks raise the same counter, so a zero below proves that neither success nor
        // error was reported.
        cr.LoadNoteData(Score(h), () => calls++, _ => calls++);
        Assert.Equal(order, asked);
        Assert.Equal(0, calls);
        Assert.Equal(order, ContentReader.TabOrder(first));

        // Only the last tab of that order has notes: the sheet comes from it and says so.
        var last = new List<NoteData> { Note(2), Note(5) };
        // The counter carries over from the first reader, still at 0, so the 1 below belongs to
        // this load alone.
        var (h2, cr2, asked2) = Boot(tab => tab == order[^1] ? last : new List<NoteData>());
        using var __ = h2;
        cr2.FirstTab = first;
        cr2.LoadNoteData(Score(h2), () => calls++, null);
        Assert.Equal(order, asked2);
        Assert.Equal(1, calls);
        Assert.Equal(last, cr2.NoteSheet);
        Assert.Equal(order[^1], cr2.Tab);
    }

    [Fact]
    public void FiveEmptyTabsLogTheFailureAndCallNothing()
    {
        var (h, cr, asked) = Boot(_ => new List<NoteData>());
        using var _ = h;
        int calls = 0;
        cr.LoadNoteData(Score(h), () => calls++, _ => calls++);
        // The list ends after one round: each tab is asked once, with no second pass.
        Assert.Equal(new[] { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy }, asked);
        Assert.Equal(0, calls);
        Assert.True(h.Logged("[ContentReader]: >>>>>>>>Level load failed<<<<<<<"));
    }

    [Fact]
    public void ALibraryErrorIsLoggedAndPassedOnWithoutRetry()
    {
        var (h, cr, asked) = Boot(_ => null);
        using var _ = h;
        var errors = new List<string>();
        cr.LoadNoteData(Score(h), () => { }, errors.Add);
        Assert.Equal(new[] { "Cannot read the score: broken" }, errors);
        // Only the null answer separates this from an empty tab, which would have led to four more
        // calls.
        Assert.Single(asked);
        Assert.Contains(h.Game.Logs.Recent, r => r.level == LogLevel.Warning && r.text == "Cannot read the score: broken");
    }

    [Fact]
    public void ASecondSongReplacesTheFirstInTheSameList()
    {
        var first = new List<NoteData> { Note(1), Note(2) };
        var second = new List<NoteData> { Note(5) };
        var current = first;
        // The lambda captures the variable, not its list, so reassigning current changes what the
        // next load receives.
        var (h, cr, _) = Boot(_ => current);
        using var __ = h;
        cr.LoadNoteData(Score(h), () => { }, null);
        var sheet = cr.NoteSheet;
        current = second;
        cr.LoadNoteData(Score(h), () => { }, null);
        // Code that kept a reference to the sheet sees the new song. The reader must therefore
        // clear and refill its own list: adopting the generator's list would fail here, and
        // appending would fail the next check.
        Assert.Same(sheet, cr.NoteSheet);
        Assert.Equal(second, cr.NoteSheet);
    }

    [Fact]
    public void AMissingFileFailsAtOnce()
    {
        var (h, cr, _) = Boot(_ => new List<NoteData>());
        using var __ = h;
        // The exception reaches the caller directly instead of going through the error callback,
        // which is null here.
        Assert.Throws<FileNotFoundException>(() => cr.LoadNoteData(Path.Combine(h.Folder, "none.bin"), () => { }, null));
    }
}
