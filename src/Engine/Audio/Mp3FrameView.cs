/*
 * Presents one frame of the shared file array to the decoder as header fields and a bit stream,
 * without copying the bytes. Set must come first: it picks the frame and rewinds, after which
 * ReadBits moves forward until Reset. Each decoding thread in Mp3Decode reuses one view for its
 * frames, since the read position is mutable state.
 */
using NLayer;

namespace Gw.Engine.Audio;

/// <summary>One layer III frame inside the file's bytes, in the form NLayer's frame decoder reads.</summary>
internal sealed class Mp3FrameView : IMpegFrame
{
    byte[] buf;
    int start;
    int end;
    uint header;
    int length;
    int readPos;
    ulong bucket;
    int bitsInBucket;

    public void Set(byte[] data, int offset)
    {
        Mp3Layout.ParseHeader(data, offset, out var h);
        buf = data;
        start = offset;
        length = h.Length;
        end = offset + h.Length;
        header = (uint)(data[offset] << 24 | data[offset + 1] << 16 | data[offset + 2] << 8 | data[offset + 3]);
        // Comes last because Reset reads both start and header.
        Reset();
    }

    static readonly int[] ratesV1 = { 44100, 48000, 32000 };
    static readonly int[] kbpsV1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    static readonly int[] kbpsV2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };

    int VersionBits => (int)(header >> 19) & 3;

    /// <summary>
    /// Version bits 3 keep the table rate, 2 halve it and others quarter it: 44100 gives 22050 or
    /// 11025.
    /// </summary>
    public int SampleRate => ratesV1[SampleRateIndex] >> (VersionBits == 3 ? 0 : VersionBits == 2 ? 1 : 2);
    public int SampleRateIndex => (int)(header >> 10) & 3;
    public int FrameLength => length;
    public int BitRate => (VersionBits == 3 ? kbpsV1 : kbpsV2)[BitRateIndex] * 1000;
    public MpegVersion Version => VersionBits switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
    public MpegLayer Layer => MpegLayer.LayerIII;
    public MpegChannelMode ChannelMode => (MpegChannelMode)((header >> 6) & 3);
    public int ChannelModeExtension => (int)(header >> 4) & 3;
    public int SampleCount => VersionBits == 3 ? 1152 : 576;
    public int BitRateIndex => (int)(header >> 12) & 15;
    public bool IsCopyrighted => (header & 8) != 0;
    /// <summary>
    /// The header bit is inverted: zero means a two-byte CRC follows, which Reset skips.
    /// </summary>
    public bool HasCrc => (header & 0x10000) == 0;
    public bool IsCorrupted => false;

    public void Reset()
    {
        readPos = start + 4 + (HasCrc ? 2 : 0);
        bucket = 0;
        bitsInBucket = 0;
    }

    /// <summary>
    /// Reads big-endian, at most 32 bits. Asking for 12 bits from empty loads two bytes and keeps 4
    /// for the next call. Running past the frame throws, which DecodeChunk turns into silence.
    /// </summary>
    public int ReadBits(int bitCount)
    {
        if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        while (bitsInBucket < bitCount)
        {
            if (readPos >= end) throw new EndOfStreamException();
            bucket = bucket << 8 | buf[readPos++];
            bitsInBucket += 8;
        }
        bitsInBucket -= bitCount;
        return (int)((bucket >> bitsInBucket) & ((1UL << bitCount) - 1));
    }
}
