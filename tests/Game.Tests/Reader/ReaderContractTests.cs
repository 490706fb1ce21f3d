/*
 * Checks what GetNotes owes its caller: an unreadable score ends in one error text that gives the
 * reason, a readable one in one sheet with its bpm, and the callback has run by the time the call
 * returns. Scores are built as bytes through Smf, damaged by hand where needed, and mostly run
 * through ReaderRun, which counts the callbacks. Other tests call GetNotes directly to see what
 * happens when a callback throws or is null.
 */
using Xunit;
using Gw.NoteReader;

namespace Glimmerway.Tests;

public class ReaderContractTests
{
    private static byte[] OneNote(int division = Smf.PPQ) =>
        Smf.File(1, division, new SmfTrack("Lead").Note(0, 0, 64, 100, 240));

    /// <summary>
    /// Wraps a hand-written body in a format 0 file. Chunk writes the true length but adds no
    /// end-of-track event, so the body must bring its own delta times and, where wanted, the
    /// closing 0, 0xFF, 0x2F, 0.
    /// </summary>
    private static byte[] Track(params byte[] body) => Smf.File(0, Smf.PPQ, Smf.Chunk("MTrk", body));

    public static TheoryData<string, byte[], string> BadScores()
    {
        // Rows patch this file by offset: byte 7 ends the header length, 9 the format, and 10 and
        // 11 hold the track count. Writing 0x07 and 0xD0 there declares 7 * 256 + 208 = 2000
        // tracks.
        var good = OneNote();
        // Cutting 6 bytes off the end removes the 4-byte end-of-track event and 2 bytes of the
        // last note-off, while the chunk still declares its full length.
        var longTrack = Smf.File(1, Smf.PPQ, new SmfTrack("Lead").Note(0, 0, 64, 100, 240).Note(480, 0, 65, 100, 240));
        // The third value must occur in the error text. In "meta past track" the length bytes
        // 0x8F, 0xFF, 0xFF, 0x7F carry 7 bits each and give 33,554,431, with one byte left in the
        // track.
        var data = new TheoryData<string, byte[], string>
        {
            { "null", null, "empty" },
            { "empty", Array.Empty<byte>(), "empty" },
            { "not midi", "ID3\u0004 this is an mp3"u8.ToArray(), "not a Standard MIDI File" },
            { "header cut", good[..10], "truncated inside its header" },
            { "short header length", Patch(good, 7, 2), "header chunk is 2 bytes" },
            { "format 3", Patch(good, 9, 3), "format 3" },
            { "no tracks", Smf.File(1, Smf.PPQ, Array.Empty<byte[]>()), "no tracks" },
            { "division 0", OneNote(0), "time division 0" },
            { "smpte 23 fps", OneNote(Smf.SmpteDivision(23, 40)), "23 frames per second" },
            { "smpte 0 ticks", OneNote(Smf.SmpteDivision(25, 0)), "0 ticks per frame" },
            { "track cut", longTrack[..(longTrack.Length - 6)], "track 0 is truncated" },
            { "missing track", Patch(good, 11, 2), "declares 2 tracks but holds 1" },
            { "too many tracks", Patch(Patch(good, 10, 0x07), 11, 0xD0), "declares 2000 tracks, more than the 1024" },
            { "chunk header cut", good.Concat("MTr"u8.ToArray()).ToArray().Also(d => d[11] = 2), "inside a chunk header" },
            { "event cut", Track(0, 0x90, 60), "ends inside an event" },
            { "running status first", Track(0, 60, 100, 0, 0xFF, 0x2F, 0), "without a status byte" },
            { "data byte out of range", Track(0, 0x90, 0xC0, 100), "out of range" },
            { "system status", Track(0, 0xF4, 0, 0xFF, 0x2F, 0), "status byte 0xF4" },
            { "meta past track", Track(0, 0xFF, 0x01, 0x8F, 0xFF, 0xFF, 0x7F, 0), "beyond the end of its track" },
            { "sysex past track", Track(0, 0xF0, 0x7F, 1, 2, 0xF7), "beyond the end of its track" },
            { "long number", Track(0x81, 0x81, 0x81, 0x81, 0x01, 0xFF, 0x2F, 0), "over 4 bytes" },
            { "tempo 0", Track(0, 0xFF, 0x51, 3, 0, 0, 0, 0, 0xFF, 0x2F, 0), "tempo of 0" },
            { "tempo short", Track(0, 0xFF, 0x51, 2, 7, 0xA1, 0, 0xFF, 0x2F, 0), "tempo event has 2 data bytes" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadScores))]
    public void A_score_that_cannot_be_read_is_reported_once_with_its_reason(string name, byte[] data, string reason)
    {
        // ErrorOf has already asserted one error call and no note call, so only the wording is
        // left to check.
        var error = ReaderRun.ErrorOf(data);
        Assert.Contains(reason, error);
        Assert.StartsWith("Cannot read the score: ", error);
        _ = name;
    }

    [Fact]
    public void A_score_without_notes_gives_an_empty_sheet_and_its_tempo()
    {
        var run = ReaderRun.Of(Smf.File(1, Smf.PPQ, new SmfTrack("Conductor").Tempo(0, 90), new SmfTrack("Lead")));
        Assert.Equal(1, run.NoteCalls);
        Assert.Equal(0, run.ErrorCalls);
        Assert.Empty(run.Notes);
        // Tempo is stored in whole microseconds per quarter: 90 bpm becomes 666,667, which reads
        // back as about 89.99996, hence the rounding to 3 places.
        Assert.Equal(90f, run.Bpm, 3);
    }

    [Fact]
    public void Bpm_is_the_first_tempo_and_120_without_one()
    {
        // SmfTrack sorts by tick when it writes, so the 100 bpm event comes first in the file
        // although it is added second.
        var changing = Smf.File(1, Smf.PPQ,
            new SmfTrack("Conductor").Tempo(960, 140).Tempo(0, 100),
            new SmfTrack("Lead").Note(0, 0, 64, 100, 240));
        Assert.Equal(100f, ReaderRun.Of(changing).Bpm, 3);
        Assert.Equal(120f, ReaderRun.Of(OneNote()).Bpm, 3);
    }

    [Fact]
    public void An_unknown_tab_is_an_error()
    {
        var error = ReaderRun.ErrorOf(OneNote(), (NoteTab)7);
        Assert.Contains("tab 7", error);
    }

    [Fact]
    public void Calls_back_before_returning()
    {
        bool called = false;
        // The flag is read straight after the call, so a callback deferred to another thread or a
        // later frame could fail here.
        NoteGeneration.GetNotes(OneNote(), NoteTab.Easy, (_, _) => called = true, _ => { });
        Assert.True(called);
    }

    [Fact]
    public void An_exception_thrown_by_the_note_callback_reaches_the_caller_without_an_error_callback()
    {
        int errors = 0;
        // The score is readable, so an error call here could only come from mistaking the
        // callback's own exception for a read failure.
        var thrown = Assert.Throws<InvalidOperationException>(() =>
            NoteGeneration.GetNotes(OneNote(), NoteTab.Easy, (_, _) => throw new InvalidOperationException("from the game"), _ => errors++));
        Assert.Equal("from the game", thrown.Message);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void An_exception_thrown_by_the_error_callback_reaches_the_caller_without_a_note_callback()
    {
        int sheets = 0;
        Assert.Throws<InvalidOperationException>(() =>
            NoteGeneration.GetNotes(new byte[] { 1, 2, 3 }, NoteTab.Easy, (_, _) => sheets++, _ => throw new InvalidOperationException()));
        Assert.Equal(0, sheets);
    }

    [Fact]
    public void Absent_callbacks_are_skipped()
    {
        // Nothing is asserted because an exception is the failure: the first call takes the note
        // path, the second the error path.
        NoteGeneration.GetNotes(OneNote(), NoteTab.Easy, null, null);
        NoteGeneration.GetNotes(null, NoteTab.Easy, null, null);
    }

    [Fact]
    public void A_score_past_the_event_limit_is_refused()
    {
        // Controller changes cost nothing to decode, so only the count stops them.
        var body = new List<byte> { 0, 0xB0, 7, 100 };
        // Each event is 3 bytes under running status. With the one already in the body, the track
        // holds MAX_EVENTS + 1 events, just past the limit.
        for (int i = 0; i < ScoreReader.MAX_EVENTS; i++) body.AddRange(new byte[] { 0, 7, 100 });
        var error = ReaderRun.ErrorOf(Track(body.ToArray()));
        Assert.Contains("more than 2000000 events", error);
    }

    [Fact]
    public void A_score_past_the_note_limit_is_refused()
    {
        var body = new List<byte> { 0, 0x90, 60, 100 };
        // Velocity alternates between 0 and 100 one tick apart, so the key is released and struck
        // in turn, which makes MAX_DECODED_EVENTS + 1 note events in all.
        for (int i = 0; i < ScoreReader.MAX_DECODED_EVENTS; i++) body.AddRange(new byte[] { 1, 60, (byte)(i % 2 == 0 ? 0 : 100) });
        var error = ReaderRun.ErrorOf(Track(body.ToArray()));
        Assert.Contains("note and tempo events", error);
    }

    private static byte[] Patch(byte[] data, int at, byte value)
    {
        // Several rows share the same good file, so the change goes into a copy.
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }
}

internal static class ByteArrayExtensions
{
    /// <summary>
    /// Changes the array in place and returns the same one, so call it on a fresh array, as
    /// BadScores does after ToArray.
    /// </summary>
    public static byte[] Also(this byte[] data, Action<byte[]> change)
    {
        change(data);
        return data;
    }
}
