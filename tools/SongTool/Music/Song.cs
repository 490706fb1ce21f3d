namespace Gw.SongTool.Music;

public enum ChordStyle { None, Pad, Block, Arp8, Arp16, Waltz, Offbeat, Pulse8, Strum, Broken }
public enum BassStyle { None, Whole, Half, RootFifth, Eighths, Octaves, Walk, Waltz, March, Pop, Gallop }
public enum DrumStyle { None, Soft, Rock, HalfTime, Four, Waltz, March, Polka, Ride, Tom, Disco }
public enum SectionKind { Intro, Verse, PreChorus, Chorus, Bridge, Solo, Outro }

/// <summary>Song-table category (same values as the game's).</summary>
public enum Category { Unlocked = 0, LockedByCurrency = 1, LockedByAd = 2, Hidden = 100, Test = 999 }

/// <summary>A run of bars with one chord progression, melody and accompaniment.</summary>
public sealed class Section
{
    public SectionKind Kind;
    public int Bars;
    /// <summary>One token per bar, or "Chord:beats" tokens that add up to whole bars.</summary>
    public string Chords;
    public string Melody;
    public ChordStyle ChordStyle = ChordStyle.Pad;
    public BassStyle BassStyle = BassStyle.Half;
    public DrumStyle DrumStyle = DrumStyle.Rock;
    /// <summary>Loudness of the section, 0 (soft) to 1 (full).</summary>
    public double Dyn = 0.7;
    public bool Fill = true;
    public bool Crash = true;
    public int? LeadProgram;
    public int? ChordsProgram;
    /// <summary>Octave shift of the melody (e.g. +1 for a lifted last chorus).</summary>
    public int LeadOctave;
    /// <summary>Transposition of the whole section in semitones (a key change).</summary>
    public int Transpose;
}

/// <summary>A tempo change at a bar; with RampBars &gt; 0 the tempo glides there beat by beat.</summary>
public readonly record struct TempoChange(int Bar, double Bpm, int RampBars = 0);

/// <summary>The song's row of the song table.</summary>
public sealed class TableRow
{
    public Category Category;
    public int Index;
    public int Progress;
    public int Divovez;
    public int Priority;
    public double LineThreshold = 2.0;
}

/// <summary>The whole description of one song; the tool turns it into MIDI, audio and table rows.</summary>
public sealed class Song
{
    public string Id;
    public string Title;
    public string Artist;
    public string CloudName;
    public string FileName;
    public string Key = "C";
    public int BeatsPerBar = 4;
    public double Bpm = 120;
    public List<TempoChange> TempoChanges = new();
    public int LeadProgram = 0;
    public int ChordsProgram = 0;
    public int BassProgram = 33;
    /// <summary>Reference pitch for the relative melody notation of each section.</summary>
    public int MelodyRef = 67;
    public int LeadVolume = 96, ChordsVolume = 112, BassVolume = 104, DrumsVolume = 108;
    public int Reverb = 48;
    /// <summary>Swing of off-beat eighths (0 = straight, 0.33 = triplet feel) for accompaniment.</summary>
    public double Swing;
    public double TailSeconds = 2.5;
    /// <summary>A loop (menu music): no ending bar, and the last bar leads back into the first.</summary>
    public bool Loop;
    public List<Section> Sections = new();
    public TableRow Row = new();
    /// <summary>Whether the song ships authored speed, line and camera events.</summary>
    public bool AuthoredEvents;
    /// <summary>Starting scroll speed the authored events work around (road units per second, negative).</summary>
    public double BaseSpeed = -12;

    public int TotalBars => Sections.Sum(s => s.Bars);

    public Section Add(SectionKind kind, int bars, string chords, string melody = null,
        ChordStyle ch = ChordStyle.Pad, BassStyle bass = BassStyle.Half, DrumStyle dr = DrumStyle.Rock,
        double dyn = 0.7, bool fill = true, bool crash = true, int? lead = null, int? chordsProgram = null,
        int leadOctave = 0, int transpose = 0)
    {
        var s = new Section
        {
            Kind = kind, Bars = bars, Chords = chords, Melody = melody, ChordStyle = ch, BassStyle = bass,
            DrumStyle = dr, Dyn = dyn, Fill = fill, Crash = crash, LeadProgram = lead, ChordsProgram = chordsProgram,
            LeadOctave = leadOctave, Transpose = transpose,
        };
        Sections.Add(s);
        return s;
    }
}
