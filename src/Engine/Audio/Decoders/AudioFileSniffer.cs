namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Recognises a sound file by its first bytes.</summary>
internal static class AudioFileSniffer
{
    public static AudioFileKind Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFileKind.Wav;
        }
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFileKind.Ogg;
        }
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFileKind.Mp3;
        }
        if (data.Length >= 4 && IsMpegAudioFrameHeader(data))
        {
            return AudioFileKind.Mp3;
        }
        return AudioFileKind.Unknown;
    }

    // An MPEG audio frame starts with 11 set sync bits; version, layer, bitrate and rate fields must not hold their
    // reserved values, which keeps random bytes that happen to start with 0xFF from passing as MP3.
    private static bool IsMpegAudioFrameHeader(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        int version = (h[1] >> 3) & 3;
        int layer = (h[1] >> 1) & 3;
        int bitrate = h[2] >> 4;
        int rate = (h[2] >> 2) & 3;
        return version != 1 && layer != 0 && bitrate != 15 && rate != 3;
    }
}
