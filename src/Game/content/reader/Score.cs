namespace Gw.NoteReader;

/// <summary>A score that cannot be read; the message is shown to people as it is.</summary>
internal sealed class ScoreFormatException : Exception
{
    public ScoreFormatException(string message) : base(message) { }
}

/// <summary>A sounding note: note-on paired with its note-off.</summary>
internal struct ScoreNote
{
    public long Tick;
    public long EndTick;
    public int Track;
    /// <summary>Index of the note-on among its track's note-ons.</summary>
    public int Ordinal;
    public byte Channel;
    public byte Key;
    public byte Velocity;
}

internal struct TempoChange
{
    public long Tick;
    public int MicrosecondsPerQuarter;
    public int Track;
}

internal struct MeterChange
{
    public long Tick;
    public int Numerator;
    /// <summary>The denominator as a power of two (2 means quarter notes).</summary>
    public int DenominatorPower;
    public int Track;
}

internal sealed class ScoreTrack
{
    public int Index;
    /// <summary>Name from the track-name meta event, or null.</summary>
    public string Name;
    public string Instrument;
    public List<ScoreNote> Notes = new();

    public string DisplayName => Name ?? $"Track {Index}";
}

/// <summary>What the reader takes from a Standard MIDI File.</summary>
internal sealed class Score
{
    public int Format;
    /// <summary>Ticks per quarter note; 0 for an SMPTE time base.</summary>
    public int TicksPerQuarter;
    /// <summary>Ticks per second of an SMPTE time base; 0 otherwise.</summary>
    public double TicksPerSecond;
    public List<ScoreTrack> Tracks = new();
    /// <summary>In file order (track by track).</summary>
    public List<TempoChange> Tempos = new();
    public List<MeterChange> Meters = new();

    public bool IsSmpte => TicksPerSecond > 0;
}
