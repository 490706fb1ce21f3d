/*
 * Builds the game's own songs in the same way as the arranged classics: New, then programs and
 * Row, then sections added in playing order. Verse and chorus melodies are held in constants and
 * reused, while styles, programs and level change from one repeat to the next. The chord strings
 * are written out in each call, so a change of harmony has to be made in every repeat. All calls
 * these methods and orders the songs by Row.Index.
 */
using Gw.SongTool.Music;

namespace Gw.SongTool.Catalogue;

/// <summary>Songs written for the game.</summary>
public static partial class Songs
{
    /// <summary>Synth-pop in A minor: pulsing pads, octave bass, four-on-the-floor.</summary>
    static Song NeonHorizon()
    {
        // The sections make 4 + 6 * 8 + 4 = 56 bars, or 224 beats, about 122 seconds at 110 beats
        // per minute.
        var s = New("gw-neonhorizon", "Neon Horizon", "Glimmerway", "Am", 110);
        s.LeadProgram = 81; s.ChordsProgram = 89; s.BassProgram = 38;
        s.LeadVolume = 88; s.Reverb = 60;
        s.Row = Row(Category.Unlocked, 2, 0, 0, 1, 2.5);
        s.AuthoredEvents = true; s.BaseSpeed = -12;
        // Two four-bar halves that start alike. The first half has climbed to b, so the second
        // opens with e,4 to bring the tune back down, and the r4 in bars 4 and 8 leaves a breath
        // between phrases.
        const string verse = "e4 e8 d e4 g | a2 g4 e | g4 g8 f g4 c | b2. r4 | e,4 e8 d e4 g | a2 c4 b | a4 g e d | e2. r4";
        // The last note is G sharp, the third of the E chord held for the final two bars. Its
        // plain g would clash with that chord, so keep the sharp if the line is rewritten.
        const string chorus = "a4. g8 a4 c | b4. a8 g2 | e4 a c e | d2 c4 b | a4. g8 a4 c | b4. a8 b4 d | e2 d4 b | g#1";
        s.Add(SectionKind.Intro, 4, "Am F C G", null, ChordStyle.Pad, BassStyle.Whole, DrumStyle.Four, 0.45, crash: false);
        s.Add(SectionKind.Verse, 8, "Am F C G Am F C G", verse, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Four, 0.6);
        s.Add(SectionKind.Chorus, 8, "F G Am C F G E E", chorus, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Disco, 0.85, chordsProgram: 90);
        s.Add(SectionKind.Verse, 8, "Am F C G Am F C G", verse, ChordStyle.Arp16, BassStyle.Octaves, DrumStyle.Four, 0.65);
        s.Add(SectionKind.Chorus, 8, "F G Am C F G E E", chorus, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Disco, 0.9, chordsProgram: 90);
        // The level drops to 0.6 and the drums to half time between choruses at 0.9 and 1.0. The
        // melody has its own octave marks on top of leadOctave, which shifts the whole line.
        s.Add(SectionKind.Bridge, 8, "Dm Am F G Dm Am F E",
            "f2 e4 d | c1 | a'2 g4 f | e1 | f2 e4 d | c2 d4 e | f4 e d c | b1",
            ChordStyle.Pad, BassStyle.Half, DrumStyle.HalfTime, 0.6, leadOctave: 1, lead: 88);
        s.Add(SectionKind.Chorus, 8, "F G Am C F G E E", chorus, ChordStyle.Arp16, BassStyle.Octaves, DrumStyle.Disco, 1.0, chordsProgram: 90);
        s.Add(SectionKind.Outro, 4, "F G Am Am", "a4. g8 a4 c | b2 g | a1~ | a1", ChordStyle.Pad, BassStyle.Whole, DrumStyle.HalfTime, 0.6);
        return s;
    }

    /// <summary>Fast dance track in D minor: off-beat stabs, galloping energy, a half-time bridge.</summary>
    static Song Skyrunner()
    {
        // At 150 beats per minute the 64 bars last only about 102 seconds, so sections have to be
        // added to make the song longer.
        var s = New("gw-skyrunner", "Skyrunner", "Glimmerway", "Dm", 150);
        s.LeadProgram = 80; s.ChordsProgram = 90; s.BassProgram = 38;
        s.LeadVolume = 86; s.Reverb = 52;
        s.Row = Row(Category.LockedByAd, 7, 4, 0, 2, 3.5);
        s.AuthoredEvents = true; s.BaseSpeed = -14;
        const string verse = "a4 a8 g a4 c | d2 c4 a | g4 g8 f g4 a | f2. r4 | a4 a8 g a4 c | d2 f4 e | d4 c a g | a2. r4";
        // Ends on C sharp, the third of the A chord under the last two bars, which leads back to
        // Dm. The opening d'4. is marked up an octave, above the verse.
        const string chorus = "d'4. c8 d4 f | e4. d8 c2 | a4 d f a | g2 f4 e | d4. c8 d4 f | e4. d8 e4 g | a2 g4 e | c#1";
        s.Add(SectionKind.Intro, 4, "Dm Bb F C", null, ChordStyle.Offbeat, BassStyle.Octaves, DrumStyle.Four, 0.5, crash: false);
        s.Add(SectionKind.Verse, 8, "Dm Bb F C Dm Bb F C", verse, ChordStyle.Offbeat, BassStyle.Octaves, DrumStyle.Four, 0.65);
        s.Add(SectionKind.Chorus, 8, "Bb C Dm Dm Bb C A A", chorus, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Disco, 0.9);
        s.Add(SectionKind.Verse, 8, "Dm Bb F C Dm Bb F C", verse, ChordStyle.Offbeat, BassStyle.Gallop, DrumStyle.Four, 0.7);
        s.Add(SectionKind.Chorus, 8, "Bb C Dm Dm Bb C A A", chorus, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Disco, 0.95);
        s.Add(SectionKind.Bridge, 8, "Gm Dm Bb A Gm Dm Bb A",
            "bb2 a4 g | f1 | g2 f4 e | d1 | bb'2 a4 g | f2 g4 a | bb4 a g f | e1",
            ChordStyle.Pad, BassStyle.Half, DrumStyle.HalfTime, 0.6, lead: 82, leadOctave: 1);
        s.Add(SectionKind.Chorus, 8, "Bb C Dm Dm Bb C A A", chorus, ChordStyle.Arp16, BassStyle.Octaves, DrumStyle.Disco, 1.0);
        // A second final chorus straight after the first, raised by 2. It stays at level 1.0, so
        // the lift comes from the key and the galloping bass. The outro must carry the same
        // transpose.
        s.Add(SectionKind.Chorus, 8, "Bb C Dm Dm Bb C A A", chorus, ChordStyle.Pulse8, BassStyle.Gallop, DrumStyle.Disco, 1.0, transpose: 2);
        s.Add(SectionKind.Outro, 4, "Bb C Dm Dm", "d'4. c8 d4 f | e2 c | d1~ | d1", ChordStyle.Pad, BassStyle.Whole, DrumStyle.HalfTime, 0.7, transpose: 2);
        return s;
    }

    /// <summary>Lo-fi and lazy: swung e-piano sevenths under a vibraphone, hidden from the list.</summary>
    static Song PaperLanterns()
    {
        var s = New("gw-paperlanterns", "Paper Lanterns", "Glimmerway", "F", 84);
        s.LeadProgram = 11; s.ChordsProgram = 4; s.BassProgram = 33;
        // Swing is a setting of the song and not of the notes: the melodies below are still
        // written in even eighths.
        s.Swing = 0.2;
        // Index 12 keeps the song's place in All even though its category is Hidden, so Get still
        // finds it by id.
        s.Row = Row(Category.Hidden, 12, 10, 0, 9, 2.0);
        // The key is F, where B is flat, so B natural has to be written bn. The bb in bar 7 spells
        // out the flat that the key already gives.
        const string verse = "a4 c8 a g4 f | e2 g | c4 bn8 a g4 e | a2. r4 | f4 a8 c d4 c | a2 g4 f | g4 a bb g | f2. r4";
        // The closing f is tied over the bar line, 4 + 2 = 6 beats, and the half rest completes
        // bar 8.
        const string chorus = "d'4. c8 d4 f | e4. d8 c2 | c4 a e' c | d2. r4 | d4. c8 d4 f | g4. f8 e4 c | f1~ | f2 r2";
        s.Add(SectionKind.Intro, 4, "Fmaj7 Em7 Am7 Dm7", null, ChordStyle.Pad, BassStyle.Pop, DrumStyle.None, 0.45, crash: false);
        s.Add(SectionKind.Verse, 8, "Fmaj7 Em7 Am7 Dm7 Gm7 C7 Fmaj7 Fmaj7", verse, ChordStyle.Block, BassStyle.Pop, DrumStyle.HalfTime, 0.55);
        s.Add(SectionKind.Chorus, 8, "Bbmaj7 C Am7 Dm7 Bbmaj7 C Fmaj7 Fmaj7", chorus, ChordStyle.Offbeat, BassStyle.Pop, DrumStyle.Ride, 0.7);
        // Here bn is the third of G7, and in bar 7 bb is the seventh of C7. Swapping the two would
        // put a wrong third or seventh against the chord.
        s.Add(SectionKind.Bridge, 8, "Dm7 G7 Cmaj7 Am7 Dm7 G7 C7 C7",
            "a4 f d f | g2 bn | e4 c g c | a2. r4 | a4 f d f | g2 bn | bb4 g e c | e2. r4",
            ChordStyle.Pad, BassStyle.Walk, DrumStyle.Ride, 0.6, lead: 4);
        s.Add(SectionKind.Verse, 8, "Fmaj7 Em7 Am7 Dm7 Gm7 C7 Fmaj7 Fmaj7", verse, ChordStyle.Block, BassStyle.Pop, DrumStyle.HalfTime, 0.6);
        s.Add(SectionKind.Chorus, 8, "Bbmaj7 C Am7 Dm7 Bbmaj7 C Fmaj7 Fmaj7", chorus, ChordStyle.Offbeat, BassStyle.Pop, DrumStyle.Ride, 0.75);
        s.Add(SectionKind.Outro, 4, "Bbmaj7 C Fmaj7 Fmaj7", "d4. c8 d4 f | e2 c | f1~ | f1", ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.5);
        return s;
    }

    /// <summary>The test song shipped with the game: plain quarter notes on a steady beat, good for checking sync.</summary>
    static Song TestPattern()
    {
        // At 120 beats per minute a quarter note is exactly 0.5 seconds and a bar is 2 seconds, so
        // times are easy to check by ear or in a log: the verse starts at 8 seconds, the chorus at
        // 24 and the outro at 72.
        var s = New("gw-testpattern", "Test Pattern", "Glimmerway", "C", 120);
        s.LeadProgram = 13; s.ChordsProgram = 0; s.BassProgram = 33;
        s.TailSeconds = 2;
        s.Row = Row(Category.Test, 13, 0, 0, 9, 2.0);
        // Outlines the chord of each bar, c e g e over C and f a c a over F, so a wrong or shifted
        // chord is easy to hear.
        const string verse = "c,4 e g e | f a c a | g b d b | c2 g | c,4 e g e | f a c a | g f e d | c1";
        const string chorus = "e4 e e g | f f f a | g g g e | d2 g, | e'4 e e g | f f f a | g f e d | c1";
        s.Add(SectionKind.Intro, 4, "C F G C", null, ChordStyle.Block, BassStyle.Half, DrumStyle.Rock, 0.5, crash: false);
        s.Add(SectionKind.Verse, 8, "C F G C C F G C", verse, ChordStyle.Block, BassStyle.Half, DrumStyle.Rock, 0.6);
        s.Add(SectionKind.Chorus, 8, "C F C G C F G C", chorus, ChordStyle.Block, BassStyle.RootFifth, DrumStyle.Rock, 0.8);
        s.Add(SectionKind.Verse, 8, "C F G C C F G C", verse, ChordStyle.Block, BassStyle.Half, DrumStyle.Rock, 0.6);
        s.Add(SectionKind.Chorus, 8, "C F C G C F G C", chorus, ChordStyle.Block, BassStyle.RootFifth, DrumStyle.Rock, 0.85);
        // Two bars only, bringing the song to 38 bars, or 76 seconds before the tail.
        s.Add(SectionKind.Outro, 2, "G C", "g4 f e d | c1", ChordStyle.Block, BassStyle.Half, DrumStyle.Rock, 0.7);
        return s;
    }
}
