using NVorbis;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
internal static class VorbisDecoder
{
    public static AudioClip Read(byte[] data, string fileName, string clipName)
    {
        if (OggCompleteness.FindTruncation(data) is { } cut)
        {
            throw new AudioDecodeException(fileName, cut);
        }
        if (VorbisHeaderCheck.FindProblem(data) is { } bad)
        {
            throw new AudioDecodeException(fileName, bad);
        }
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels >= 1 && DecodeLimits.CheckLayout(channels, rate) is { } badLayout)
        {
            throw new AudioDecodeException(fileName, badLayout);
        }
        if (channels < 1 || rate < 1)
        {
            throw new AudioDecodeException(fileName, "the Ogg stream has no Vorbis audio header");
        }
        var decoded = new List<float[]>();
        var block = new float[channels * 8192];
        long total = 0;
        int read;
        while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
        {
            decoded.Add(block[..read]);
            total += read;
            DecodeLimits.CheckExpansion(total, data.Length, fileName);
        }
        return new AudioClip(clipName, SampleBlocks.Join(decoded, total, channels, fileName), channels, rate);
    }
}
