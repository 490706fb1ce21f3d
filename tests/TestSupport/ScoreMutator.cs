/*
 * Turns a valid score into a damaged one and describes the damage in words. Mutate seeds one
 * random generator with the case number and passes it through one to three calls of Step, each of
 * which picks one kind of damage and works on the result of the one before. The damage depends on
 * the order of the random draws, so adding, removing or moving a draw changes what existing case
 * numbers produce. Some steps change the array in place and others return a new one, so callers
 * must use the returned array.
 */
namespace Gw.NoteReader;

/// <summary>
/// Damages a score the way broken downloads, disks and writers do: flipped bytes, cut files,
/// inserted and deleted bytes, wrong chunk lengths and header fields, huge declared event lengths.
/// The robustness test and the fuzz benchmark use it; the same case number always gives the same damage.
/// </summary>
internal static class ScoreMutator
{
    public static byte[] Mutate(byte[] score, int caseNumber, out string what)
    {
        var rng = new Random(caseNumber);
        // Steps may write into the array they get, so the caller's score is copied once here.
        var data = (byte[])score.Clone();
        // One case in four gets two or three steps (the upper bound of Next is exclusive); the
        // others get one.
        int steps = rng.Next(4) == 0 ? rng.Next(2, 4) : 1;
        var done = new List<string>();
        for (int s = 0; s < steps; s++)
        {
            data = Step(data, rng, out string step);
            done.Add(step);
        }
        what = string.Join(", ", done);
        return data;
    }

    private static byte[] Step(byte[] d, Random rng, out string what)
    {
        // An earlier step can cut or delete everything. The cases below index into the array,
        // which would fail on an empty one.
        if (d.Length == 0)
        {
            what = "grow from nothing";
            return RandomBytes(rng, rng.Next(1, 32));
        }
        switch (rng.Next(8))
        {
            case 0:
            {
                int n = rng.Next(1, 9);
                // Half the flips land in the first bytes, where the header and first events are.
                for (int i = 0; i < n; i++)
                {
                    int at = rng.Next(2) == 0 ? rng.Next(Math.Min(d.Length, 64)) : rng.Next(d.Length);
                    // Either one bit is flipped or the whole byte is replaced; a replacement may
                    // happen to equal the old value.
                    if (rng.Next(2) == 0) d[at] ^= (byte)(1 << rng.Next(8));
                    else d[at] = (byte)rng.Next(256);
                }
                what = $"{n} byte flips";
                return d;
            }
            case 1:
            {
                // The result is at least one byte shorter than the input and can be empty.
                int keep = rng.Next(d.Length);
                what = $"cut to {keep} bytes";
                return d[..keep];
            }
            case 2:
            {
                // The + 1 lets the insertion point be the very end, which appends.
                int at = rng.Next(d.Length + 1);
                var bytes = RandomBytes(rng, rng.Next(1, 33));
                what = $"{bytes.Length} bytes inserted at {at}";
                return d[..at].Concat(bytes).Concat(d[at..]).ToArray();
            }
            case 3:
            {
                int at = rng.Next(d.Length);
                // The count is clipped at the end of the data: from byte 90 of 100, at most 10
                // bytes are copied. The copy is inserted at its target, not written over it, so
                // the score grows.
                int count = Math.Min(d.Length - at, rng.Next(1, 1025));
                int to = rng.Next(d.Length + 1);
                what = $"{count} bytes from {at} copied to {to}";
                return d[..to].Concat(d.Skip(at).Take(count)).Concat(d[to..]).ToArray();
            }
            case 4:
            {
                int at = rng.Next(d.Length);
                int count = Math.Min(d.Length - at, rng.Next(1, 65));
                what = $"{count} bytes deleted at {at}";
                return d[..at].Concat(d[(at + count)..]).ToArray();
            }
            case 5:
                return ChunkLength(d, rng, out what);
            case 6:
                return HeaderField(d, rng, out what);
            default:
                return EventLength(d, rng, out what);
        }
    }

    private static byte[] ChunkLength(byte[] d, Random rng, out string what)
    {
        var chunks = new List<int>();
        for (int i = 0; i + 8 <= d.Length; i++)
        {
            // Chunks are found by their first three letters, not by following lengths, so this
            // still works after earlier damage; the same letters inside event data match too. The
            // loop bound guarantees four length bytes after the name.
            if (d[i] == 'M' && d[i + 1] == 'T' && (d[i + 2] == 'h' || d[i + 2] == 'r')) chunks.Add(i);
        }
        if (chunks.Count == 0)
        {
            what = "no chunk to change";
            return d;
        }
        int at = chunks[rng.Next(chunks.Count)] + 4;
        // The length is big-endian and unsigned: 00 00 00 06 is 6. Without the casts to long, a
        // first byte of 0x80 or more would come out negative.
        long old = ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];
        long value = rng.Next(7) switch
        {
            0 => 0,
            1 => old - 1,
            2 => old + 1,
            3 => old + rng.Next(-300, 300),
            4 => 0xFFFFFFFF,
            5 => 0x7FFFFFFF,
            _ => (uint)rng.Next(),
        };
        // Wraps results outside 32 bits, so a length of 0 less 1 becomes 0xFFFFFFFF.
        value &= 0xFFFFFFFF;
        d[at] = (byte)(value >> 24);
        d[at + 1] = (byte)(value >> 16);
        d[at + 2] = (byte)(value >> 8);
        d[at + 3] = (byte)value;
        what = $"chunk length at {at} {old} -> {value}";
        return d;
    }

    private static byte[] HeaderField(byte[] d, Random rng, out string what)
    {
        if (d.Length < 14)
        {
            what = "header too short to change";
            return d;
        }
        int field = rng.Next(3);
        int value = rng.Next(5) switch
        {
            0 => 0,
            1 => 0xFFFF,
            2 => rng.Next(4),
            3 => 0x8000 | (rng.Next(256) << 8) | rng.Next(256), // SMPTE forms, valid or not
            _ => rng.Next(0x10000),
        };
        // The three fields are big-endian 16-bit numbers after the 8-byte chunk name and length,
        // at bytes 8, 10 and 12; hence the minimum of 14 bytes above.
        int at = 8 + 2 * field;
        d[at] = (byte)(value >> 8);
        d[at + 1] = (byte)value;
        what = $"header {(field == 0 ? "format" : field == 1 ? "track count" : "division")} -> 0x{value:X4}";
        return d;
    }

    /// <summary>Gives a meta or system-exclusive event a huge or wrong length.</summary>
    private static byte[] EventLength(byte[] d, Random rng, out string what)
    {
        var events = new List<int>();
        // Starts after the header. Stopping six bytes short leaves four bytes from i + 2, enough
        // for the longest length written below.
        for (int i = 14; i + 6 <= d.Length; i++)
        {
            // A byte pattern stands in for real parsing: 0xFF and a type below 0x80 is taken as a
            // meta event, with its length after the type, and 0xF0 as system-exclusive, with its
            // length right after it.
            if (d[i] == 0xFF && d[i + 1] < 0x80) events.Add(i + 2);
            else if (d[i] == 0xF0) events.Add(i + 1);
        }
        if (events.Count == 0)
        {
            what = "no event to change";
            return d;
        }
        int at = events[rng.Next(events.Count)];
        // Lengths hold seven bits per byte, with the top bit set on all but the last. The first
        // form decodes to 33554431, the second to at most 16383, the third to at most 127.
        byte[] length = rng.Next(3) switch
        {
            0 => new byte[] { 0x8F, 0xFF, 0xFF, 0x7F },
            1 => new byte[] { (byte)(0x80 | rng.Next(128)), (byte)rng.Next(128) },
            _ => new byte[] { (byte)rng.Next(128) },
        };
        // Overwrites without inserting, so a longer form also replaces the first bytes of the
        // event's data and the score keeps its size.
        Array.Copy(length, 0, d, at, Math.Min(length.Length, d.Length - at));
        what = $"event length at {at} overwritten";
        return d;
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var b = new byte[count];
        rng.NextBytes(b);
        return b;
    }
}
