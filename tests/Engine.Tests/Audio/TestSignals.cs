using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

/// <summary>Synthesised clips for the audio tests.</summary>
internal static class TestSignals
{
    /// <summary>A sine on every channel; channel c is scaled by 1 / (c + 1) so channels can be told apart.</summary>
    public static AudioClip Sine(double frequency, int frames, int rate = 48000, int channels = 1, float amplitude = 1f, string name = "sine")
    {
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * frequency * f / rate);
            for (int c = 0; c < channels; c++)
            {
                samples[f * channels + c] = v / (c + 1);
            }
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>A mono clip holding one value throughout.</summary>
    public static AudioClip Constant(float value, int frames, int rate = 48000) =>
        new("constant", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    /// <summary>A mono clip whose frame f holds f / frames.</summary>
    public static AudioClip Ramp(int frames, int rate = 48000) =>
        new("ramp", Enumerable.Range(0, frames).Select(f => (float)f / frames).ToArray(), 1, rate);

    /// <summary>Mixes <paramref name="frames"/> frames and returns them interleaved.</summary>
    public static float[] Mix(AudioMixer mixer, int frames)
    {
        var block = new float[2 * frames];
        mixer.Mix(block);
        return block;
    }

    /// <summary>Counts rising zero crossings of one channel of an interleaved stereo block.</summary>
    public static int RisingZeroCrossings(float[] stereo, int channel)
    {
        int count = 0;
        for (int i = 2 + channel; i < stereo.Length; i += 2)
        {
            if (stereo[i - 2] < 0f && stereo[i] >= 0f)
            {
                count++;
            }
        }
        return count;
    }
}
