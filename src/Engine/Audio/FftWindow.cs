namespace RoomBoxer.Engine.Audio;

/// <summary>The window applied to the samples before a spectrum is taken.</summary>
/// <remarks>
/// Wider main lobes (Blackman) leak less into distant bins but smear a pure tone over more neighbours;
/// the rectangular window keeps tones sharpest and leaks most.
/// </remarks>
public enum FftWindow
{
    /// <summary>No shaping: w(n) = 1.</summary>
    Rectangular,

    /// <summary>Triangle (Bartlett) falling to zero at both ends.</summary>
    Triangle,

    /// <summary>Hamming: 0.54 − 0.46 cos(2πn/(N−1)).</summary>
    Hamming,

    /// <summary>Hann: 0.5 − 0.5 cos(2πn/(N−1)).</summary>
    Hann,

    /// <summary>Blackman: 0.42 − 0.5 cos(2πn/(N−1)) + 0.08 cos(4πn/(N−1)).</summary>
    Blackman,
}
