using Xunit;
using Gw.NoteReader;

namespace Glimmerway.Tests;

/// <summary>Which notes each tab gets: the playable part, chords, density, held notes, accents.</summary>
public class NoteGenerationTests
{
    private const int Q = Smf.PPQ;
    private const int BAR = 4 * Q;

    // Minimum distance between notes per tab, as a player meets it.
    private static readonly double[] minGap = { 0.6, 0.3, 0.17, 0.14, 0.12 };

    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var s in SongFixtures.All()) data.Add(s.Name);
        return data;
    }

    private static SongFixtures.Song Song(string name) => SongFixtures.All().Single(s => s.Name == name);

    private static Dictionary<NoteTab, List<NoteData>> AllTabs(byte[] data) =>
        Enum.GetValues<NoteTab>().ToDictionary(t => t, t => ReaderRun.NotesOf(data, t));

    /// <summary>A melodic line of eighth notes over <paramref name="bars"/> bars.</summary>
    private static SmfTrack Melody(string name, int bars, int channel = 0, int low = 67)
    {
        var t = new SmfTrack(name);
        for (int i = 0; i < bars * 8; i++) t.Note(i * Q / 2, channel, low + (i * 5) % 12, 100, Q / 2 - 20);
        return t;
    }

    private static SmfTrack Chords(string name, int bars, int channel = 1)
    {
        var t = new SmfTrack(name);
        for (int beat = 0; beat < bars * 4; beat++)
            foreach (int k in new[] { 55, 59, 62 }) t.Note(beat * Q, channel, k, 80, Q - 20);
        return t;
    }

    private static SmfTrack Bass(string name, int bars, int channel = 2)
    {
        var t = new SmfTrack(name);
        for (int i = 0; i < bars * 8; i++) t.Note(i * Q / 2, channel, 36 + i % 5, 100, Q / 2 - 20);
        return t;
    }

    [Theory]
    [InlineData("Lead")]
    [InlineData("MELODY")]
    [InlineData("Vocal 1")]
    public void The_lead_is_found_by_its_track_name(string name)
    {
        // A busier melodic part comes first; the named one, in quarter notes, wins anyway.
        var named = new SmfTrack(name);
        for (int beat = 0; beat < 32; beat++) named.Note(beat * Q, 3, 60 + beat % 5, 100, Q - 20);
        var data = Smf.File(1, Q, new SmfTrack("Conductor"), Melody("Strings", 8), named);
        Assert.All(ReaderRun.NotesOf(data), n => Assert.Equal(name, n.trackName));
    }

    [Fact]
    public void Without_names_the_melody_is_told_from_chords_and_bass()
    {
        var data = Smf.File(1, Q, new SmfTrack(), Chords(null, 8), Bass(null, 8), Melody(null, 8));
        var notes = ReaderRun.NotesOf(data);
        Assert.NotEmpty(notes);
        Assert.All(notes, n => Assert.Equal("Track 3", n.trackName));
    }

    [Fact]
    public void Chords_are_played_as_their_top_note()
    {
        var data = Smf.File(1, Q, Chords("Lead", 2, 0));
        var notes = ReaderRun.NotesOf(data);
        Assert.Equal(8, notes.Count);
        Assert.All(notes, n => Assert.Equal(62, n.nodeID));
    }

    [Fact]
    public void A_score_of_drums_only_is_played_from_its_drums()
    {
        var drums = new SmfTrack("Drums");
        for (int beat = 0; beat < 16; beat++)
        {
            drums.Note(beat * Q, 9, 42, 60, 60);
            drums.Note(beat * Q, 9, beat % 2 == 0 ? 36 : 38, 110, 60);
        }
        var notes = ReaderRun.NotesOf(Smf.File(1, Q, drums));
        Assert.Equal(16, notes.Count);
        Assert.All(notes, n => Assert.NotEqual(42, n.nodeID)); // the louder hit of each beat
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Each_tab_holds_the_easier_tabs_notes_and_keeps_its_distance(string song)
    {
        var tabs = AllTabs(Song(song).Data);
        for (int t = 0; t <= 4; t++)
        {
            var times = tabs[(NoteTab)t].Select(n => n.timeAppear).ToList();
            for (int i = 1; i < times.Count; i++)
                Assert.True(times[i] - times[i - 1] >= minGap[t] - 1e-3, $"{(NoteTab)t}: {times[i - 1]} and {times[i]}");
            if (t < 4)
            {
                var harder = tabs[(NoteTab)(t + 1)].Select(n => n.timeAppear).ToHashSet();
                Assert.All(times, at => Assert.Contains(at, harder));
            }
        }
        Assert.True(tabs[NoteTab.Expert].Count >= 2 * tabs[NoteTab.SupperEasy].Count);
        Assert.All(tabs.Values, notes => Assert.Equal(Enumerable.Range(0, notes.Count), notes.Select(n => n.noteOrder)));
    }

    [Fact]
    public void The_easiest_tab_keeps_the_strong_beats()
    {
        // steady-120: a beat is half a second, a bar two seconds.
        var tabs = AllTabs(Song("steady-120").Data);
        static double Share(List<NoteData> notes, double grid) =>
            notes.Count(n => Math.Abs(n.timeAppear / grid - Math.Round(n.timeAppear / grid)) < 0.01) / (double)notes.Count;
        // Syncopated bars have nothing on the beat; there the off-beat notes stand in.
        Assert.True(Share(tabs[NoteTab.SupperEasy], 1.0) >= 0.8, "SupperEasy off the half bars");
        Assert.True(Share(tabs[NoteTab.Easy], 0.5) >= 0.8, "Easy off the beats");
        Assert.True(Share(tabs[NoteTab.Expert], 0.5) < 0.7, "Expert should keep the off-beat notes");
        var counts = tabs.OrderBy(t => t.Key).Select(t => t.Value.Count).ToList();
        Assert.Equal(counts.Order().Distinct(), counts); // each tab has more notes than the one below
    }

    [Theory]
    [InlineData(4, 4, 1.0, 0.5)]   // half bars, then beats
    [InlineData(3, 4, 1.5, 0.5)]   // bar starts only, then beats
    [InlineData(6, 8, 1.5, 0.75)]  // bar starts only, then dotted quarters
    [InlineData(12, 8, 1.5, 0.75)] // half bars, then dotted quarters
    public void The_time_signature_sets_the_strong_beats(int numerator, int denominator, double supperEasyStep, double easyStep)
    {
        // eighth notes at 120 bpm for 24 s, the meter set in the conductor track
        var lead = new SmfTrack("Lead");
        for (int i = 0; i < 96; i++) lead.Note(i * Q / 2, 0, 70 + i % 5, 100, Q / 2 - 20);
        var data = Smf.File(1, Q, new SmfTrack("Conductor").Meter(0, numerator, denominator), lead);
        static double Step(List<NoteData> notes) => notes.Zip(notes.Skip(1), (a, b) => (double)(b.timeAppear - a.timeAppear)).Min();
        // the last notes of the run are free to join the last strong beat
        var supperEasy = ReaderRun.NotesOf(data, NoteTab.SupperEasy).Where(n => n.timeAppear < 21).ToList();
        var easy = ReaderRun.NotesOf(data, NoteTab.Easy).Where(n => n.timeAppear < 21).ToList();
        Assert.Equal(supperEasyStep, Step(supperEasy), 3);
        Assert.All(supperEasy, n => Assert.Equal(0, n.timeAppear % supperEasyStep, 3));
        Assert.Equal(easyStep, Step(easy), 3);
        Assert.All(easy, n => Assert.Equal(0, n.timeAppear % easyStep, 3));
    }

    [Fact]
    public void Thinning_empties_no_passage_of_weak_beats()
    {
        // 60 bpm: two bars of eighths (the busiest five seconds), quarters, then 8 quiet bars of an off-beat note
        // every two beats (the least important notes of the song), quarters again. Each tab must drop its share of
        // notes, and the quiet bars hold the cheapest ones.
        var lead = new SmfTrack("Lead").Tempo(0, 60);
        for (int bar = 0; bar < 40; bar++)
        {
            bool weak = bar is >= 16 and < 24;
            for (int e = 0; e < 8; e++)
            {
                if (weak ? e % 4 != 1 : bar >= 2 && e % 2 == 1) continue;
                lead.Note(bar * BAR + e * Q / 2, 0, 70 + (bar + e) % 7, weak ? 50 : 100, Q / 2 - 20);
            }
        }
        var tabs = AllTabs(Smf.File(1, Q, lead));
        foreach (var (tab, notes) in tabs)
        {
            var rests = notes.Zip(notes.Skip(1), (a, b) => b.timeAppear - a.timeAppear).ToList();
            // Dropping the quiet notes first would leave them out altogether: a rest of 17 s on Super easy.
            Assert.True(rests.Max() <= 8f, $"{tab}: a rest of {rests.Max():0.00} s");
            Assert.Contains(notes, n => n.timeAppear > 66f && n.timeAppear < 94f); // the off-beat bars keep notes
        }
    }

    [Fact]
    public void A_run_too_fast_to_play_is_thinned_to_the_fastest_allowed_pace()
    {
        // thirty-second notes at 150 bpm: 0.05 s apart
        var lead = new SmfTrack("Lead").Tempo(0, 150);
        for (int i = 0; i < 64; i++) lead.Note(i * Q / 8, 0, 70 + i % 7, 100, Q / 8 - 5);
        var tabs = AllTabs(Smf.File(1, Q, lead));
        for (int t = 0; t <= 4; t++)
        {
            var times = tabs[(NoteTab)t].Select(n => (double)n.timeAppear).ToList();
            Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= minGap[t] - 1e-3));
        }
        // Expert keeps the eighth notes of the run, 0.2 s apart, and the run's last note.
        var expected = Enumerable.Range(0, 16).Select(i => i * 0.2f).Append(63 * 0.05f);
        Assert.Equal(expected, tabs[NoteTab.Expert].Select(n => n.timeAppear), new FloatNear(1e-4f));
    }

    [Fact]
    public void Sustained_notes_become_held_notes_with_their_length()
    {
        var lead = new SmfTrack("Lead");  // 120 bpm: a quarter is 0.5 s
        lead.Note(0, 0, 72, 100, 4 * Q);            // 2 s
        lead.Note(4 * Q, 0, 74, 100, Q / 2);        // 0.25 s
        lead.Note(5 * Q, 0, 76, 100, 2 * Q);        // 1 s, cut to 0.5 s by the next note
        lead.Note(6 * Q, 0, 77, 100, 2 * Q - 10);   // ~1 s
        var notes = ReaderRun.NotesOf(Smf.File(1, Q, lead));
        Assert.Equal(new[] { NoteDataType.Multi, NoteDataType.Single, NoteDataType.Single, NoteDataType.Multi }, notes.Select(n => n.type));
        Assert.Equal(2f, notes[0].duration, 4);
        Assert.Equal(0.5f, notes[2].duration, 4);
        Assert.True(notes[3].duration > 0.95f);
    }

    [Fact]
    public void Crash_cymbals_shake_the_notes_on_them_and_nothing_else()
    {
        var drums = new SmfTrack("Drums");
        for (int bar = 0; bar < 8; bar++)
        {
            drums.Note(bar * BAR, 9, 36, 110, 60);
            if (bar % 4 == 1) drums.Note(bar * BAR, 9, bar == 1 ? 49 : 57, 120, 60);
        }
        drums.Note(5 * BAR + Q / 2, 9, 49, 120, 60); // on the next note after another crash: too soon to shake again
        var data = Smf.File(1, Q, Melody("Lead", 8), drums);
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            var shaken = ReaderRun.NotesOf(data, tab).Where(n => n.isShake).Select(n => n.timeAppear);
            Assert.Equal(new[] { 2f, 10f }, shaken);
        }
        Assert.Equal(NoteDataType.Shake, ReaderRun.NotesOf(data).Single(n => n.timeAppear == 2f).type);
    }

    [Fact]
    public void Without_drums_the_downbeat_of_every_eighth_bar_is_the_accent()
    {
        var data = Smf.File(1, Q, Melody("Lead", 20));
        var shaken = ReaderRun.NotesOf(data, NoteTab.Medium).Where(n => n.isShake).Select(n => n.timeAppear);
        Assert.Equal(new[] { 0f, 16f, 32f }, shaken);
    }

    [Fact]
    public void A_long_rest_of_the_lead_is_filled_from_the_next_voice()
    {
        // The lead plays bars 0-3 and 12-15; the chords play throughout.
        var lead = new SmfTrack("Lead");
        foreach (int bar in new[] { 0, 1, 2, 3, 12, 13, 14, 15 })
            for (int beat = 0; beat < 4; beat++) lead.Note(bar * BAR + beat * Q, 0, 72 + beat, 100, Q - 20);
        var data = Smf.File(1, Q, lead, Chords("Chords", 16), Bass("Bass", 16));
        var notes = ReaderRun.NotesOf(data, NoteTab.Expert);
        var fill = notes.Where(n => n.trackName == "Chords").Select(n => n.timeAppear).ToList();
        Assert.NotEmpty(fill);
        Assert.All(fill, at => Assert.InRange(at, 8f, 24f)); // inside the rest, clear of the lead's notes
        Assert.All(notes.Where(n => n.trackName == "Chords"), n => Assert.Equal(62, n.nodeID));
        Assert.Equal(32, notes.Count(n => n.trackName == "Lead"));
    }

    [Fact]
    public void Notes_name_their_source()
    {
        var lead = new SmfTrack("Lead");
        int[] keys = { 60, 67, 64, 72, 62 };
        for (int i = 0; i < keys.Length; i++) lead.Note(i * Q, 0, keys[i], 100, Q / 2);
        var notes = ReaderRun.NotesOf(Smf.File(1, Q, new SmfTrack("Conductor"), lead));
        Assert.Equal(keys, notes.Select(n => n.nodeID));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, notes.Select(n => n.numberNoteID));
        Assert.Equal(new[] { 0, 2, 1, 4, 0 }, notes.Select(n => n.stringIndex));
        Assert.All(notes, n => Assert.False(n.isSlash));
    }
}

internal sealed class FloatNear : IEqualityComparer<float>
{
    private readonly float tolerance;
    public FloatNear(float tolerance) => this.tolerance = tolerance;
    public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
    public int GetHashCode(float f) => 0;
}
