/*
 * Turns WAV bytes into an AudioClip of interleaved stereo floats. Load reads the file and passes
 * its bytes to FromBytes, which walks the chunks, remembers the format and hands the first data
 * chunk to Decode. Decode checks the format, then either fills the clip directly at the mixer's
 * rate or leaves other rates to AudioClip.FromPcm. A refused file gives null with the reason in
 * error; on success error is empty.
 */
using System.Buffers.Binary;

namespace Gw.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// mono or stereo, any rate (resampled to 44.1 kHz). Errors come back as text, never as exceptions.
/// </summary>
public static class WavLoader
{
    /// <param name="leadFrames">Frames of silence before the sound, in the same clip.</param>
    public static AudioClip Load(string path, out string error, int leadFrames = 0)
    {
        byte[] bytes;
        try
        {
            // Gives a missing file its own message. One that vanishes between this check and the
            // read is caught below as an IOException.
            if (!File.Exists(path)) { error = $"file not found: {path}"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, out error, leadFrames);
    }

    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> b, out string error, int leadFrames = 0)
    {
        // A negative lead is the caller's mistake, not a fault of the file, so it throws instead
        // of filling error.
        if (leadFrames < 0) throw new ArgumentOutOfRangeException(nameof(leadFrames));
        error = "";
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE"))
        {
            error = "not a WAV file";
            return null;
        }
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // The first chunk follows the 12 bytes of RIFF tag, size and WAVE tag. The size in that
        // header is not checked.
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4));
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                // The 16 bytes read below must be both declared by the chunk and present in the
                // buffer.
                if (size < 16 || body + 16 > b.Length) { error = "truncated WAV file (format chunk)"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14));
                // 0xFFFE marks the extensible layout, whose real format code sits 24 bytes into
                // the chunk. If the chunk is too short for it, format stays 0xFFFE and Decode
                // refuses the file.
                if (format == 0xFFFE && size >= 40 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24)); // sub-format GUID's first field
            }
            else if (Tag(b, pos, "data"))
            {
                if (format < 0) { error = "WAV data before its format chunk"; return null; }
                long available = b.Length - body;
                // Writers that stream leave the size at 0 or all ones: the data runs to the end.
                bool open = size == 0 || size == 0xFFFFFFFF;
                if (!open && size > available) { error = $"truncated WAV file ({available} of {size} data bytes)"; return null; }
                // The cast cannot overflow, because either value is at most the length of the span
                // here.
                int dataLen = (int)(open ? available : size);
                return Decode(name, b.Slice(body, dataLen), format, channels, rate, bits, blockAlign, leadFrames, out error);
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is a long because size can be close to 4 GB.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = format < 0 ? "WAV file without a format chunk" : "WAV file without a data chunk";
        return null;
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits,
                            int blockAlign, int lead, out string error)
    {
        error = "";
        if (channels < 1 || channels > 2) { error = $"unsupported WAV channel count {channels} (mono or stereo only)"; return null; }
        // The rate was read as a signed number, so a huge value appears negative and is refused
        // here too.
        if (rate < 1000 || rate > 384000) { error = $"unsupported WAV sample rate {rate}"; return null; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            error = $"unsupported WAV encoding (format {format}, {bits} bits)";
            return null;
        }
        int bytesPer = bits / 8;
        // Samples are read as tightly packed, so the size worked out from bits and channels
        // overrules the header: 16-bit stereo is 4 bytes a frame.
        if (blockAlign != bytesPer * channels) blockAlign = bytesPer * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / blockAlign;
        if (rate == AudioClip.FREQUENCY)
        {
            // At the mixer's rate the samples go straight into the clip: one array for the song, its lead-in in front.
            if ((long)lead + frames > int.MaxValue / 2) { error = "WAV file too long for one clip"; return null; }
            var clip = new float[(lead + frames) * 2];
            // Writing starts after the lead-in; the new array is already zero, which is the
            // silence.
            int o = lead * 2;
            for (int f = 0; f < frames; f++)
            {
                var at = data.Slice(f * blockAlign);
                float l = Sample(at, isFloat, bits);
                clip[o++] = l;
                // Mono is copied to both sides, as the clip is stereo.
                clip[o++] = channels == 2 ? Sample(at.Slice(bytesPer), isFloat, bits) : l;
            }
            return new AudioClip(name, clip, lead + frames, lead + frames);
        }
        var pcm = new float[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Sample(data.Slice(i * bytesPer), isFloat, bits);
        return AudioClip.FromPcm(name, pcm, channels, rate, lead);
    }

    /// <summary>
    /// Integers are divided by half their range, giving -1 up to just under 1. The 8-bit form is
    /// unsigned around 128, so 0 gives -1 and 255 about 0.992. For 24 bits the top byte is cast to
    /// sbyte to carry the sign: FF FF FF is -1, not 16777215. Floats are not clamped. The last case
    /// takes whatever is left, so Decode must have checked the format first.
    /// </summary>
    static float Sample(ReadOnlySpan<byte> s, bool isFloat, int bits) => (isFloat, bits) switch
    {
        (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
        (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
        (_, 8) => (s[0] - 128) / 128f,
        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    /// <summary>
    /// Compares exactly, including case and the space in "fmt ". The tag must have at least four
    /// characters.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        if (at + 4 > b.Length) return false;
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }
}
