using NLayer;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Decodes MPEG-1/2 Layer III through NLayer.</summary>
/// <remarks>
/// Runs under a <see cref="StallGuard"/>; a file cut or damaged part-way is kept when enough of it decodes
/// (<see cref="DecodeLimits.KeepPartOrRefuse"/>).
/// </remarks>
internal static class Mp3Decoder
{
    public static AudioClip Read(byte[] data, string fileName, string clipName)
    {
        string? cut = Mp3Completeness.FindTruncation(data);
        try
        {
            return StallGuard.Run(fileName, guard => Decode(data, fileName, clipName, cut, guard));
        }
        catch (Exception e) when (cut is not null && e is not (AudioDecodeException or OutOfMemoryException))
        {
            // a file cut inside its first frames trips the library before any audio: the cut is the reason
            throw new AudioDecodeException(fileName, cut, e);
        }
    }

    private static AudioClip Decode(byte[] data, string fileName, string clipName, string? cut, StallGuard guard)
    {
        using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
        int channels = mpeg.Channels;
        int rate = mpeg.SampleRate;
        if (channels >= 1 && DecodeLimits.CheckLayout(channels, rate) is { } badLayout)
        {
            throw new AudioDecodeException(fileName, badLayout);
        }
        if (channels < 1 || rate < 1)
        {
            throw new AudioDecodeException(fileName, cut ?? "no MPEG audio frame found");
        }
        float[] samples = SampleBlocks.ReadAll(mpeg.ReadSamples, channels, rate, data.Length, fileName, cut, "damaged MPEG audio data",
            () => null, guard);
        return new AudioClip(clipName, samples, channels, rate);
    }
}
