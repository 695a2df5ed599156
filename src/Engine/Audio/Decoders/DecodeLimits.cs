namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>
/// What a decoded file may declare or produce. A header that claims more is damaged or hostile, and is refused
/// before anything is allocated for it.
/// </summary>
internal static class DecodeLimits
{
    /// <summary>Most channels a file may have; music and effects use one to eight.</summary>
    public const int MaxChannels = 64;

    /// <summary>Lowest frame rate accepted (telephone audio is 8 kHz).</summary>
    public const int MinRate = 1000;

    /// <summary>Highest frame rate accepted.</summary>
    public const int MaxRate = 768_000;

    /// <summary>Most samples (all channels) one clip may hold: 1 GiB of floats, over 45 minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 1L << 28;

    /// <summary>Largest encoded file read (1 GiB, as much float WAV as <see cref="MaxSamples"/> allows).</summary>
    public const long MaxFileBytes = 4 * MaxSamples;

    /// <summary>Returns why the layout is refused, or null when it is acceptable.</summary>
    public static string? CheckLayout(long channels, long rate)
    {
        if (channels < 1)
        {
            return "the file declares no channels";
        }
        if (channels > MaxChannels)
        {
            return $"unsupported channel count {channels} (at most {MaxChannels})";
        }
        if (rate < MinRate || rate > MaxRate)
        {
            return $"unsupported sample rate {rate} Hz (expected {MinRate} to {MaxRate})";
        }
        return null;
    }

    /// <summary>
    /// Most decoded samples per encoded byte once a clip passes <see cref="ExpansionFloor"/>. Real files stay below
    /// 100 (a minute of silence at the lowest Vorbis quality gives about 70); packets crafted to decode to
    /// empty blocks reach tens of thousands.
    /// </summary>
    public const long MaxSamplesPerByte = 1024;

    /// <summary>Samples any file may decode to before its expansion is checked (64 MiB of floats).</summary>
    public const long ExpansionFloor = 1L << 24;

    /// <summary>Throws when a compressed file has decoded to far more samples than its size can hold.</summary>
    public static void CheckExpansion(long decodedSamples, long encodedBytes, string fileName)
    {
        if (decodedSamples > MaxSamples)
        {
            throw TooLong(fileName);
        }
        if (decodedSamples > ExpansionFloor && decodedSamples > MaxSamplesPerByte * encodedBytes)
        {
            throw new AudioDecodeException(fileName,
                $"the data is damaged (its {encodedBytes} bytes decode to over {decodedSamples} samples)");
        }
    }

    /// <summary>The error for a clip that would exceed <see cref="MaxSamples"/>.</summary>
    public static AudioDecodeException TooLong(string fileName) =>
        new(fileName, $"the audio is too long to hold in memory (over {MaxSamples} samples)");

    /// <summary>A damaged or cut file is kept when at least this much of it decodes; a shorter part is no song.</summary>
    public const double MinKeptSeconds = 10.0;

    /// <summary>
    /// Decides on a file whose decode stopped early: keeps it, with one warning saying how much was read, when at
    /// least <see cref="MinKeptSeconds"/> decoded; otherwise refuses it with <paramref name="problem"/>.
    /// </summary>
    /// <remarks><paramref name="totalSeconds"/> is how long the file says it is, when it says so.</remarks>
    public static void KeepPartOrRefuse(string fileName, long frames, int rate, double? totalSeconds, string problem)
    {
        double seconds = (double)frames / rate;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (seconds < MinKeptSeconds)
        {
            throw new AudioDecodeException(fileName, frames == 0 ? problem
                : string.Format(c, "{0}; only {1:f1} s of it decode", problem, seconds));
        }
        string of = totalSeconds is { } total && total > seconds ? string.Format(c, " of {0:f1}", total) : "";
        Core.Log.Warning(string.Format(c, "Audio file \"{0}\" ({1}): decoded {2:f1}{3} s; the rest is damaged", fileName, problem, seconds, of));
    }

    /// <summary>Throws when a sample is NaN or infinite: such a sample would silence or deafen the whole mix.</summary>
    public static void CheckFinite(ReadOnlySpan<float> samples, int channels, string fileName)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                string what = float.IsNaN(samples[i]) ? "not a number" : "infinite";
                throw new AudioDecodeException(fileName, $"sample {i / channels} of channel {i % channels} is {what}");
            }
        }
    }
}
