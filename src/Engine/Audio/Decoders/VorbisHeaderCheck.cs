using System.Buffers.Binary;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>
/// Checks the three headers of a Vorbis stream before the decoder sees them: the decoder allocates whatever the
/// comment header's lengths and the codebooks' entry counts declare, so a file of a few hundred bytes could claim
/// gigabytes and seconds of work.
/// </summary>
internal static class VorbisHeaderCheck
{
    /// <summary>Returns why the headers are refused, or null when they are sound (or cannot be found: the decoder says why).</summary>
    public static string? FindProblem(ReadOnlySpan<byte> data)
    {
        // the first three packets of the first logical stream, put back together from their pages' segments
        var packets = new List<byte[]>(3);
        var current = new List<byte>();
        int pos = 0;
        uint serial = 0;
        bool first = true;
        while (packets.Count < 3 && pos + 27 <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]);
            int segments = data[pos + 26];
            int body = pos + 27 + segments;
            if (body > data.Length)
            {
                return null;
            }
            if (first)
            {
                serial = pageSerial;
                first = false;
            }
            int at = body;
            for (int i = 0; i < segments; i++)
            {
                int length = data[pos + 27 + i];
                if (pageSerial == serial && packets.Count < 3)
                {
                    if (at + length > data.Length)
                    {
                        return null;
                    }
                    for (int b = 0; b < length; b++)
                    {
                        current.Add(data[at + b]);
                    }
                    if (length < 255)
                    {
                        packets.Add([.. current]);
                        current.Clear();
                    }
                }
                at += length;
            }
            pos = at;
        }
        if (packets.Count < 3 && current.Count > 0)
        {
            packets.Add([.. current]); // the file ends inside a header: check what is there
        }
        if (packets.Count == 0)
        {
            return null;
        }
        return CheckIdentification(packets[0])
            ?? (packets.Count > 1 ? CheckComments(packets[1]) : null)
            ?? (packets.Count > 2 ? VorbisCodebookCheck.FindProblem(packets[2]) : null)
            ?? CheckGranules(data, serial, packets[0]);
    }

    private static bool IsIdentification(ReadOnlySpan<byte> p) => p.Length >= 30 && p[0] == 1 && p.Slice(1, 6).SequenceEqual("vorbis"u8);

    private static string? CheckIdentification(ReadOnlySpan<byte> p)
    {
        if (p.Length < 16 || p[0] != 1 || !p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        if (DecodeLimits.CheckLayout(p[11], BinaryPrimitives.ReadUInt32LittleEndian(p[12..])) is { } layout)
        {
            return layout;
        }
        if (p.Length < 30)
        {
            return "damaged Vorbis identification header (it is cut short)";
        }
        // the decoder sizes its windows from these and loops on sizes the format does not have
        int small = p[28] & 0x0F, large = p[28] >> 4;
        if (small < 6 || large > 13 || small > large)
        {
            return $"damaged Vorbis identification header (block sizes 2^{small} and 2^{large}; the format allows 2^6 to 2^13, the first no larger)";
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(p[7..]) != 0 || (p[29] & 1) == 0)
        {
            return "damaged Vorbis identification header (unknown version or no framing bit)";
        }
        return null;
    }

    /// <summary>
    /// The decoder trims the stream's end to the last granule position and spins when that position is beyond what
    /// the packets can give: each audio packet gives at most half a long block of frames, so the positions must rise
    /// (or stay) and never pass that bound.
    /// </summary>
    private static string? CheckGranules(ReadOnlySpan<byte> data, uint serial, ReadOnlySpan<byte> identification)
    {
        if (!IsIdentification(identification))
        {
            return null;
        }
        long halfLongBlock = 1L << ((identification[28] >> 4) - 1);
        long packets = 0, previous = 0;
        int pos = 0;
        while (pos + 27 <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length)
            {
                break;
            }
            int at = pos + 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                int length = data[pos + 27 + i];
                if (length < 255)
                {
                    packets++;
                }
                at += length;
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]);
            // -1: no packet ends on this page
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]) == serial && granule != -1)
            {
                long bound = Math.Max(0, packets - 3) * halfLongBlock;
                if (granule < previous || granule > bound)
                {
                    return $"damaged Ogg page at byte {pos} (granule position {granule} does not follow from the audio before it)";
                }
                previous = granule;
            }
            pos = at;
        }
        return null;
    }

    /// <summary>The last granule position of the file's pages: the stream's length in frames, as its writer recorded it.</summary>
    public static long LastGranule(ReadOnlySpan<byte> data)
    {
        long last = 0;
        int pos = 0;
        while (pos + 27 <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length)
            {
                break;
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]);
            if (granule > 0)
            {
                last = granule;
            }
            int at = pos + 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                at += data[pos + 27 + i];
            }
            pos = at;
        }
        return last;
    }

    private static string? CheckComments(ReadOnlySpan<byte> p)
    {
        if (p.Length < 7 || p[0] != 3 || !p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        const string damaged = "damaged Vorbis comment header (it declares more data than it holds)";
        ReadOnlySpan<byte> rest = p[7..];
        if (!Skip(ref rest))
        {
            return damaged; // vendor string
        }
        if (rest.Length < 4)
        {
            return damaged;
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        rest = rest[4..];
        // every comment takes at least its four length bytes
        if (count > rest.Length / 4)
        {
            return damaged;
        }
        for (uint i = 0; i < count; i++)
        {
            if (!Skip(ref rest))
            {
                return damaged;
            }
        }
        return null;
    }

    // skips one length-prefixed string; false when the length runs past the packet
    private static bool Skip(ref ReadOnlySpan<byte> rest)
    {
        if (rest.Length < 4)
        {
            return false;
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        if (length > rest.Length - 4)
        {
            return false;
        }
        rest = rest[(4 + (int)length)..];
        return true;
    }
}
