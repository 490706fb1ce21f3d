using Xunit;
using Gw.NoteReader;

namespace Glimmerway.Tests;

/// <summary>The outcome of one GetNotes call, with a count of each callback.</summary>
internal sealed class ReaderRun
{
    public List<NoteData> Notes;
    public float Bpm;
    public string Error;
    public int NoteCalls;
    public int ErrorCalls;

    public static ReaderRun Of(byte[] data, NoteTab tab = NoteTab.Expert)
    {
        var run = new ReaderRun();
        NoteGeneration.GetNotes(data, tab,
            (notes, bpm) => { run.NoteCalls++; run.Notes = notes; run.Bpm = bpm; },
            text => { run.ErrorCalls++; run.Error = text; });
        return run;
    }

    /// <summary>The notes, failing the test when the call reported an error or called back other than once.</summary>
    public static List<NoteData> NotesOf(byte[] data, NoteTab tab = NoteTab.Expert)
    {
        var run = Of(data, tab);
        Assert.True(run.ErrorCalls == 0, run.Error);
        Assert.Equal(1, run.NoteCalls);
        return run.Notes;
    }

    public static string ErrorOf(byte[] data, NoteTab tab = NoteTab.Expert)
    {
        var run = Of(data, tab);
        Assert.Equal(0, run.NoteCalls);
        Assert.Equal(1, run.ErrorCalls);
        Assert.False(string.IsNullOrWhiteSpace(run.Error));
        return run.Error;
    }
}
