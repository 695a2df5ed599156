namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>Knobs of the analyser, kept in one place so the evaluation can compare settings.</summary>
internal sealed record TempoAnalyzerOptions
{
    public static readonly TempoAnalyzerOptions Default = new();

    /// <summary>γ of the log compression log(1 + γ|X|).</summary>
    public float LogCompression { get; init; } = 1000f;

    /// <summary>Half width, in seconds, of the moving mean taken off each band's envelope.</summary>
    public float LocalMeanSeconds { get; init; } = 0.25f;

    /// <summary>Exponent on the envelope's magnitude spectrum before the inverse transform (2 = plain autocorrelation).</summary>
    public float AcfExponent { get; init; } = 1f;

    /// <summary>Autocorrelate the sum of the normalised band envelopes (true) or average the bands' own autocorrelations.</summary>
    public bool SumBands { get; init; } = true;

    /// <summary>Centre of the log-Gaussian tempo prior, BPM.</summary>
    public float PriorCentreBpm { get; init; } = 120f;

    /// <summary>Width of the prior in octaves.</summary>
    public float PriorOctaves { get; init; } = 1.0f;

    /// <summary>Exponent on the envelope spectrum's magnitude at the tempo in the octave choice (0 leaves it out).</summary>
    public float FourierWeight { get; init; } = 0.5f;

    /// <summary>Off-beat to beat strength above which the tempo doubles (0 turns the metrical choice off).</summary>
    public double OffbeatThreshold { get; init; } = 0.5;

    /// <summary>Weigh the bands by their own loudness change (true) or equally (false) when comparing beats and off-beats.</summary>
    public bool LoudAccent { get; init; } = true;

    /// <summary>Off-beat ratio of the half tempo below which the tempo halves.</summary>
    public double HalvingThreshold { get; init; } = 0.35;

    /// <summary>Beat multiples summed by the comb filter in the octave choice.</summary>
    public int CombTeeth { get; init; } = 4;

    /// <summary>Mean comb value (normalised autocorrelation) below which the clip has no tempo.</summary>
    public float MinConfidence { get; init; } = 0.05f;

    /// <summary>
    /// Onset strength (mean log-magnitude rise per bin of a band) that the strongest band's top percent of frames must
    /// reach; below it the clip holds only steady sound and has no tempo.
    /// </summary>
    public float MinOnsetStrength { get; init; } = 0.2f;

    /// <summary>Longest lag used to refine the period, seconds.</summary>
    public float RefineSeconds { get; init; } = 24f;

    /// <summary>Backbeat measure (0..1) the other octave needs before it replaces the estimate (0 turns the check off).</summary>
    public double BackbeatStrength { get; init; } = 0.4;

    /// <summary>Backbeat measure the half tempo needs before it replaces the estimate.</summary>
    public double BackbeatHalving { get; init; } = 0.25;

    /// <summary>How many times the estimate's own backbeat measure the other octave's must be.</summary>
    public double BackbeatContrast { get; init; } = 2.0;
}
