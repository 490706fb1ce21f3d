namespace Glimmerway.Tests;

/// <summary>
/// Whole songs in the shape of the bundled ones: format 1, a conductor track with the tempo map and
/// time signature, then "Lead", "Chords", "Bass" and "Drums" (percussion channel, crash on 49 and 57).
/// The lead rests for the two-bar intro and a four-bar break; its rhythms mix held notes, quarters,
/// eighths, syncopation and sixteenth runs.
/// </summary>
internal static class SongFixtures
{
    public const int PPQ = Smf.PPQ;
    private const int BAR = 4 * PPQ;
    private static readonly int[] scale = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>Each rhythm is one bar of (start, length) in eighths; negative start is a rest.</summary>
    private static readonly (int start, int length)[][] rhythmPatterns =
    {
        new[] { (0, 2), (2, 2), (4, 2), (6, 2) },                     // quarters
        new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (6, 2) },     // eighths then quarters
        new[] { (0, 3), (3, 1), (4, 4) },                             // dotted, held
        new[] { (0, 8) },                                              // whole note
        new[] { (1, 2), (3, 2), (5, 3) },                             // syncopated
        new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 1), (5, 1), (6, 1), (7, 1) }, // eighths
    };

    public sealed record Song(string Name, byte[] Data, double Seconds);

    public static IEnumerable<Song> All()
    {
        yield return Make("steady-120", 1, new[] { (0, 120.0) }, 90);
        yield return Make("changing-tempo", 2, new[] { (0, 96.0), (24, 132.0), (48, 110.0), (60, 150.0) }, 80);
        yield return Make("slow-72", 3, new[] { (0, 72.0) }, 50);
        yield return Make("fast-168", 4, new[] { (0, 168.0), (40, 160.0) }, 110);
    }

    /// <param name="tempos">(bar, bpm) pairs, the first at bar 0.</param>
    public static Song Make(string name, int seed, (int bar, double bpm)[] tempos, int bars)
    {
        var rng = new Random(seed);
        var conductor = new SmfTrack("Conductor").Meter(0, 4, 4);
        foreach (var (bar, bpm) in tempos) conductor.Tempo((long)bar * BAR, bpm);

        var lead = new SmfTrack("Lead") { RunningStatus = true };
        var chords = new SmfTrack("Chords");
        var bass = new SmfTrack("Bass") { NoteOnZeroForOff = true, RunningStatus = true };
        var drums = new SmfTrack("Drums");
        int root = 60 + rng.Next(0, 5);
        int degree = 7;
        int breakStart = bars / 2;
        for (int bar = 0; bar < bars; bar++)
        {
            long b0 = (long)bar * BAR;
            int chord = new[] { 0, 5, 3, 4 }[bar % 4];
            foreach (int step in new[] { 0, 2, 4 })
                chords.Note(b0, 1, root - 12 + Pitch(chord + step), 70, BAR - 10);
            for (int q = 0; q < 4; q++)
                bass.Note(b0 + q * PPQ, 2, root - 24 + Pitch(chord), 90, PPQ - 20);

            for (int e = 0; e < 8; e++) drums.Note(b0 + e * PPQ / 2, 9, 42, 60, 60);
            drums.Note(b0, 9, 36, 110, 60).Note(b0 + 2 * PPQ, 9, 36, 100, 60);
            drums.Note(b0 + PPQ, 9, 38, 100, 60).Note(b0 + 3 * PPQ, 9, 38, 100, 60);
            if (bar % 4 == 0) drums.Note(b0, 9, bar % 16 == 0 ? 57 : 49, 120, 200);

            bool rest = bar < 2 || (bar >= breakStart && bar < breakStart + 4) || bar == bars - 1;
            if (rest) continue;
            var rhythm = bar % 8 == 7 ? rhythmPatterns[3] : rhythmPatterns[rng.Next(rhythmPatterns.Length)];
            foreach (var (start, length) in rhythm)
            {
                degree = Math.Clamp(degree + rng.Next(-2, 3), 0, 13);
                lead.Note(b0 + start * PPQ / 2, 0, root + Pitch(degree), 90 + rng.Next(0, 20), length * PPQ / 2 - 10);
            }
            if (bar % 8 == 5)
            {
                // a sixteenth run leading into the next bar
                for (int s = 0; s < 4; s++)
                    lead.Note(b0 + 3 * PPQ + s * PPQ / 4, 0, root + Pitch(degree + s), 100, PPQ / 4 - 10);
            }
        }
        var data = Smf.File(1, PPQ, conductor, lead, chords, bass, drums);
        double seconds = 0;
        for (int i = 0; i < tempos.Length; i++)
        {
            int until = i + 1 < tempos.Length ? tempos[i + 1].bar : bars;
            seconds += (until - tempos[i].bar) * 4 * 60.0 / tempos[i].bpm;
        }
        return new Song(name, data, seconds);
    }

    private static int Pitch(int degree) => 12 * (degree / 7) + scale[degree % 7];
}
