/*
 * Describes nine tunes as data: each method gets a Song from New, sets its instruments and table
 * row, appends its sections and returns it. Add puts each section at the end of Song.Sections, so
 * the order of the calls is the order of the song. Melodies use the notation of Melody.Parse, and
 * chords the one described at Section.Chords. Add stores both as plain text without reading them,
 * so a misplaced bar line goes unnoticed here and throws a FormatException only when Parse reads
 * it. The methods share no state, and where a theme sits in a local string, one edit changes each
 * section that uses it.
 */
using Gw.SongTool.Music;

namespace Gw.SongTool.Catalogue;

/// <summary>Public-domain tunes, written out and arranged here.</summary>
public static partial class Songs
{
    /// <summary>
    /// The sixteen-bar theme comes three times, at dynamics 0.55, 0.8 and 0.95; the bridge falls
    /// back to 0.6 before the last and loudest entry.
    /// </summary>
    static Song OdeToJoy()
    {
        var s = New("gw-odetojoy", "Ode to Joy", "L. v. Beethoven (arr. Glimmerway)", "D", 116);
        s.LeadProgram = 73; s.ChordsProgram = 48; s.BassProgram = 33;
        // Among the tunes here, the fourth argument is above zero just for songs locked by
        // currency (100 to 300) and zero for unlocked and ad-locked ones. The second argument is
        // different for each tune.
        s.Row = Row(Category.Unlocked, 1, 0, 0, 1, 2.5);
        s.AuthoredEvents = true; s.BaseSpeed = -12;
        // Plain f and c sound as sharps through the key of D. The octave marks in the third line
        // keep the tune in place: from e the nearest a is three steps up, so "a," drops to the one
        // four steps down; from there the nearest f is two steps down, so "f'" climbs back to the
        // octave of the opening. Without the apostrophe the last four bars would sound an octave
        // low.
        const string theme =
            "f4 f g a | a g f e | d d e f | f4. e8 e2 | f4 f g a | a g f e | d d e f | e4. d8 d2 | " +
            "e4 e f d | e f8 g f4 d | e f8 g f4 e | d e a,2 | f'4 f g a | a g f e | d d e f | e4. d8 d2";
        // Adds up to the 16 bars of the theme: a bare chord fills a bar, and a pair such as "A:2
        // D:2" shares one as 2 + 2 beats. Splitting or joining a chord must keep that sum.
        const string chords = "D A D A D A D A:2 D:2 A D A D:2 A:2 D A D A:2 D:2";
        s.Add(SectionKind.Intro, 4, "D G A D", null, ChordStyle.Arp8, BassStyle.Whole, DrumStyle.Soft, 0.4, crash: false);
        s.Add(SectionKind.Verse, 16, chords, theme, ChordStyle.Arp8, BassStyle.Half, DrumStyle.Soft, 0.55);
        s.Add(SectionKind.Chorus, 16, chords, theme, ChordStyle.Block, BassStyle.RootFifth, DrumStyle.Rock, 0.8, lead: 56);
        s.Add(SectionKind.Bridge, 8, "Bm G D A Bm G Em A",
            "d'4 c b f | g2 b | a4 g f e | e1 | d'4 c b f | g2 b | b4 a g f | e1",
            ChordStyle.Pad, BassStyle.Pop, DrumStyle.HalfTime, 0.6, lead: 71);
        s.Add(SectionKind.Chorus, 16, chords, theme, ChordStyle.Strum, BassStyle.Octaves, DrumStyle.Rock, 0.95, lead: 56, transpose: 2, chordsProgram: 61);
        // Transpose belongs to a single section and defaults to 0, so the outro has to repeat the
        // 2 of the last chorus; without it the ending would fall back from E to D.
        s.Add(SectionKind.Outro, 4, "D G A D", "f4 e d e | d2 b | c2 e | d1", ChordStyle.Pad, BassStyle.Whole, DrumStyle.HalfTime, 0.7, lead: 56, transpose: 2);
        return s;
    }

    /// <summary>Grieg's march: the theme eight times, louder and faster each time (100 to 170 beats per minute).</summary>
    static Song MountainKing()
    {
        var s = New("gw-mountainking", "In the Hall of the Mountain King", "E. Grieg (arr. Glimmerway)", "Bm", 100);
        s.LeadProgram = 70; s.ChordsProgram = 45; s.BassProgram = 32;
        s.Row = Row(Category.LockedByCurrency, 4, 1, 100, 1, 3.0);
        s.AuthoredEvents = true; s.BaseSpeed = -10;
        s.TempoChanges.Add(new TempoChange(4, 100));
        // The figures depend on the section lengths: 4 intro bars plus seven 8-bar passes make 60,
        // and 60 - 56 = 4, the bar of the entry above. The rise of 70 beats per minute thus
        // spreads over seven passes, about 10 for each, and the eighth pass and the outro have the
        // full 170. Adding or removing a pass means changing both 60 and 56.
        s.TempoChanges.Add(new TempoChange(60, 170, 56));
        // An accidental holds for its own note only, not for the rest of the bar as on a staff, so
        // each "a#" and "e#" is written out again. "cn" cancels the sharp that the key of B minor
        // gives to c.
        const string theme =
            "b8 c d e f d f4 | e#8 c e#4 en8 cn e4 | b8 c d e f d f b | a8 f d f a2 | " +
            "f,8 g# a# b c a# c4 | d8 a# d4 c8 a# c4 | f,8 g# a# b c a# c f | e8 c a# c e2";
        const string chords = "Bm F# Bm D F# F#7 F# F#7";
        s.Add(SectionKind.Intro, 4, "Bm Bm F# F#", null, ChordStyle.None, BassStyle.Half, DrumStyle.None, 0.35, crash: false);
        // The first of eight passes with the same chords and theme. Only the arrangement changes
        // from one to the next, while the dynamic climbs without a step back from 0.4 here to 1.0
        // in the eighth.
        s.Add(SectionKind.Verse, 8, chords, theme, ChordStyle.Offbeat, BassStyle.RootFifth, DrumStyle.None, 0.4, leadOctave: -1, crash: false);
        s.Add(SectionKind.Verse, 8, chords, theme, ChordStyle.Offbeat, BassStyle.RootFifth, DrumStyle.Soft, 0.45);
        s.Add(SectionKind.PreChorus, 8, chords, theme, ChordStyle.Offbeat, BassStyle.March, DrumStyle.March, 0.55, lead: 68);
        s.Add(SectionKind.Chorus, 8, chords, theme, ChordStyle.Block, BassStyle.Eighths, DrumStyle.Rock, 0.65, lead: 48, chordsProgram: 48);
        s.Add(SectionKind.Bridge, 8, chords, theme, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Tom, 0.7, lead: 61, leadOctave: -1, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 8, chords, theme, ChordStyle.Pulse8, BassStyle.Gallop, DrumStyle.Rock, 0.8, lead: 61, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 8, chords, theme, ChordStyle.Pulse8, BassStyle.Gallop, DrumStyle.Disco, 0.9, lead: 30, chordsProgram: 61);
        s.Add(SectionKind.Chorus, 8, chords, theme, ChordStyle.Pulse8, BassStyle.Octaves, DrumStyle.Disco, 1.0, lead: 30, chordsProgram: 61);
        // The tie joins the last two bars into one note of 4 + 4 = 8 beats. Parse merges them only
        // because both are the same pitch; a different second note would be struck anew.
        s.Add(SectionKind.Outro, 4, "Bm F# Bm Bm", "b8 c d e f d f4 | e#8 c e#4 f2 | b,1~ | b1", ChordStyle.Block, BassStyle.Eighths, DrumStyle.Rock, 1.0, lead: 30, chordsProgram: 61);
        return s;
    }

    /// <summary>
    /// In three-four time: the 3 passed to New goes with melodies whose bars add up to three beats,
    /// such as "e4. f8 e4" = 1.5 + 0.5 + 1. A four-beat bar would fail the bar line check.
    /// </summary>
    static Song Greensleeves()
    {
        var s = New("gw-greensleeves", "Greensleeves", "Traditional (arr. Glimmerway)", "Am", 100, 3);
        s.LeadProgram = 73; s.ChordsProgram = 24; s.BassProgram = 32;
        s.Row = Row(Category.LockedByCurrency, 6, 3, 150, 2, 2.0);
        // The pickup note a is padded with "r2" to a full bar, because bar lines are checked from
        // the start of the section and a one-beat first bar would be rejected. The pickup
        // therefore counts as one of the 16 bars and has its own chord.
        const string verse =
            "r2 a4 | c2 d4 | e4. f8 e4 | d2 b4 | g4. a8 b4 | c2 a4 | a4. g#8 a4 | b2 g#4 | e2 a4 | " +
            "c2 d4 | e4. f8 e4 | d2 b4 | g4. a8 b4 | c4. b8 a4 | g#4. f#8 g#4 | a2.";
        // Each half opens with "g'" to reach the high g; by the second one the line has sunk to a
        // low e, whose nearest g is only two steps up. The last bar holds a rest and a pickup, so
        // the refrain too fills 16 bars.
        const string refrain =
            "g'2. | g4. f#8 e4 | d2 b4 | g4. a8 b4 | c2 a4 | a4. g#8 a4 | b2 g#4 | e2. | " +
            "g'2. | g4. f#8 e4 | d2 b4 | g4. a8 b4 | c4. b8 a4 | g#4. f#8 g#4 | a2. | r2 a4";
        const string verseChords = "Am Am C G Em Am E E Am Am C G Em Am E Am";
        const string refrainChords = "C C G Em Am E E E C C G Em Am E Am Am";
        s.Add(SectionKind.Intro, 4, "Am G F E", null, ChordStyle.Arp8, BassStyle.Whole, DrumStyle.None, 0.4, crash: false);
        s.Add(SectionKind.Verse, 16, verseChords, verse, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.None, 0.5, crash: false);
        s.Add(SectionKind.Chorus, 16, refrainChords, refrain, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.Waltz, 0.65);
        s.Add(SectionKind.Bridge, 8, "Dm Am E Am Dm Am E E",
            "f'2 e4 | d2 c4 | b2 a4 | a2. | f'2 e4 | d2 c4 | b4 c d | e2.",
            ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.55, lead: 68, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 16, refrainChords, refrain, ChordStyle.Waltz, BassStyle.Waltz, DrumStyle.Waltz, 0.8, lead: 40, chordsProgram: 48);
        s.Add(SectionKind.Outro, 4, "Am E Am Am", "c2 b4 | a2 g#4 | a2.~ | a2.", ChordStyle.Arp8, BassStyle.Whole, DrumStyle.Soft, 0.5);
        return s;
    }

    /// <summary>
    /// The tune centres on D minor but has B natural, so the key is given as C, which leaves all
    /// letters plain. With D minor as the key, each b in "a4 b c d" would turn into B flat.
    /// </summary>
    static Song DrunkenSailor()
    {
        var s = New("gw-drunkensailor", "Drunken Sailor", "Traditional (arr. Glimmerway)", "C", 140);
        s.LeadProgram = 21; s.ChordsProgram = 25; s.BassProgram = 32;
        s.Row = Row(Category.LockedByAd, 5, 2, 0, 1, 3.5);
        s.AuthoredEvents = true; s.BaseSpeed = -13;
        const string verse = "a4 a8 a a4 a8 a | a4 d, f a | g4 g8 g g4 g8 g | g4 c, e g | a4 a8 a a4 a8 a | a4 b c d | c4 a g e | d2 d2";
        const string chorus = "a2 a2 | a4 d, f a | g2 g2 | g4 c, e g | a2 a2 | a4 b c d | c4 a g e | d2 d2";
        // Nine tokens for eight bars, since "Am:2 C:2" shares the seventh. Verse, chorus and solo
        // all run over this progression, so a change here has to suit all three melodies.
        const string chords = "Dm Dm C C Dm Dm Am:2 C:2 Dm";
        s.Add(SectionKind.Intro, 4, "Dm C Dm C", null, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Tom, 0.5, crash: false);
        s.Add(SectionKind.Verse, 8, chords, verse, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Polka, 0.6);
        s.Add(SectionKind.Chorus, 8, chords, chorus, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Rock, 0.8);
        s.Add(SectionKind.Verse, 8, chords, verse, ChordStyle.Offbeat, BassStyle.RootFifth, DrumStyle.Polka, 0.65);
        s.Add(SectionKind.Chorus, 8, chords, chorus, ChordStyle.Strum, BassStyle.Eighths, DrumStyle.Rock, 0.85);
        // The octave marks hold the leaps inside one range: from d the nearest a is three steps
        // down, so "a'" takes the one four steps up, and "c," then returns to the low end for the
        // next run.
        s.Add(SectionKind.Solo, 8, chords,
            "d8 e f g a g f e | d4 a'4 a2 | c,8 d e f g f e d | c4 g'4 g2 | d8 e f g a b c d | e4 d c a | c8 a g e d e f e | d2 d2",
            ChordStyle.Offbeat, BassStyle.RootFifth, DrumStyle.Tom, 0.75, lead: 40);
        s.Add(SectionKind.Chorus, 8, chords, chorus, ChordStyle.Strum, BassStyle.Eighths, DrumStyle.Rock, 0.9);
        s.Add(SectionKind.Chorus, 8, chords, chorus, ChordStyle.Strum, BassStyle.Eighths, DrumStyle.Rock, 1.0, transpose: 2, lead: 40);
        // Repeats the transposition of the last chorus to stay in the raised key. The tied d at
        // the end is a single note of eight beats.
        s.Add(SectionKind.Outro, 4, "Dm C Dm Dm", "a4 d, f a | g4 c, e g | d1~ | d1", ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Tom, 0.8, transpose: 2, lead: 40);
        return s;
    }

    static Song Saints()
    {
        var s = New("gw-saints", "When the Saints Go Marching In", "Traditional (arr. Glimmerway)", "C", 132);
        s.LeadProgram = 56; s.ChordsProgram = 0; s.BassProgram = 32;
        // Swing moves the off-beat eighths of the accompaniment only. The melodies of this song
        // have no note shorter than a quarter, so none of them can clash with it.
        s.Swing = 0.3;
        s.Row = Row(Category.LockedByCurrency, 9, 6, 250, 4, 3.0);
        s.AuthoredEvents = true; s.BaseSpeed = -12;
        // A rest does not move the point from which the next note is placed. After g the nearest c
        // is three steps up, so the low one needs "c,"; after "f1" it is three steps down, so the
        // later "r4 c e f" reaches the same low c without a comma.
        const string tune = "r4 c, e f | g1 | r4 c, e f | g1 | r4 c, e f | g2 e | c e | d1 | " +
            "r4 e e d | c2. c4 | e2 g4 g | f1 | r4 c e f | g2 e | c d | c1";
        const string chords = "C C C C C C Am G7 C C C7 F C C:2 A7:2 Dm:2 G7:2 C";
        s.Add(SectionKind.Intro, 4, "C A7 Dm:2 G7:2 C", null, ChordStyle.Block, BassStyle.Walk, DrumStyle.Ride, 0.5, crash: false);
        s.Add(SectionKind.Verse, 16, chords, tune, ChordStyle.Block, BassStyle.Walk, DrumStyle.Ride, 0.6);
        s.Add(SectionKind.Chorus, 16, chords, tune, ChordStyle.Offbeat, BassStyle.Walk, DrumStyle.March, 0.8, lead: 65, leadOctave: 1);
        // Both f sharps in the fifth bar carry their own sign, since the key of C has none and a
        // sign does not last beyond its note.
        s.Add(SectionKind.Bridge, 8, "F F C C D7 D7 G7 G7",
            "a4 c a f | g2 f | e4 g e c | d1 | f#4 a f# d | e2 d | b4 d f g | g1",
            ChordStyle.Block, BassStyle.Walk, DrumStyle.Ride, 0.65, lead: 71);
        s.Add(SectionKind.Chorus, 16, chords, tune, ChordStyle.Offbeat, BassStyle.Walk, DrumStyle.March, 0.95, lead: 56, transpose: 2, leadOctave: 1, chordsProgram: 61);
        // Written without an octave shift, yet it continues at the height of the lifted chorus:
        // with the default reference of 67 its first c is an octave above the c that ends the
        // tune, just where leadOctave 1 puts that note.
        s.Add(SectionKind.Outro, 4, "C A7 Dm:2 G7:2 C", "c4 e g a | g2 e | d2 b | c1", ChordStyle.Block, BassStyle.Walk, DrumStyle.March, 0.9, transpose: 2, chordsProgram: 61);
        return s;
    }

    static Song AmazingGrace()
    {
        var s = New("gw-amazinggrace", "Amazing Grace", "Traditional (arr. Glimmerway)", "G", 84, 3);
        s.LeadProgram = 73; s.ChordsProgram = 48; s.BassProgram = 32;
        s.Row = Row(Category.LockedByAd, 10, 7, 0, 3, 2.0);
        // "r2 d4" pads the one-beat pickup to a three-beat bar, so the 16 bars include it and line
        // up one to one with the 16 chords below.
        const string tune = "r2 d4 | g2 b8 g | b2 a4 | g2 e4 | d2 d4 | g2 b8 g | b2 a8 b | d2. | " +
            "d2 b4 | d4. b8 g4 | b2 a4 | g2 e4 | d2 d4 | g2 b8 g | b2 a4 | g2.";
        const string chords = "G G G C G G Em D G G G7 C G Em D G";
        s.Add(SectionKind.Intro, 4, "G C G D", null, ChordStyle.Pad, BassStyle.Whole, DrumStyle.None, 0.4, crash: false);
        s.Add(SectionKind.Verse, 16, chords, tune, ChordStyle.Pad, BassStyle.Whole, DrumStyle.None, 0.5, crash: false);
        s.Add(SectionKind.Chorus, 16, chords, tune, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.Waltz, 0.65, lead: 71, chordsProgram: 0);
        // A written sign replaces the one from the key instead of adding to it, so "f#" in G is
        // the same F sharp as a plain f.
        s.Add(SectionKind.Bridge, 8, "C G D G C G Em D",
            "e'2 g4 | d2 b4 | a2 f#4 | g2. | e'2 g4 | d2 b4 | b2 a4 | a2.",
            ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.55, lead: 52, chordsProgram: 19);
        s.Add(SectionKind.Chorus, 16, chords, tune, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.Ride, 0.85, lead: 61, transpose: 2, chordsProgram: 48);
        s.Add(SectionKind.Outro, 4, "G C G G", "d2 b4 | c2 a4 | g2.~ | g2.", ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.6, lead: 61, transpose: 2);
        return s;
    }

    static Song OhSusanna()
    {
        var s = New("gw-ohsusanna", "Oh! Susanna", "S. Foster (arr. Glimmerway)", "C", 124);
        s.LeadProgram = 22; s.ChordsProgram = 25; s.BassProgram = 32;
        s.Row = Row(Category.Unlocked, 3, 0, 0, 2, 2.5);
        // The closing "r4" is needed for length: without it the verse would come to 31 beats
        // instead of 8 x 4 = 32. The "c8 d" at the end of the fourth bar leads into the fifth.
        const string verse = "e4 g g4. a8 | g4 e c4. d8 | e4 e d c | d2. c8 d | e4 g g4. a8 | g4 e c4. d8 | e4 e d d | c2. r4";
        // The second half, notes and chords alike, is the same as that of the verse, so a
        // correction to one usually belongs in the other as well.
        const string chorus = "f2 f4 f | a2 a4 a | g4 g e c | d2. c8 d | e4 g g4. a8 | g4 e c4. d8 | e4 e d d | c2. r4";
        s.Add(SectionKind.Intro, 4, "C F G C", null, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Soft, 0.5, crash: false);
        s.Add(SectionKind.Verse, 8, "C C C G C C G7 C", verse, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Polka, 0.6);
        s.Add(SectionKind.Chorus, 8, "F F C G C C G7 C", chorus, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Rock, 0.8);
        s.Add(SectionKind.Verse, 8, "C C C G C C G7 C", verse, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Polka, 0.65);
        s.Add(SectionKind.Chorus, 8, "F F C G C C G7 C", chorus, ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Rock, 0.85);
        // After four bars the line has sunk to a low d, whose nearest a is below it; "a'8" lifts
        // the second half back to the octave in which the solo began.
        s.Add(SectionKind.Solo, 8, "F C G C F C G7 C",
            "a8 g f g a4 c | g8 f e f g2 | e8 d c d e4 g | d8 c b c d2 | a'8 g f g a4 c | g8 e c e g2 | e4 d8 e d4 b | c2. r4",
            ChordStyle.Offbeat, BassStyle.RootFifth, DrumStyle.Polka, 0.75, lead: 105);
        s.Add(SectionKind.Chorus, 8, "F F C G C C G7 C", chorus, ChordStyle.Strum, BassStyle.Eighths, DrumStyle.Rock, 0.9);
        s.Add(SectionKind.Chorus, 8, "F F C G C C G7 C", chorus, ChordStyle.Strum, BassStyle.Eighths, DrumStyle.Rock, 1.0, lead: 105);
        s.Add(SectionKind.Outro, 4, "F G C C", "a4 g f d | e2 d | c1~ | c1", ChordStyle.Strum, BassStyle.RootFifth, DrumStyle.Polka, 0.8);
        return s;
    }

    static Song CanonInD()
    {
        var s = New("gw-canonind", "Canon in D", "J. Pachelbel (arr. Glimmerway)", "D", 100);
        s.LeadProgram = 40; s.ChordsProgram = 46; s.BassProgram = 43;
        s.Row = Row(Category.LockedByCurrency, 8, 5, 200, 3, 2.5);
        s.AuthoredEvents = true; s.BaseSpeed = -11;
        // Eight half-bar chords, 16 beats or four bars in all: one round fits the intro, and the
        // eight-bar sections need two.
        const string ground = "D:2 A:2 Bm:2 F#m:2 G:2 D:2 G:2 A:2";
        // The space keeps the last chord of the first round apart from the first of the second;
        // without it they would run together as "A:2D:2".
        string Twice(string p) => p + " " + p;
        s.Add(SectionKind.Intro, 4, ground, null, ChordStyle.Arp8, BassStyle.Half, DrumStyle.None, 0.4, crash: false);
        s.Add(SectionKind.Verse, 8, Twice(ground),
            "f'2 e | d c | b a | b c | f2 e | d c | b a | b c",
            ChordStyle.Arp8, BassStyle.Half, DrumStyle.None, 0.5, crash: false);
        s.Add(SectionKind.Chorus, 8, Twice(ground),
            "f'4 a g f | e d c e | d f e d | c b c e | f4 a g f | e d c e | d4 g f e | d2 c2",
            ChordStyle.Arp8, BassStyle.Half, DrumStyle.HalfTime, 0.65);
        // Both halves start with "d'" because the fourth bar runs down to a low e, and the nearest
        // d from there would be the low one. The same mark in the middle of that bar makes the
        // leap from which the descent starts.
        s.Add(SectionKind.Bridge, 8, Twice(ground),
            "d'8 f a g f d f e | d b d a g b a g | f d e f g a b g | f d' c b a g f e | " +
            "d'8 f a g f d f e | d b d a g b a g | f d e f g a b g | a2 a2",
            ChordStyle.Pad, BassStyle.Pop, DrumStyle.Rock, 0.75, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 8, Twice(ground),
            "f'4 a g f | e d c e | d f e d | c b c e | f4 a g f | e d c e | d4 g f e | d2 c2",
            ChordStyle.Arp16, BassStyle.Octaves, DrumStyle.Rock, 0.9, chordsProgram: 46);
        // Leaves the ground after its fifth chord to close on a full bar of D: six half bars plus
        // one whole bar still give four.
        s.Add(SectionKind.Outro, 4, "D:2 A:2 Bm:2 F#m:2 G:2 A:2 D", "f'2 e | d c | b c | d1", ChordStyle.Arp8, BassStyle.Half, DrumStyle.HalfTime, 0.6);
        return s;
    }

    static Song FurElise()
    {
        var s = New("gw-furelise", "Für Elise", "L. v. Beethoven (arr. Glimmerway)", "Am", 84, 3);
        s.LeadProgram = 0; s.ChordsProgram = 48; s.BassProgram = 33;
        s.Row = Row(Category.LockedByCurrency, 11, 8, 300, 5, 2.5);
        // Seven bars that cannot stand alone: the missing first bar comes from a1 or a2, and its
        // "e'8 d#" also sets the octave in which the first e here is placed. In "e, e'" the
        // nearest e is the same note, so the apostrophe raises it by exactly one octave.
        const string body = "e8 d# e b d c | a4 r8 c, e a | b4 r8 e, g# b | c4 r8 e, e' d# | e8 d# e b d c | a4 r8 c, e a | b4 r8 e, c' b";
        // Opens with a rest, for the one section that follows the intro and has no phrase to
        // finish.
        string a1 = "r2 e'8 d# | " + body;
        // Opens on a instead, which resolves the b that ends the section before. The b part, the
        // bridge and the outro start on a for the same reason, so sections can be reordered as
        // long as a1 stays first.
        string a2 = "a4 r4 e'8 d# | " + body;
        const string aChords = "Am E Am E Am E Am E";
        const string b = "a4 r8 b c d | e4. g8 f e | d4. f8 e d | c4. e8 d c | b4 r8 e, e' d# | e8 d# e b d c | a4 r8 c, e a | b4 r8 e, c' b";
        const string bChords = "Am C G Am E E Am E";
        s.Add(SectionKind.Intro, 4, "Am E Am E", null, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.None, 0.4, crash: false);
        s.Add(SectionKind.Verse, 8, aChords, a1, ChordStyle.Pad, BassStyle.Waltz, DrumStyle.None, 0.5, crash: false);
        s.Add(SectionKind.Verse, 8, aChords, a2, ChordStyle.Pad, BassStyle.Waltz, DrumStyle.Soft, 0.55);
        s.Add(SectionKind.Chorus, 8, bChords, b, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.HalfTime, 0.7, chordsProgram: 88);
        s.Add(SectionKind.Chorus, 8, aChords, a2, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.Rock, 0.8, chordsProgram: 88);
        // Ends with two beats of rest, which complete the three-beat bar and leave a gap before
        // the b part returns.
        s.Add(SectionKind.Bridge, 8, "F C G Am F C E E",
            "a4. c8 b a | g4. b8 a g | f4. a8 g f | e2 e4 | a4. c8 b a | g4. b8 a g | f4 e d | e4 r4 r4",
            ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.6, lead: 11, chordsProgram: 48);
        s.Add(SectionKind.Chorus, 8, bChords, b, ChordStyle.Arp8, BassStyle.Waltz, DrumStyle.Rock, 0.85, chordsProgram: 88);
        s.Add(SectionKind.Chorus, 8, aChords, a2, ChordStyle.Arp16, BassStyle.Waltz, DrumStyle.Rock, 0.95, chordsProgram: 88);
        s.Add(SectionKind.Outro, 4, "Am E Am Am", "a4 r8 e'8 d# e | b8 d c b a4 | a2.~ | a2.", ChordStyle.Pad, BassStyle.Whole, DrumStyle.Soft, 0.6);
        return s;
    }
}
