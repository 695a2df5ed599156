/*
 * Decodes small Ogg Vorbis and MP3 fixtures and checks the result by its spectrum, since lossy
 * codecs do not give back exact samples. The same files, cut short, must fail with an error that
 * names the file and says it is truncated. FixturePath and ArgMax also serve the other audio
 * tests.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

public class CompressedFixtureTests
{
    internal static string FixturePath(string name)
    {
        // the fixtures stay in the source tree; walk up from the test binaries to find it
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "Fixtures", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("Audio fixture not found above " + AppContext.BaseDirectory, name);
    }

    [Theory]
    [InlineData("tone-441-882-stereo.ogg")]
    [InlineData("tone-441-882-stereo.mp3")]
    public void DecodesToTheTonesThatWereEncoded(string name)
    {
        AudioClip clip = AudioDecoder.Load(FixturePath(name));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.49f, 0.6f); // MP3 adds encoder delay and padding
        // 1024 bins at 22050 Hz are 10.77 Hz wide: 441 Hz lands in bin 41, 882 Hz in bin 82
        var analyzer = new SpectrumAnalyzer();
        var bins = new float[1024];
        // 2048 samples, two per bin, taken well after the start, where an MP3 has its encoder
        // delay. A different tone in each channel would show channels that are swapped or mixed.
        float[] left = clip.GetChannel(0)[3000..5048];
        analyzer.Analyze(left, bins, FftWindow.Hann);
        Assert.Equal(41, ArgMax(bins));
        Assert.InRange(bins[41], 0.15f, 0.3f);
        float[] right = clip.GetChannel(1)[3000..5048];
        analyzer.Analyze(right, bins, FftWindow.Hann);
        Assert.Equal(82, ArgMax(bins));
    }

    [Theory]
    [InlineData("tone-441-882-stereo.ogg", 60)]
    [InlineData("tone-441-882-stereo.mp3", 60)]
    [InlineData("tone-441-882-stereo.ogg", 2000)]
    [InlineData("tone-441-882-stereo.mp3", 2000)]
    [InlineData("tone-441-882-stereo.ogg", -1)]
    [InlineData("tone-441-882-stereo.mp3", -1)]
    public void ACutFileIsReportedAsTruncated(string name, int keptBytes)
    {
        byte[] whole = File.ReadAllBytes(FixturePath(name));
        // -1 stands for dropping only the last byte, the smallest cut there is. Positive values
        // keep that many bytes from the start.
        byte[] cut = keptBytes > 0 ? whole[..keptBytes] : whole[..^1];
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(cut), name));
        Assert.Contains(name, e.Message);
        Assert.Contains("truncated", e.Message);
    }

    /// <summary>
    /// On a tie the first index wins, so an all-zero spectrum gives 0, as does an empty array.
    /// </summary>
    internal static int ArgMax(float[] values)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] > values[best])
            {
                best = i;
            }
        }
        return best;
    }
}
