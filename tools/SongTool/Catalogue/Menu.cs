/*
 * Builds the menu music as a Song with the same New and Add helpers as the catalogue songs. It
 * gets no Row and is not part of All, so Get cannot find it; callers use the Menu property, which
 * builds a new Song at each read.
 */
using Gw.SongTool.Music;

namespace Gw.SongTool.Catalogue;

public static partial class Songs
{
    /// <summary>Menu and game-over music: a calm 24-bar loop whose last bar turns back to the first.</summary>
    public static Song Menu => MenuTheme();

    static Song MenuTheme()
    {
        var s = New("gw-menu", "Glimmerway Menu", "Glimmerway", "D", 90);
        s.Loop = true;
        s.LeadProgram = 11; s.ChordsProgram = 89; s.BassProgram = 33;
        // With the sections below this makes 4 + 8 + 8 + 4 = 24 bars, or 96 beats, and one round
        // lasts 64 seconds at 90 beats per minute.
        s.Add(SectionKind.Intro, 4, "Dmaj7 Bm7 Gmaj7 A", null, ChordStyle.Pad, BassStyle.Whole, DrumStyle.None, 0.45, crash: false);
        s.Add(SectionKind.Verse, 8, "Dmaj7 Bm7 Gmaj7 A Dmaj7 Bm7 Em7 A",
            "f4 a e' d | c#2 b | d4 c# b a | e1 | f4 a e' d | c#2 f | g4 f e c# | a1",
            ChordStyle.Arp8, BassStyle.Half, DrumStyle.Soft, 0.55, crash: false);
        s.Add(SectionKind.Chorus, 8, "Gmaj7 A F#m Bm Em7 A Dmaj7 A",
            "b4. a8 b4 d | c#2 a | a4. g8 f4 a | f2 d | e4 f g b | a2. e4 | f1 | e2 r2",
            ChordStyle.Arp8, BassStyle.Pop, DrumStyle.Soft, 0.65, crash: false);
        // Ends on A, the chord that pulls back to the Dmaj7 of bar 1. Neither this section nor the
        // intro has a melody, so no tune is cut at the loop point.
        s.Add(SectionKind.Outro, 4, "Gmaj7 A Bm7 A", null, ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.45, crash: false);
        return s;
    }
}
