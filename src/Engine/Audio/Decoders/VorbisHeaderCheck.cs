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
            ?? (packets.Count > 2 ? VorbisCodebookCheck.FindProblem(packets[2]) : null);
    }

    private static string? CheckIdentification(ReadOnlySpan<byte> p)
    {
        if (p.Length < 16 || p[0] != 1 || !p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        return DecodeLimits.CheckLayout(p[11], BinaryPrimitives.ReadUInt32LittleEndian(p[12..]));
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
