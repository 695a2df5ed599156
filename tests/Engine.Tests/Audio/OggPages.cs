using System.Buffers.Binary;

namespace RoomBoxer.Engine.Tests.Audio;

/// <summary>Edits the pages of an Ogg file and writes their checksums again, so only the edit is damaged.</summary>
internal static class OggPages
{
    private static readonly uint[] s_crc = MakeTable();

    /// <summary>The file with <paramref name="edit"/> applied to each page (page index, page bytes), checksums renewed.</summary>
    public static byte[] Rewrite(byte[] ogg, Action<int, byte[]> edit)
    {
        var output = new List<byte>();
        int pos = 0, index = 0;
        while (pos < ogg.Length)
        {
            int segments = ogg[pos + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += ogg[pos + 27 + i];
            }
            byte[] page = ogg[pos..(pos + 27 + segments + body)];
            edit(index++, page);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), 0);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
            output.AddRange(page);
            pos += page.Length;
        }
        return [.. output];
    }

    /// <summary>Sets one byte of the identification header, counted from its packet type byte.</summary>
    public static byte[] WithIdentificationByte(byte[] ogg, int offset, byte value) => Rewrite(ogg, (i, page) =>
    {
        if (i == 0)
        {
            page[page.AsSpan().IndexOf([(byte)1, .. "vorbis"u8]) + offset] = value;
        }
    });

    /// <summary>Sets the granule position of every page after the headers.</summary>
    public static byte[] WithAudioGranules(byte[] ogg, long granule) => Rewrite(ogg, (i, page) =>
    {
        if (i >= 2)
        {
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        }
    });

    private static uint Crc(byte[] page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc = (crc << 8) ^ s_crc[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x8000_0000) != 0 ? (r << 1) ^ 0x04C1_1DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }
}
