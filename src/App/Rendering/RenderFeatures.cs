using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// The GL pieces a quality level needs (material programs, shadow map, anti-aliasing pass), built from the level
/// asked for downwards: a piece the GL cannot make logs one warning naming it and the next level down is tried,
/// so a weak GL draws a plainer picture instead of a black one.
/// </summary>
internal sealed class RenderFeatures : IDisposable
{
    private RenderFeatures(RenderQuality quality, ShaderLibrary shaders, ShadowMap? shadows, AntiAliasingPass? antiAliasing)
    {
        Quality = quality;
        Shaders = shaders;
        Shadows = shadows;
        AntiAliasing = antiAliasing;
    }

    /// <summary>The level in use.</summary>
    public RenderQuality Quality { get; private set; }

    public ShaderLibrary Shaders { get; }

    /// <summary>The lamp's shadow map; null when shadows are off.</summary>
    public ShadowMap? Shadows { get; }

    /// <summary>The anti-aliasing pass; null when it is off.</summary>
    public AntiAliasingPass? AntiAliasing { get; private set; }

    /// <summary>The level in use as the developer overlay shows it.</summary>
    public string Describe()
    {
        if (_described is null || _describedQuality != Quality)
        {
            _describedQuality = Quality;
            _described = QualitySettings.Name(Quality) + (Shadows is null ? " (no shadows)" : "");
        }
        return _described;
    }

    private string? _described;
    private RenderQuality _describedQuality;

    /// <summary>Builds the best level at or below <paramref name="requested"/>; null with the reason when not even unshadowed programs compile.</summary>
    public static RenderFeatures? Build(RenderQuality requested, out string? error)
    {
        bool shadowMapFails = false, antiAliasingFails = false;
        var failedTaps = new HashSet<int>();
        for (RenderQuality? level = requested; level is RenderQuality quality; level = QualitySettings.Below(quality))
        {
            var wanted = QualitySettings.Of(quality);
            if (failedTaps.Contains(wanted.ShadowTaps) || (shadowMapFails && wanted.ShadowTaps > 0) || (antiAliasingFails && wanted.AntiAliasing))
            {
                continue;
            }
            var shaders = ShaderLibrary.Load(wanted.ShadowTaps, out string? failed);
            if (shaders is null)
            {
                failedTaps.Add(wanted.ShadowTaps);
                StepDown($"{failed} did not compile", quality);
                continue;
            }
            var shadows = ShadowMap.Create(wanted.ShadowSize, wanted.ShadowTaps > 1, out failed);
            if (shadows is null)
            {
                shadowMapFails = true;
                shaders.Dispose();
                StepDown(failed!, quality);
                continue;
            }
            AntiAliasingPass? aa = null;
            if (wanted.AntiAliasing && (aa = AntiAliasingPass.Create(out failed)) is null)
            {
                antiAliasingFails = true;
                shadows.Dispose();
                shaders.Dispose();
                StepDown(failed!, quality);
                continue;
            }
            error = null;
            return new RenderFeatures(quality, shaders, shadows, aa);
        }
        // below the lowest level: no shadows, no smoothing
        var bare = ShaderLibrary.Load(0, out string? bareFailed);
        if (bare is null)
        {
            error = $"{bareFailed} did not compile (see the log above)";
            return null;
        }
        error = null;
        return new RenderFeatures(RenderQuality.Low, bare, null, null);
    }

    /// <summary>Turns anti-aliasing off after it failed while running (its target could not be made), with one warning.</summary>
    public void DropAntiAliasing(string reason)
    {
        if (AntiAliasing is null)
        {
            return;
        }
        Log.WarningFormat("[Renderer] {0}; anti-aliasing is off", reason);
        AntiAliasing.Dispose();
        AntiAliasing = null;
        Quality = RenderQuality.Low;
    }

    private static void StepDown(string failed, RenderQuality quality)
    {
        var below = QualitySettings.Below(quality);
        Log.WarningFormat("[Renderer] {0} at quality {1}; {2}", failed, QualitySettings.Name(quality),
            below is RenderQuality b ? $"stepping down to {QualitySettings.Name(b)}" : "drawing without shadows");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        AntiAliasing?.Dispose();
        Shadows?.Dispose();
        Shaders.Dispose();
    }
}
