namespace RoomBoxer.App.Rendering;

/// <summary>What a quality level turns on.</summary>
/// <param name="ShadowTaps">Shadow-map taps per pixel: 1 hard, 4 a bilinear 2 × 2 filter, 9 a 3 × 3 filter (each tap is a
/// texture fetch, which a software GL pays dearly for: the 3 × 3 filter cost more than the smoothing pass).</param>
/// <param name="ShadowSize">Side of the shadow map in texels.</param>
/// <param name="AntiAliasing">True to smooth the picture's edges in a pass after the scene.</param>
internal readonly record struct QualitySettings(int ShadowTaps, int ShadowSize, bool AntiAliasing)
{
    public static QualitySettings Of(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => new(1, 512, false),
        RenderQuality.Medium => new(4, 768, false),
        _ => new(4, 768, true),
    };

    /// <summary>The level below <paramref name="quality"/>, or null at the bottom.</summary>
    public static RenderQuality? Below(RenderQuality quality) => quality == RenderQuality.Low ? null : quality - 1;

    /// <summary>The level's name as the command line and the developer overlay write it.</summary>
    public static string Name(RenderQuality quality) => quality.ToString().ToLowerInvariant();
}
