/*
 * Writes clips with WavWriter, reads them back with AudioDecoder and compares the samples. The
 * in-memory tests must rewind the stream between the two calls, since writing leaves it at the
 * end. They cover rounding in each sample format, clipping at full scale and naming the clip after
 * its file.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

public class WavRoundTripTests
{
    /// <summary>
    /// The last argument is one quantisation step of the format, or 0 for float. Of these rows only
    /// 8-bit mono gives an odd data size, 441 bytes.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1, 1.0 / 128)]
    [InlineData(WavSampleFormat.Pcm8, 2, 1.0 / 128)]
    [InlineData(WavSampleFormat.Pcm16, 1, 1.0 / 32768)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1.0 / 32768)]
    [InlineData(WavSampleFormat.Pcm24, 2, 1.0 / 8388608)]
    [InlineData(WavSampleFormat.Pcm24, 6, 1.0 / 8388608)]
    [InlineData(WavSampleFormat.Float32, 1, 0)]
    [InlineData(WavSampleFormat.Float32, 3, 0)]
    public void SamplesSurviveWritingAndReading(WavSampleFormat format, int channels, double tolerance)
    {
        // 441 frames: with odd channel counts and 8/24-bit samples the data chunk needs its pad byte
        AudioClip original = TestSignals.Sine(440, 441, rate: 22050, channels: channels, amplitude: 0.9f);
        var file = new MemoryStream();
        WavWriter.Write(file, original, format);
        file.Position = 0;

        AudioClip decoded = AudioDecoder.Decode(file, "folder/tone.wav");

        Assert.Equal("tone", decoded.Name);
        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(22050, decoded.Frequency);
        Assert.Equal(original.SampleCount, decoded.SampleCount);
        ReadOnlySpan<float> a = original.Samples, b = decoded.Samples;
        for (int i = 0; i < a.Length; i++)
        {
            // Rounding to the nearest step is off by at most half a step; 1e-7 leaves room for
            // float arithmetic.
            Assert.True(Math.Abs(a[i] - b[i]) <= tolerance * 0.5 + 1e-7, $"sample {i}: {a[i]} became {b[i]}");
        }
    }

    [Fact]
    public void FullScaleAndClippedValuesStayInRange()
    {
        var clip = new AudioClip("edges", [-1f, 1f, 2f, -2f], 1, 8000);
        var file = new MemoryStream();
        WavWriter.Write(file, clip, WavSampleFormat.Pcm16);
        file.Position = 0;
        float[] back = AudioDecoder.Decode(file, "edges.wav").Samples.ToArray();
        // 16-bit samples run from -32768 to 32767, so -1 is exact while 1 comes back one step
        // short. 2 and -2 must clamp to the same limits instead of wrapping round.
        Assert.Equal([-1f, 32767f / 32768f, 32767f / 32768f, -1f], back);
    }

    [Fact]
    public void LoadReadsAFileAndNamesTheClipAfterIt()
    {
        string dir = Directory.CreateTempSubdirectory("roomboxer-audio").FullName;
        try
        {
            string path = Path.Combine(dir, "Hit Strong 2.wav");
            WavWriter.WriteFile(path, TestSignals.Sine(220, 1000), WavSampleFormat.Pcm24);
            AudioClip clip = AudioDecoder.Load(path);
            Assert.Equal("Hit Strong 2", clip.Name);
            Assert.Equal(1000, clip.SampleCount);
        }
        finally
        {
            // Runs even when an assertion fails, so the temp folder doesn't stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
