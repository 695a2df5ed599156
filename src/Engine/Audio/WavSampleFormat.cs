namespace RoomBoxer.Engine.Audio;

/// <summary>How <see cref="WavWriter"/> stores samples.</summary>
public enum WavSampleFormat
{
    /// <summary>8-bit unsigned PCM.</summary>
    Pcm8,

    /// <summary>16-bit signed PCM.</summary>
    Pcm16,

    /// <summary>24-bit signed PCM.</summary>
    Pcm24,

    /// <summary>32-bit IEEE float.</summary>
    Float32,
}
