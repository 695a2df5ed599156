using NLayer;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Decodes MPEG-1/2 Layer III through NLayer.</summary>
internal static class Mp3Decoder
{
    public static AudioClip Read(byte[] data, string fileName, string clipName)
    {
        if (Mp3Completeness.FindTruncation(data) is { } cut)
        {
            throw new AudioDecodeException(fileName, cut);
        }
        using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
        int channels = mpeg.Channels;
        int rate = mpeg.SampleRate;
        if (channels >= 1 && DecodeLimits.CheckLayout(channels, rate) is { } badLayout)
        {
            throw new AudioDecodeException(fileName, badLayout);
        }
        if (channels < 1 || rate < 1)
        {
            throw new AudioDecodeException(fileName, "no MPEG audio frame found");
        }
        var decoded = new List<float[]>();
        var block = new float[channels * 8192];
        long total = 0;
        int read;
        while ((read = mpeg.ReadSamples(block, 0, block.Length)) > 0)
        {
            decoded.Add(block[..read]);
            total += read;
            DecodeLimits.CheckExpansion(total, data.Length, fileName);
        }
        return new AudioClip(clipName, SampleBlocks.Join(decoded, total, channels, fileName), channels, rate);
    }
}
