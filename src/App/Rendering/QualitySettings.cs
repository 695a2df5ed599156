namespace RoomBoxer.App.Rendering;

/// <summary>What a quality level turns on.</summary>
/// <param name="ShadowTaps">Shadow-map filter: 1 hard, 4 a bilinear 2 × 2 filter (one comparing lookup, the sampler
/// filters), 9 nine such lookups (each is a texture fetch, which a software GL pays dearly for).</param>
/// <param name="ShadowSize">Side of the shadow map in texels.</param>
/// <param name="AntiAliasing">True to smooth the picture's edges in a pass after the scene.</param>
internal readonly record struct QualitySettings(int ShadowTaps, int ShadowSize, bool AntiAliasing)
{
    public static QualitySettings Of(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => new(1, 512, false),
        RenderQuality.Medium => new(4, 768, false),
        _ => new(4, 1024, true),
    };

    /// <summary>The level below <paramref name="quality"/>, or null at the bottom.</summary>
    public static RenderQuality? Below(RenderQuality quality) => quality == RenderQuality.Low ? null : quality - 1;

    /// <summary>The level's name as the command line and the developer overlay write it.</summary>
    public static string Name(RenderQuality quality) => quality.ToString().ToLowerInvariant();
}
