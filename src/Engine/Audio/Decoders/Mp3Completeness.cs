using System.Buffers.Binary;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>
/// Tells an MP3 cut short from a whole one where the file says how long it is: the Xing/Info frame that encoders
/// put first records the stream's size in bytes. Files without that frame cannot be checked.
/// </summary>
internal static class Mp3Completeness
{
    /// <summary>Returns a reason when the file is shorter than its Xing/Info frame says, else null.</summary>
    public static string? FindTruncation(ReadOnlySpan<byte> data)
    {
        int start = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            // ID3v2 size: four 7-bit bytes, plus a 10-byte footer when flagged
            int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            start = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
            if (start > data.Length)
            {
                return "truncated ID3 tag (the file ends inside it)";
            }
        }
        if (start + 4 > data.Length || data[start] != 0xFF || (data[start + 1] & 0xE0) != 0xE0)
        {
            return null;
        }
        bool mpeg1 = ((data[start + 1] >> 3) & 3) == 3;
        bool mono = (data[start + 3] >> 6) == 3;
        int sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int tag = start + 4 + sideInfo;
        if (tag + 12 > data.Length)
        {
            return null;
        }
        ReadOnlySpan<byte> id = data.Slice(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
        {
            return null;
        }
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(data[(tag + 4)..]);
        int field = tag + 8;
        if ((flags & 1) != 0)
        {
            field += 4; // frame count comes first
        }
        if ((flags & 2) == 0 || field + 4 > data.Length)
        {
            return null;
        }
        uint bytes = BinaryPrimitives.ReadUInt32BigEndian(data[field..]);
        long present = data.Length - start;
        return bytes > present ? $"truncated MP3 stream ({present} of {bytes} bytes present)" : null;
    }
}
