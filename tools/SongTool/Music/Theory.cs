/*
 * Turns the text of pitches, keys and chord symbols into numbers that can be calculated with:
 * pitch classes from 0 to 11, accidentals per letter, and intervals in semitones. Chord.Parse
 * splits a symbol into root, quality and an optional bass after the slash, and sends both pitches
 * through Theory.ParsePitchClass. Unknown letters, keys and chord qualities raise FormatException
 * instead of falling back to a default.
 */
namespace Gw.SongTool.Music;

/// <summary>Pitch names, key signatures and chord symbols.</summary>
public static class Theory
{
    public static int LetterIndex(char c) => c switch
    {
        'c' => 0, 'd' => 1, 'e' => 2, 'f' => 3, 'g' => 4, 'a' => 5, 'b' => 6,
        _ => throw new FormatException($"not a note letter: '{c}'"),
    };

    /// <summary>Pitch class of a letter (c=0 … b=11) before accidentals.</summary>
    public static int NaturalPc(int letterIndex) => new[] { 0, 2, 4, 5, 7, 9, 11 }[letterIndex];

    /// <summary>Parses "C", "F#", "Bb" into a pitch class.</summary>
    public static int ParsePitchClass(string s)
    {
        if (string.IsNullOrEmpty(s)) throw new FormatException("empty pitch");
        int pc = NaturalPc(LetterIndex(char.ToLowerInvariant(s[0])));
        // Accidentals add up, so "F##" is 5 + 2 = 7. Only the first character is a letter name; in
        // "Bb" the second b lowers 11 to 10.
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i] == '#') pc++;
            else if (s[i] == 'b') pc--;
            else throw new FormatException($"bad pitch '{s}'");
        }
        // The remainder of a negative number is negative in C#, so 12 is added before the second
        // remainder: "Cb" goes from -1 to 11, "B#" from 12 to 0.
        return ((pc % 12) + 12) % 12;
    }

    /// <summary>
    /// Positive values count sharps, negative ones flats; a minor key shares the count of its
    /// relative major. Lookup is case-sensitive.
    /// </summary>
    static readonly Dictionary<string, int> signatureTable = new()
    {
        ["C"] = 0, ["G"] = 1, ["D"] = 2, ["A"] = 3, ["E"] = 4, ["B"] = 5,
        ["F"] = -1, ["Bb"] = -2, ["Eb"] = -3, ["Ab"] = -4,
        ["Am"] = 0, ["Em"] = 1, ["Bm"] = 2, ["F#m"] = 3, ["C#m"] = 4,
        ["Dm"] = -1, ["Gm"] = -2, ["Cm"] = -3, ["Fm"] = -4,
    };

    /// <summary>Accidental per letter (c..b) for a key such as "G", "Bb", "Em".</summary>
    public static int[] KeySignature(string key)
    {
        if (!signatureTable.TryGetValue(key, out int n)) throw new FormatException($"unknown key '{key}'");
        var acc = new int[7];
        int[] sharpOrder = { 3, 0, 4, 1, 5, 2, 6 }; // f c g d a e b
        int[] flatOrder = { 6, 2, 5, 1, 4, 0, 3 };  // b e a d g c f
        // The first |n| letters of the matching order are altered: "D" is 2, so f and c (indices 3
        // and 0) become 1.
        for (int i = 0; i < Math.Abs(n); i++)
        {
            if (n > 0) acc[sharpOrder[i]] = 1; else acc[flatOrder[i]] = -1;
        }
        return acc;
    }
}

/// <summary>A chord symbol such as "Am7", "G/B", "Fmaj7", "Dsus4".</summary>
public sealed class Chord
{
    public int Root { get; }
    public int Bass { get; }
    public int[] Intervals { get; }
    public string Symbol { get; }

    Chord(string symbol, int root, int bass, int[] intervals)
    {
        Symbol = symbol; Root = root; Bass = bass; Intervals = intervals;
    }

    /// <summary>
    /// Intervals can pass the octave, so the sum is wrapped: in "C9" the 14 becomes 2. A slash bass
    /// is not added here.
    /// </summary>
    public IEnumerable<int> PitchClasses => Intervals.Select(i => (Root + i) % 12);

    public static Chord Parse(string symbol)
    {
        string s = symbol;
        string bassPart = null;
        int slash = s.IndexOf('/');
        if (slash >= 0) { bassPart = s[(slash + 1)..]; s = s[..slash]; }
        int n = 1;
        // The root takes at most one accidental and the rest is the quality: "Bb7" splits into
        // "Bb" and "7".
        if (s.Length > 1 && (s[1] == '#' || s[1] == 'b')) n = 2;
        int root = Theory.ParsePitchClass(s[..n]);
        string q = s[n..];
        int[] iv = q switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m7" => new[] { 0, 3, 7, 10 },
            "6" => new[] { 0, 4, 7, 9 },
            "m6" => new[] { 0, 3, 7, 9 },
            "9" => new[] { 0, 4, 7, 10, 14 },
            "add9" => new[] { 0, 4, 7, 14 },
            "madd9" => new[] { 0, 3, 7, 14 },
            "sus4" => new[] { 0, 5, 7 },
            "sus2" => new[] { 0, 2, 7 },
            "7sus4" => new[] { 0, 5, 7, 10 },
            "dim" => new[] { 0, 3, 6 },
            "dim7" => new[] { 0, 3, 6, 9 },
            "m7b5" => new[] { 0, 3, 6, 10 },
            "aug" => new[] { 0, 4, 8 },
            "5" => new[] { 0, 7 },
            _ => throw new FormatException($"unknown chord quality '{q}' in '{symbol}'"),
        };
        // Without a slash the bass equals the root; "G/B" gives root 7 and bass 11, while "G/"
        // fails on the empty pitch.
        int bass = bassPart == null ? root : Theory.ParsePitchClass(bassPart);
        return new Chord(symbol, root, bass, iv);
    }
}
