namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>
/// Walks the codebooks at the start of a Vorbis setup header and refuses entry counts no encoder writes: the
/// decoder builds a Huffman table for every declared entry, and a run-length coded book can declare sixteen million
/// entries in a few bytes.
/// </summary>
internal static class VorbisCodebookCheck
{
    /// <summary>Entries of all codebooks together; encoders stay far below (their largest books hold a few thousand).</summary>
    public const int MaxTotalEntries = 1 << 20;

    /// <summary>Lookup values of all codebooks together (entries × dimensions for the expanded tables).</summary>
    public const long MaxTotalLookupValues = 1 << 22;

    private const string TooBig = "damaged Vorbis setup header (its codebooks declare more entries than any encoder writes)";

    /// <summary>Returns why the setup header is refused, or null (also when it is damaged in other ways: the decoder says why).</summary>
    public static string? FindProblem(byte[] packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        var bits = new BitReader(packet, 7 * 8);
        int books = (int)bits.Read(8) + 1;
        long totalEntries = 0;
        long totalLookup = 0;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342)
            {
                return null;
            }
            long dimensions = bits.Read(16);
            long entries = bits.Read(24);
            totalEntries += entries;
            if (bits.Exhausted)
            {
                return null;
            }
            if (totalEntries > MaxTotalEntries)
            {
                return TooBig;
            }
            if (!SkipLengths(ref bits, entries))
            {
                return null;
            }
            long lookupType = bits.Read(4);
            if (lookupType is 1 or 2)
            {
                bits.Read(32); // minimum value
                bits.Read(32); // delta
                long valueBits = bits.Read(4) + 1;
                bits.Read(1);  // sequence flag
                // both kinds are expanded to a table of entries × dimensions values
                totalLookup += entries * dimensions;
                if (totalLookup > MaxTotalLookupValues)
                {
                    return TooBig;
                }
                long stored = lookupType == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
                bits.Skip(stored * valueBits);
            }
            else if (lookupType != 0)
            {
                return null;
            }
            if (bits.Exhausted)
            {
                return null;
            }
        }
        return null;
    }

    // codeword lengths: one per entry, or (ordered) runs of entries per length; false when the header is damaged
    private static bool SkipLengths(ref BitReader bits, long entries)
    {
        bool ordered = bits.Read(1) == 1;
        if (ordered)
        {
            long length = bits.Read(5) + 1;
            for (long current = 0; current < entries; length++)
            {
                if (length > 32 || bits.Exhausted)
                {
                    return false;
                }
                current += bits.Read(BitLength(entries - current));
                if (current > entries)
                {
                    return false;
                }
            }
            return true;
        }
        bool sparse = bits.Read(1) == 1;
        for (long e = 0; e < entries && !bits.Exhausted; e++)
        {
            if (!sparse || bits.Read(1) == 1)
            {
                bits.Read(5);
            }
        }
        return !bits.Exhausted;
    }

    private static int BitLength(long value)
    {
        int n = 0;
        for (; value > 0; value >>= 1)
        {
            n++;
        }
        return n;
    }

    // the largest r with r^dimensions <= entries
    private static long Lookup1Values(long entries, long dimensions)
    {
        if (dimensions == 0)
        {
            return 0;
        }
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && !PowAtMost(r, dimensions, entries))
        {
            r--;
        }
        while (PowAtMost(r + 1, dimensions, entries))
        {
            r++;
        }
        return r;
    }

    private static bool PowAtMost(long r, long exponent, long limit)
    {
        long value = 1;
        for (long i = 0; i < exponent; i++)
        {
            value *= r;
            if (value > limit)
            {
                return false;
            }
            if (r <= 1)
            {
                return true;
            }
        }
        return true;
    }

    /// <summary>Reads the packet's bits least significant first, as Vorbis packs them.</summary>
    private struct BitReader(byte[] data, long position)
    {
        private long _position = position;

        public readonly bool Exhausted => _position > (long)data.Length * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, _position++)
            {
                if (_position >= (long)data.Length * 8)
                {
                    _position = (long)data.Length * 8 + 1;
                    return value;
                }
                if ((data[_position >> 3] & (1 << (int)(_position & 7))) != 0)
                {
                    value |= 1L << i;
                }
            }
            return value;
        }

        public void Skip(long count) => _position = Math.Min(_position + count, (long)data.Length * 8 + 1);
    }
}
