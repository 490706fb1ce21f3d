using System.Security.Cryptography;
using System.Text;
using Gw.NoteReader;

namespace Glimmerway.Content;

/// <summary>A reason an import stops, in words for the player.</summary>
public sealed class ImportException : Exception
{
    public ImportException(string message, Exception cause = null) : base(message, cause) { }
}

/// <summary>
/// What an import learns of a player's score before anything is kept: its id (from its content), its title and
/// artist (from its meta events or its file name), and the notes of each of the five tabs.
/// </summary>
public sealed class ScoreInfo
{
    public const string ID_PREFIX = "my-";
    public const string UNKNOWN_ARTIST = "Unknown artist";
    public const int MAX_TEXT = 48;
    /// <summary>Larger files are not scores a player means to play (a score of an hour is well under a megabyte).</summary>
    public const int MAX_BYTES = 8 * 1024 * 1024;

    public string Id;
    public string Title;
    public string Artist;
    /// <summary>Notes per tab, sparsest first.</summary>
    public readonly Dictionary<NoteTab, int> Notes = new();
    /// <summary>Seconds of the latest note over all tabs.</summary>
    public float LastNote;
    /// <summary>Silence the song needs before its music so that every note is played.</summary>
    public float LeadIn;

    /// <summary>The song id of a score: its content hash, so the same score always gets the same id.</summary>
    public static string IdOf(byte[] score)
    {
        var hash = SHA256.HashData(score);
        return ID_PREFIX + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// Reads <paramref name="score"/> (the file <paramref name="fileName"/>) with the content-reader library, once per
    /// tab; throws <see cref="ImportException"/> when the library cannot read it or no tab has a note. The counts are
    /// of the notes a run plays, with the song's lead-in before its music.
    /// </summary>
    public static ScoreInfo Inspect(byte[] score, string fileName)
    {
        if (score.Length == 0) throw new ImportException("The file is empty.");
        if (score.Length > MAX_BYTES) throw new ImportException($"The file is {score.Length / (1024 * 1024)} MB: too large for a MIDI score.");
        var info = new ScoreInfo { Id = IdOf(score) };
        string error = null;
        var sheets = new Dictionary<NoteTab, List<NoteData>>();
        foreach (NoteTab tab in Enum.GetValues<NoteTab>())
        {
            NoteGeneration.GetNotes(score, tab, (notes, _) =>
            {
                sheets[tab] = notes;
                if (notes.Count > 0) info.LastNote = Math.Max(info.LastNote, notes[^1].timeAppear);
            }, text => error ??= text);
            if (error != null) throw new ImportException(error.TrimEnd('.') + ".");
        }
        info.LeadIn = Glimmerway.Content.LeadIn.Of(sheets.Values);
        foreach (var (tab, notes) in sheets) info.Notes[tab] = Glimmerway.Content.LeadIn.CountPlayable(notes, info.LeadIn);
        if (info.Notes.Values.All(n => n == 0)) throw new ImportException("The score has no notes to play on any difficulty.");
        var meta = MetaText.Read(score);
        var (fileTitle, fileArtist) = FromFileName(fileName);
        info.Title = meta.Title ?? fileTitle;
        info.Artist = meta.Artist ?? fileArtist ?? UNKNOWN_ARTIST;
        return info;
    }

    /// <summary>A title from a file name; "Artist - Title.mid" gives both.</summary>
    public static (string title, string artist) FromFileName(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName ?? "").Replace('_', ' ');
        int dash = name.IndexOf(" - ", StringComparison.Ordinal);
        if (dash > 0 && Clean(name[..dash]) is { } artist && Clean(name[(dash + 3)..]) is { } title) return (title, artist);
        return (Clean(name) ?? "Untitled", null);
    }

    /// <summary>Printable text on one line, spaces collapsed, at most <see cref="MAX_TEXT"/> characters; null when nothing is left.</summary>
    public static string Clean(string text)
    {
        if (text == null) return null;
        var b = new StringBuilder();
        foreach (char c in text.Normalize(NormalizationForm.FormC))
        {
            bool space = char.IsWhiteSpace(c) || char.IsControl(c);
            if (space) { if (b.Length > 0 && b[^1] != ' ') b.Append(' '); }
            else if (char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format) b.Append(c);
        }
        var s = b.ToString().Trim();
        if (s.Length > MAX_TEXT)
        {
            int cut = s.LastIndexOf(' ', MAX_TEXT - 1);
            s = s[..(cut > MAX_TEXT / 2 ? cut : MAX_TEXT - 1)].TrimEnd() + "…";
        }
        return s.Length > 0 ? s : null;
    }
}

/// <summary>
/// The title and artist a score names in the meta events of its first track (the conductor track of a format 1
/// file, the only track of a format 0 one): the sequence name is the title; an "Artist:", "Composer:" or "by" text,
/// or the copyright notice without its years, is the artist.
/// </summary>
public static class MetaText
{
    private static readonly string[] artistLabels = { "artist", "composer", "composed by", "music by", "words and music by", "written by", "performed by", "by" };
    // Names a sequencer gives a track ("Track 1", "control track", "(untitled)", "Copy of MIDI Track 02"): they name no
    // song. Words that are also titles ("Control", "Master") count only with a track word after them.
    private static readonly System.Text.RegularExpressions.Regex genericName = new(
        @"^[\[(<{]?\s*(?:(?:new|copy of|default|empty|main)\s+)?" +
        @"(?:(?:track|trk|untitled|unnamed|no\s?name|sequence|seq|conductor|tempo|midi|song|title|staff|part|channel|instrument)(?:[\s_-]*(?:track|map|sequence|data|events?|file))?" +
        @"|(?:control|master|system|global|setup|meta|timing|sync)[\s_-]*(?:track|map|sequence|data|events?))" +
        @"(?:[\s_#.:-]*\d+(?:[-_.:]\d+)*)?\s*[\])>}]?$",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    private static readonly System.Text.RegularExpressions.Regex copyrightNoise = new(
        @"(copyright|\(c\)|©|\(p\)|℗|all rights reserved\.?|\b(1[89]|20)\d\d\b(\s*[-–,]\s*\b(1[89]|20)\d\d\b)?)",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static (string Title, string Artist) Read(byte[] score)
    {
        string title = null, artist = null, copyright = null;
        foreach (var (type, text) in FirstTrackTexts(score))
        {
            // The notice's years and formulas go before the text is cut to length.
            var clean = ScoreInfo.Clean(type == 0x02 ? copyrightNoise.Replace(text, " ").Trim(' ', ',', '.', '-', ':') : text);
            if (clean == null) continue;
            switch (type)
            {
                case 0x03 when title == null && !genericName.IsMatch(clean):
                    title = clean;
                    break;
                case 0x01 when artist == null:
                    artist = Labelled(clean);
                    break;
                case 0x02 when copyright == null:
                    copyright = clean;
                    break;
            }
        }
        return (title, artist ?? copyright);
    }

    /// <summary>The name after an artist label ("Composer: J. S. Bach", "by J. S. Bach"), or null.</summary>
    private static string Labelled(string text)
    {
        foreach (var label in artistLabels)
        {
            if (!text.StartsWith(label, StringComparison.OrdinalIgnoreCase) || text.Length <= label.Length) continue;
            char next = text[label.Length];
            if (next != ':' && next != ' ' && next != '=') continue;
            return ScoreInfo.Clean(text[(label.Length + 1)..].TrimStart(':', '=', ' '));
        }
        return null;
    }

    /// <summary>The text meta events (type, text) of the first track chunk; a damaged track yields what came before the damage.</summary>
    public static List<(int type, string text)> FirstTrackTexts(byte[] b)
    {
        var found = new List<(int, string)>();
        int pos = 0;
        // The header chunk, then chunks up to the first track (unknown chunks are skipped).
        while (pos + 8 <= b.Length)
        {
            long len = (long)b[pos + 4] << 24 | (long)b[pos + 5] << 16 | (long)b[pos + 6] << 8 | b[pos + 7];
            bool track = b[pos] == 'M' && b[pos + 1] == 'T' && b[pos + 2] == 'r' && b[pos + 3] == 'k';
            int body = pos + 8;
            if (track)
            {
                int end = (int)Math.Min(b.Length, body + len);
                ReadTrack(b, body, end, found);
                break;
            }
            if (body + len > b.Length) break;
            pos = (int)(body + len);
        }
        return found;
    }

    private static void ReadTrack(byte[] b, int pos, int end, List<(int, string)> found)
    {
        int status = 0;
        while (pos < end)
        {
            if (!SequenceChain.VarLength(b, ref pos, end, out _)) return;
            if (pos >= end) return;
            int s = b[pos];
            if (s == 0xFF)
            {
                if (pos + 2 > end) return;
                int type = b[pos + 1];
                pos += 2;
                if (!SequenceChain.VarLength(b, ref pos, end, out long len) || pos + len > end) return;
                if (type is >= 0x01 and <= 0x07) found.Add((type, Decode(b.AsSpan(pos, (int)len))));
                if (type == 0x2F) return;
                pos += (int)len;
                status = 0;
            }
            else if (s is 0xF0 or 0xF7)
            {
                pos++;
                if (!SequenceChain.VarLength(b, ref pos, end, out long len) || pos + len > end) return;
                pos += (int)len;
                status = 0;
            }
            else
            {
                if (s >= 0x80) { status = s; pos++; }
                else if (status == 0) return;
                int kind = status & 0xF0;
                pos += kind is 0xC0 or 0xD0 ? 1 : 2;
            }
        }
    }

    /// <summary>UTF-8 when the bytes are valid UTF-8, else Latin-1 (the common encodings of score texts).</summary>
    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
