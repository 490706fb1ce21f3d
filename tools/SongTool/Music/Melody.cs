namespace Gw.SongTool.Music;

/// <summary>One parsed melody note; times in beats from the start of its section.</summary>
public readonly record struct MelodyNote(double Start, double Length, int Pitch, bool Accent);

/// <summary>
/// A small melody notation: "e4 e f g | g f e d | c2. r4".
/// Letters a–g with # or b (a second 'b' after the letter), ' and , for octave jumps,
/// then a note value (1, 2, 4, 8, 16, dots allowed; the last value carries over),
/// '~' ties into the next note, '>' accents, "r" is a rest, '|' checks a bar line.
/// Pitches are relative: each note is placed within a fourth of the one before,
/// as on a staff, starting from a reference pitch. Letters follow the key signature
/// unless an accidental or 'n' (natural) is written.
/// </summary>
public static class Melody
{
    public static List<MelodyNote> Parse(string text, int referencePitch, int[] keySignature, int beatsPerBar, out double lengthBeats)
    {
        var notes = new List<MelodyNote>();
        double pos = 0;
        double value = 1; // beats
        int prevStep = StepOf(referencePitch);
        bool tiePending = false;
        foreach (string raw in text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|")
            {
                double inBar = pos % beatsPerBar;
                if (Math.Abs(inBar) > 1e-9 && Math.Abs(inBar - beatsPerBar) > 1e-9)
                    throw new FormatException($"bar line at beat {pos} is not on a bar boundary (near note {notes.Count}) in \"{Excerpt(text, notes.Count)}\"");
                continue;
            }
            int i = 0;
            string t = raw;
            char c = char.ToLowerInvariant(t[0]);
            bool rest = c == 'r';
            int pitch = -1;
            if (!rest)
            {
                int letter = Theory.LetterIndex(c);
                i = 1;
                int? acc = null;
                if (i < t.Length && t[i] == '#') { acc = 1; i++; }
                else if (i < t.Length && t[i] == 'b') { acc = -1; i++; }
                else if (i < t.Length && t[i] == 'n') { acc = 0; i++; }
                // Nearest staff position to the previous note.
                int prevOct = Math.DivRem(prevStep, 7, out int prevLetter);
                if (prevLetter < 0) { prevLetter += 7; prevOct--; }
                int best = int.MaxValue, bestStep = 0;
                for (int o = prevOct - 1; o <= prevOct + 1; o++)
                {
                    int step = o * 7 + letter;
                    int d = Math.Abs(step - prevStep);
                    if (d < best) { best = d; bestStep = step; }
                }
                while (i < t.Length && (t[i] == '\'' || t[i] == ','))
                {
                    bestStep += t[i] == '\'' ? 7 : -7;
                    i++;
                }
                prevStep = bestStep;
                int octave = Math.DivRem(bestStep, 7, out int l);
                if (l < 0) { l += 7; octave--; }
                int a = acc ?? keySignature[l];
                pitch = 12 * (octave + 1) + Theory.NaturalPc(l) + a;
            }
            else i = 1;
            int digitsStart = i;
            while (i < t.Length && char.IsDigit(t[i])) i++;
            if (i > digitsStart)
            {
                int denom = int.Parse(t[digitsStart..i]);
                if (denom is not (1 or 2 or 4 or 8 or 16 or 32)) throw new FormatException($"bad note value in '{raw}'");
                value = 4.0 / denom;
                double add = value / 2;
                while (i < t.Length && t[i] == '.') { value += add; add /= 2; i++; }
            }
            bool tie = false, accent = false;
            while (i < t.Length)
            {
                if (t[i] == '~') tie = true;
                else if (t[i] == '>') accent = true;
                else throw new FormatException($"cannot read melody token '{raw}'");
                i++;
            }
            if (rest)
            {
                tiePending = false;
                pos += value;
                continue;
            }
            if (tiePending && notes.Count > 0 && notes[^1].Pitch == pitch)
            {
                var last = notes[^1];
                notes[^1] = last with { Length = last.Length + value };
            }
            else notes.Add(new MelodyNote(pos, value, pitch, accent));
            tiePending = tie;
            pos += value;
        }
        lengthBeats = pos;
        return notes;
    }

    static int StepOf(int midiPitch)
    {
        int octave = midiPitch / 12 - 1;
        int pc = midiPitch % 12;
        int[] letterOfPc = { 0, 0, 1, 1, 2, 3, 3, 4, 4, 5, 5, 6 };
        return octave * 7 + letterOfPc[pc];
    }

    static string Excerpt(string text, int noteIndex) => text.Length > 80 ? text[..80] + "…" : text;
}
