using NVorbis;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
/// <remarks>
/// The headers and page granule positions the library trusts are checked first (<see cref="VorbisHeaderCheck"/>),
/// the decode runs under a <see cref="StallGuard"/>, and a file that is cut or damaged part-way is kept when
/// enough of it decodes (<see cref="DecodeLimits.KeepPartOrRefuse"/>).
/// </remarks>
internal static class VorbisDecoder
{
    public static AudioClip Read(byte[] data, string fileName, string clipName)
    {
        string? cut = OggCompleteness.FindTruncation(data);
        if (VorbisHeaderCheck.FindProblem(data) is { } bad)
        {
            throw new AudioDecodeException(fileName, bad);
        }
        try
        {
            return StallGuard.Run(fileName, guard => Decode(data, fileName, clipName, cut, guard));
        }
        catch (Exception e) when (cut is not null && e is not (AudioDecodeException or OutOfMemoryException))
        {
            // a file cut inside its headers trips the library before any audio: the cut is the reason
            throw new AudioDecodeException(fileName, cut, e);
        }
    }

    private static AudioClip Decode(byte[] data, string fileName, string clipName, string? cut, StallGuard guard)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels >= 1 && DecodeLimits.CheckLayout(channels, rate) is { } badLayout)
        {
            throw new AudioDecodeException(fileName, badLayout);
        }
        if (channels < 1 || rate < 1)
        {
            throw new AudioDecodeException(fileName, cut ?? "the Ogg stream has no Vorbis audio header");
        }
        float[] samples = SampleBlocks.ReadAll(reader.ReadSamples, channels, rate, data.Length, fileName, cut, "damaged Vorbis audio data",
            () => cut is null ? VorbisHeaderCheck.LastGranule(data) / (double)rate : null, guard);
        return new AudioClip(clipName, samples, channels, rate);
    }
}
