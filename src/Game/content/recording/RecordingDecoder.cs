/*
 * Turns the bytes of a player's recording into a clip with its title and artist, or throws an
 * ImportException whose message is fit to show. Decoding from a path checks the file's size, reads
 * it whole and passes the bytes on; their first 12 bytes then choose the WAV, FLAC or Ogg branch,
 * and whatever matches none of these is tried as MP3. The WAV, FLAC and Ogg branches test the
 * declared length before decoding samples, so that an overlong file is refused early. All branches
 * then meet in the same checks of decoded length and loudness. The methods are static and pass
 * their results along instead of keeping state between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Gw.Engine.Audio;
using Glimmerway.Content;

namespace Glimmerway.Recording;

/// <summary>A player's recording, decoded: its sound at the mixer's rate and what its tags name.</summary>
public sealed class DecodedRecording
{
    public AudioClip Clip;
    /// <summary>"mp3", "ogg", "flac" or "wav": what the file turned out to be (whatever its name says).</summary>
    public string Format;
    /// <summary>
    /// For WAV and MP3 this stays null when no matching tag is found, so readers must allow for
    /// null here and in Artist.
    /// </summary>
    public string Title;
    public string Artist;
}

/// <summary>
/// Reads a recording of any of the formats a player is likely to own (MP3, Ogg Vorbis, FLAC, WAV), recognised by its
/// first bytes, and refuses with a reason in the player's words what cannot become a song: a file no decoder reads,
/// one too short or too long, one that is silent.
/// </summary>
public static class RecordingDecoder
{
    /// <summary>
    /// Lower case and with the dot, because IsRecordingFile lowers a path's extension before
    /// looking it up here. Decode does not consult this list.
    /// </summary>
    public static readonly string[] EXTENSIONS = { ".mp3", ".ogg", ".oga", ".flac", ".wav", ".wave" };
    public const double MIN_SECONDS = 20;
    public const double MAX_SECONDS = 20 * 60;
    /// <summary>Loudest sample below this (-60 dBFS) is silence to a listener.</summary>
    public const float SILENT_PEAK = 0.001f;
    /// <summary>Twenty minutes of uncompressed 96 kHz 32-bit stereo is under this; larger is refused unread.</summary>
    public const long MAX_BYTES = 1L << 30;

    /// <summary>
    /// Judges the name alone, without opening the file. A null path is treated as an empty one,
    /// which has no extension, and gives false.
    /// </summary>
    public static bool IsRecordingFile(string path) =>
        EXTENSIONS.Contains(Path.GetExtension(path ?? "").ToLowerInvariant());

    /// <summary>Decodes <paramref name="path"/> or throws <see cref="ImportException"/> naming why it cannot be a song.</summary>
    public static DecodedRecording Decode(string path, CancellationToken cancel = default)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // The size is tested before the read so that an oversized file never takes up memory.
            // A missing file throws here as an IOException, which the catch below turns into an
            // ImportException.
            var size = new FileInfo(path).Length;
            if (size > MAX_BYTES) throw new ImportException($"{name} is {size >> 20} MB: too large for a recording of at most {MAX_SECONDS / 60:0} minutes.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportException($"{name} cannot be read: {e.Message}");
        }
        return Decode(bytes, path, cancel);
    }

    /// <summary>
    /// The path gives the name for messages and for the clip. For MP3 it is also what the decoder
    /// is handed in place of the bytes, so it must then name a file with the same content.
    /// </summary>
    public static DecodedRecording Decode(byte[] bytes, string path, CancellationToken cancel = default)
    {
        string name = Path.GetFileName(path);
        if (bytes.Length == 0) throw new ImportException($"{name} is empty.");
        var result = new DecodedRecording();
        // A file under 12 bytes gives a shorter span, so each branch tests the length before it
        // slices.
        var head = bytes.AsSpan(0, Math.Min(bytes.Length, 12));
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            result.Format = "wav";
            double declared = WavSeconds(bytes);
            // A declared length of 0 means unknown and passes; the check on the decoded clip then
            // decides.
            if (declared > MAX_SECONDS) throw TooLong(name, declared);
            result.Clip = WavLoader.FromBytes(Path.GetFileNameWithoutExtension(path), bytes, out var error)
                ?? throw Unreadable(name, "WAV", error);
            (result.Title, result.Artist) = WavTags(bytes);
        }
        else if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8))
        {
            result.Format = "flac";
            var flac = new FlacDecoder(bytes);
            if (flac.DeclaredSeconds > MAX_SECONDS) throw TooLong(name, flac.DeclaredSeconds);
            result.Clip = flac.Decode(Path.GetFileNameWithoutExtension(path), out var error, cancel) ?? throw Unreadable(name, "FLAC", error);
            result.Title = flac.Title;
            result.Artist = flac.Artist;
        }
        else if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            result.Format = "ogg";
            result.Clip = DecodeVorbis(bytes, name, path, out result.Title, out result.Artist, cancel);
        }
        else
        {
            // MP3 has no fixed first bytes (a tag, or a frame's sync anywhere near the start): its decoder decides.
            var clip = Mp3Importer.DecodeFile(path, out var error);
            // Anything unrecognised ends up here, so the message names all the formats instead of
            // quoting an MP3 error about a file that may not be MP3.
            if (clip == null)
                throw new ImportException($"{name} is not a recording any decoder here reads (MP3, Ogg Vorbis, FLAC or WAV).");
            result.Format = "mp3";
            result.Clip = clip;
            (result.Title, result.Artist) = Id3Tags(bytes);
        }
        // The WAV and MP3 decoders are given no token, so this is where a cancellation during them
        // takes effect.
        cancel.ThrowIfCancellationRequested();
        // Measured on the decoded sound, which catches headers that gave no length or a wrong one.
        // Both limits are inclusive: exactly 20 s passes. The loudness test comes last because it
        // scans the samples.
        var length = result.Clip.Length;
        if (length > MAX_SECONDS) throw TooLong(name, length);
        if (length < MIN_SECONDS) throw new ImportException($"{name} lasts {length:0.#} s: a song needs at least {MIN_SECONDS:0} s of music.");
        if (Peak(result.Clip) < SILENT_PEAK) throw new ImportException($"{name} is silent: there is nothing to play to.");
        return result;
    }

    /// <summary>
    /// Whole seconds are split into minutes and padded seconds: 1265.9 becomes 1265, shown as
    /// 21:05.
    /// </summary>
    private static ImportException TooLong(string name, double seconds) =>
        new($"{name} lasts {(int)seconds / 60}:{(int)seconds % 60:00}: recordings of at most {MAX_SECONDS / 60:0} minutes are taken.");

    /// <summary>
    /// The reason is followed by a full stop here, so it should come without one.
    /// </summary>
    private static ImportException Unreadable(string name, string format, string why) =>
        new($"{name} cannot be decoded as {format}: {why}.");

    private static float Peak(AudioClip clip)
    {
        float peak = 0;
        foreach (var s in clip.GetDecodedData()) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static AudioClip DecodeVorbis(byte[] bytes, string name, string path, out string title, out string artist, CancellationToken cancel)
    {
        title = artist = null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || channels > 2) throw new ImportException($"{name} has {channels} channels: mono or stereo recordings are taken.");
            if (reader.TotalTime.TotalSeconds > MAX_SECONDS) throw TooLong(name, reader.TotalTime.TotalSeconds);
            title = ScoreInfo.Clean(reader.Tags?.Title);
            artist = ScoreInfo.Clean(reader.Tags?.Artist);
            // TotalSamples counts per channel, hence the multiplication: three minutes of 44.1 kHz
            // stereo reserve 15,876,000 floats. The bounds keep a negative or huge count from
            // breaking the cast.
            var pcm = new List<float>((int)Math.Min(int.MaxValue / 4, Math.Max(0, reader.TotalSamples) * channels));
            // A quarter of a second per read, which is also how often cancellation is checked.
            var buffer = new float[rate * channels / 4];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                // Stops a stream that runs on past its declared length before it fills memory; the
                // extra second leaves borderline lengths to the final check.
                if (pcm.Count / channels > (MAX_SECONDS + 1) * rate) throw TooLong(name, pcm.Count / channels / (double)rate);
                // Drops a trailing partial frame, since one odd sample would swap left and right
                // from there on.
                pcm.AddRange(buffer.AsSpan(0, read - read % channels));
            }
            if (pcm.Count == 0) throw Unreadable(name, "Ogg Vorbis", "it holds no sound");
            // The span is a view of the list's own storage, which spares a copy; the list must not
            // grow while it is in use.
            return AudioClip.FromPcm(Path.GetFileNameWithoutExtension(path), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pcm), channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NullReferenceException or InvalidOperationException)
        {
            // Decoder failures on damaged data become a readable refusal. A cancellation is not
            // among the caught types and reaches the caller as itself.
            throw Unreadable(name, "Ogg Vorbis", e.Message.TrimEnd('.'));
        }
    }

    /// <summary>Seconds a WAV file's header declares (0 when it says nothing sensible), read before its data.</summary>
    internal static double WavSeconds(byte[] b)
    {
        // Chunks start after the 12 bytes of RIFF, size and WAVE. The byte rate stays 0 until a
        // format chunk is met, so a data chunk ahead of it yields 0.
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            // The byte rate lies 8 bytes into the chunk's body. A data size of 1,764,000 at
            // 176,400 bytes a second gives 10 s; sizes of 0 and 0xFFFFFFFF count as undeclared.
            if (Tag(b, pos, "fmt ") && pos + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            else if (Tag(b, pos, "data"))
                return byteRate > 0 && size != 0 && size != 0xFFFFFFFF ? size / (double)byteRate : 0;
            // Chunks are padded to even length: one at 12 with size 17 is followed by one at 38.
            // The sum is a long because a 32-bit size could overflow an int.
            long next = (long)pos + 8 + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        return 0;
    }

    /// <summary>The INAM (title) and IART (artist) texts of a WAV file's LIST INFO chunk.</summary>
    internal static (string title, string artist) WavTags(byte[] b)
    {
        string title = null, artist = null;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4)), int.MaxValue - 16);
            if (Tag(b, pos, "LIST") && pos + 12 <= b.Length && Tag(b, pos + 8, "INFO"))
            {
                // Clamped to the file, so a list cut short still gives up the entries it holds.
                int end = (int)Math.Min(b.Length, (long)pos + 8 + size);
                for (int p = pos + 12; p + 8 <= end;)
                {
                    // The loop's condition keeps the remaining room from going negative, and an
                    // entry claiming more is cut to it.
                    int len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p + 4)), (uint)(end - p - 8));
                    var text = Encoding.UTF8.GetString(b, p + 8, len).TrimEnd('\0');
                    if (Tag(b, p, "INAM")) title ??= ScoreInfo.Clean(text);
                    if (Tag(b, p, "IART")) artist ??= ScoreInfo.Clean(text);
                    p += 8 + len + (len & 1);
                }
            }
            long next = (long)pos + 8 + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        return (title, artist);
    }

    /// <summary>Title and artist from an ID3v2 tag at the start (v2.2 to v2.4), else an ID3v1 tag at the end.</summary>
    internal static (string title, string artist) Id3Tags(byte[] b)
    {
        string title = null, artist = null;
        if (b.Length >= 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
        {
            int version = b[3];
            // Each byte carries seven bits: 0, 0, 2, 1 means 257. The count leaves out the 10-byte
            // header, which the next line adds.
            int size = (b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f);
            int end = Math.Min(b.Length, 10 + size);
            int p = 10;
            // Version 4 counts the size field within the extended header's size; version 3 does
            // not, hence the added 4.
            if ((b[5] & 0x40) != 0 && version >= 3 && p + 4 <= end) // extended header
                p += version == 4 ? Syncsafe(b, p) : 4 + BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(p));
            // Version 2 frames have a 3-byte name and 3-byte size; later ones have 4 and 4 plus
            // two flag bytes.
            int idLen = version == 2 ? 3 : 4, head = version == 2 ? 6 : 10;
            // A zero byte where a name should start marks the padding after the last frame.
            while (p + head <= end && b[p] != 0)
            {
                string id = Encoding.ASCII.GetString(b, p, idLen);
                // The size's encoding depends on the version: bytes 0, 0, 1, 0x7F mean 255 in
                // version 4 but 383 in version 3.
                int len = version == 2 ? b[p + 3] << 16 | b[p + 4] << 8 | b[p + 5]
                    : version == 4 ? Syncsafe(b, p + 4) : BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(p + 4));
                // Ends the walk but keeps what was found; the tag at the file's end may still
                // supply the rest.
                if (len < 0 || p + head + len > end) break;
                if (id is "TIT2" or "TT2") title ??= Id3Text(b.AsSpan(p + head, len));
                if (id is "TPE1" or "TP1") artist ??= Id3Text(b.AsSpan(p + head, len));
                p += head + len;
            }
        }
        // Fills each field separately, so a title from the first tag can be joined by an artist
        // from this one. The fields are 30 bytes each, the title 3 bytes into the 128-byte block
        // and the artist 33.
        if ((title == null || artist == null) && b.Length >= 128 && b[^128] == 'T' && b[^127] == 'A' && b[^126] == 'G')
        {
            title ??= ScoreInfo.Clean(Encoding.Latin1.GetString(b, b.Length - 125, 30).TrimEnd('\0', ' '));
            artist ??= ScoreInfo.Clean(Encoding.Latin1.GetString(b, b.Length - 95, 30).TrimEnd('\0', ' '));
        }
        return (title, artist);
    }

    private static int Syncsafe(byte[] b, int p) => (b[p] & 0x7f) << 21 | (b[p + 1] & 0x7f) << 14 | (b[p + 2] & 0x7f) << 7 | (b[p + 3] & 0x7f);

    private static string Id3Text(ReadOnlySpan<byte> frame)
    {
        // The first byte names the encoding, so a shorter frame holds no text; null lets a later
        // frame or the closing tag fill the field.
        if (frame.Length < 2) return null;
        var body = frame[1..];
        // Encoding 1 is UTF-16 with a byte order mark: FE FF is swapped to little-endian, a
        // leading FF has its mark skipped, and text without a mark is read as little-endian.
        string text = frame[0] switch
        {
            1 => Encoding.Unicode.GetString(body.Length >= 2 && body[0] == 0xFE && body[1] == 0xFF ? SwapToLittle(body[2..]) : body.Length >= 2 && body[0] == 0xFF ? body[2..] : body),
            2 => Encoding.BigEndianUnicode.GetString(body),
            3 => Encoding.UTF8.GetString(body),
            _ => Encoding.Latin1.GetString(body),
        };
        // Keeps only the text before the first NUL, which drops a terminator and any further
        // values.
        int nul = text.IndexOf('\0');
        return ScoreInfo.Clean(nul >= 0 ? text[..nul] : text);
    }

    private static byte[] SwapToLittle(ReadOnlySpan<byte> be)
    {
        // Rounded down to even, matching the loop, so an odd last byte is dropped: 5 bytes give 4.
        var b = new byte[be.Length & ~1];
        for (int i = 0; i + 1 < be.Length; i += 2) { b[i] = be[i + 1]; b[i + 1] = be[i]; }
        return b;
    }

    private static bool Tag(byte[] b, int at, string tag)
    {
        // Too few bytes left counts as no match, so callers may probe near the end. The tag must
        // have at least four characters, and case and spaces count.
        if (at + 4 > b.Length) return false;
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }
}
