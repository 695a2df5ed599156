namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Tells a whole Ogg file from one cut short: the last page of a whole stream carries the end-of-stream flag.</summary>
internal static class OggCompleteness
{
    private const byte EndOfStreamFlag = 0x04;

    /// <summary>Returns a reason when the file is cut, else null.</summary>
    public static string? FindTruncation(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        bool sawEnd = false;
        while (pos + 27 <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            byte flags = data[pos + 5];
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length)
            {
                return "truncated Ogg page header";
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += data[pos + 27 + i];
            }
            int next = pos + 27 + segments + body;
            if (next > data.Length)
            {
                return "truncated Ogg page (the file ends inside it)";
            }
            sawEnd = (flags & EndOfStreamFlag) != 0;
            pos = next;
        }
        // the file ends in the first bytes of another page
        ReadOnlySpan<byte> tail = data[pos..];
        int n = Math.Min(4, tail.Length);
        if (tail.Length is > 0 and < 27 && tail[..n].SequenceEqual("OggS"u8[..n]))
        {
            return "truncated Ogg page header";
        }
        // bytes after the last page that do not start a page are damage, not a cut; leave them to the decoder
        return sawEnd || pos < data.Length ? null : "truncated Ogg stream (no end-of-stream page)";
    }
}
