/*
 * Works out the exact length of an MP3 by walking its bytes frame by frame. Read skips a leading
 * ID3v2 tag, takes rate, channels and encoder delay from the first frame, then hops from header to
 * header by computed frame length, counting as it goes. Samples and Seconds derive from the fields
 * that Read fills.
 */
namespace Gw.SongTool.Tests;

/// <summary>Reads MPEG-1 Layer III frame headers and the LAME/Xing tag: enough to know an MP3's exact length.</summary>
public sealed class Mp3Frames
{
    public int SampleRate, Bitrate, Frames, EncoderDelay, Padding;
    public bool Stereo, HasInfoTag, Cbr = true;
    /// <summary>
    /// The info frame holds no music, so it is not counted: 101 frames with delay 576 and padding
    /// 1104 give 100 * 1152 - 1680 = 113520 samples.
    /// </summary>
    public long Samples => (long)(HasInfoTag ? Frames - 1 : Frames) * 1152 - EncoderDelay - Padding;
    public double Seconds => (double)Samples / SampleRate;

    static readonly int[] rates = { 44100, 48000, 32000 };
    static readonly int[] kbpsTable = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };

    public static Mp3Frames Read(byte[] b)
    {
        var m = new Mp3Frames();
        int pos = 0;
        // The tag size has seven bits per byte and leaves out the 10-byte tag header: 00 00 02 01
        // is 257, so frames start at byte 267.
        if (b.Length > 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
            pos = 10 + ((b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f));
        while (pos + 4 <= b.Length)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0)
            {
                if (pos + 128 == b.Length && b[pos] == 'T' && b[pos + 1] == 'A' && b[pos + 2] == 'G') break; // ID3v1
                throw new InvalidDataException($"lost frame sync at byte {pos}");
            }
            int version = (b[pos + 1] >> 3) & 3, layer = (b[pos + 1] >> 1) & 3;
            if (version != 3 || layer != 1) throw new InvalidDataException($"not MPEG-1 Layer III at byte {pos}");
            int kbps = kbpsTable[(b[pos + 2] >> 4) & 15];
            int rate = rates[(b[pos + 2] >> 2) & 3];
            int pad = (b[pos + 2] >> 1) & 1;
            bool stereo = ((b[pos + 3] >> 6) & 3) != 3;
            // Integer division drops the fraction: 128 kbps at 44100 Hz gives 417 bytes, or 418
            // with the pad bit.
            int len = 144000 * kbps / rate + pad;
            if (m.Frames == 0)
            {
                m.SampleRate = rate; m.Stereo = stereo; m.Bitrate = kbps;
                int side = stereo ? 32 : 17;
                int x = pos + 4 + side;
                string tag = System.Text.Encoding.ASCII.GetString(b, x, 4);
                if (tag is "Info" or "Xing")
                {
                    m.HasInfoTag = true;
                    int flags = b[x + 7];
                    // Each optional field takes space only when its flag is set, so the encoder
                    // name has no fixed offset.
                    int o = x + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
                    if (System.Text.Encoding.ASCII.GetString(b, o, 4) == "LAME")
                    {
                        int d = o + 21;
                        // Two 12-bit numbers share three bytes: 24 04 50 gives delay 0x240 = 576
                        // and padding 0x450 = 1104.
                        m.EncoderDelay = (b[d] << 4) | (b[d + 1] >> 4);
                        m.Padding = ((b[d + 1] & 0x0f) << 8) | b[d + 2];
                    }
                }
            }
            else if (kbps != m.Bitrate) m.Cbr = false;
            m.Frames++;
            pos += len;
        }
        return m;
    }
}
