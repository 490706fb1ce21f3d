namespace Gw.NoteReader;

/// <summary>Kind of a generated note.</summary>
public enum NoteDataType
{
    Single = 0,
    /// <summary>A held note; <see cref="NoteData.duration"/> is its length.</summary>
    Multi = 1,
    Slash = 2,
    /// <summary>A short note that is also an impact (<see cref="NoteData.isShake"/>).</summary>
    Shake = 3,
}

/// <summary>Difficulty tab, sparsest first.</summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}

/// <summary>One generated note of a note sheet.</summary>
public class NoteData
{
    /// <summary>Seconds from the start of the music.</summary>
    public float timeAppear;
    /// <summary>MIDI note number of the source note.</summary>
    public int nodeID;
    /// <summary>Seconds the note sounds before the next note of the sheet (the hold length of a Multi note).</summary>
    public float duration;
    /// <summary>0–4: where the note lies in its part's pitch range, low to high.</summary>
    public int stringIndex;
    /// <summary>Index of the note in its sheet.</summary>
    public int noteOrder;
    public NoteDataType type;
    /// <summary>Never set: no slash notes are generated.</summary>
    public bool isSlash;
    /// <summary>The note falls on an accent of the music (a crash cymbal or a strong downbeat).</summary>
    public bool isShake;
    /// <summary>Name of the MIDI track the note came from ("Track N" for an unnamed track, N counting from 0).</summary>
    public string trackName;
    /// <summary>Index of the source note among the note-ons of its track, in file order.</summary>
    public int numberNoteID;

    public override string ToString() =>
        $"{timeAppear:0.000}s {type} key {nodeID} dur {duration:0.000}{(isShake ? " shake" : "")} [{trackName}#{numberNoteID}]";
}
