/*
 * Gathers the songs into one list and holds the helpers that start each of them. The first read of
 * All runs every builder and sorts the results; later reads return the same list with the same
 * Song objects, so a change made to one of them stays. Get searches that list by id.
 */
using Gw.SongTool.Music;

namespace Gw.SongTool.Catalogue;

/// <summary>The bundled catalogue, in song-list order, and the menu music.</summary>
public static partial class Songs
{
    static List<Song> all;

    /// <summary>
    /// Sorting reads Row.Index, so a builder added here must set Row. Indexes now run from 0 to 13
    /// without repeats; two equal ones would keep the order written here.
    /// </summary>
    public static IReadOnlyList<Song> All => all ??= new List<Song>
    {
        AllTheFamilyTogether(), OdeToJoy(), NeonHorizon(), OhSusanna(), MountainKing(), DrunkenSailor(),
        Greensleeves(), Skyrunner(), CanonInD(), Saints(), AmazingGrace(), FurElise(), PaperLanterns(), TestPattern(),
    }.OrderBy(s => s.Row.Index).ToList();

    /// <summary>
    /// The id must match in full, prefix included: gw-saints is found, saints throws
    /// KeyNotFoundException.
    /// </summary>
    public static Song Get(string id) =>
        All.FirstOrDefault(s => s.Id == id) ?? throw new KeyNotFoundException($"no song '{id}' (try: list)");

    static Song New(string id, string title, string artist, string key, double bpm, int beatsPerBar = 4)
    {
        // Only the names lose the prefix: gw-odetojoy gives CloudName and FileName odetojoy, while
        // Id stays as passed.
        string name = id.StartsWith("gw-") ? id[3..] : id;
        return new Song
        {
            Id = id, Title = title, Artist = artist, CloudName = name, FileName = name,
            Key = key, Bpm = bpm, BeatsPerBar = beatsPerBar,
        };
    }

    /// <summary>
    /// Four of the arguments are neighbouring ints, so swapped values still compile. In the present
    /// rows divovez is above zero only for LockedByCurrency, from 100 to 300.
    /// </summary>
    static TableRow Row(Category c, int index, int progress, int divovez, int priority, double lineThreshold) =>
        new() { Category = c, Index = index, Progress = progress, Divovez = divovez, Priority = priority, LineThreshold = lineThreshold };

    /// <summary>The tutorial: gentle and steady, quarter-note melody, the first notes after the 10-second intro.</summary>
    static Song AllTheFamilyTogether()
    {
        var s = New("gw-allthefamilytogether", "All the Family Together", "Glimmerway", "C", 96);
        s.LeadProgram = 73; s.ChordsProgram = 0; s.BassProgram = 32;
        s.Row = Row(Category.Unlocked, 0, 0, 0, 9, 2.5);
        const string chorus = "a4 a c a | b2 g | c4 c d e | c2 a | a4 a c a | g4 f e d | e4 g d4. e8 | c1";
        const string chorusChords = "F G C Am F G C:2 G:2 C";
        // Four bars of 4 beats at 96 beats per minute are 16 * 60 / 96 = 10 seconds, so a new
        // tempo or intro length moves the first note.
        s.Add(SectionKind.Intro, 4, "C Am F G", null, ChordStyle.Broken, BassStyle.Whole, DrumStyle.Soft, 0.4, crash: false);
        s.Add(SectionKind.Verse, 8, "C Am F G C Am F:2 G:2 C",
            "e4 g g a | g2 e | f4 a a g | f2 d | e4 g c b | a2 e | f4 e d b | c1",
            ChordStyle.Broken, BassStyle.Half, DrumStyle.Soft, 0.55);
        s.Add(SectionKind.Chorus, 8, chorusChords, chorus, ChordStyle.Arp8, BassStyle.RootFifth, DrumStyle.Rock, 0.75);
        s.Add(SectionKind.Bridge, 4, "Am Em F G",
            "c4 b a e | g2. e4 | f4 g a c | b1",
            ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.6, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 8, chorusChords, chorus, ChordStyle.Arp8, BassStyle.RootFifth, DrumStyle.Rock, 0.85);
        s.Add(SectionKind.Outro, 4, "F G C C",
            "a4 g f e | d2 g, | c1~ | c1",
            ChordStyle.Broken, BassStyle.Whole, DrumStyle.Soft, 0.5);
        return s;
    }
}
