namespace RoomBoxer.App.Rendering;

/// <summary>How much the renderer spends on a frame: shadow filtering and anti-aliasing.</summary>
public enum RenderQuality
{
    /// <summary>Hard shadows from a small map, no anti-aliasing: playable on a weak or software GL.</summary>
    Low,

    /// <summary>Soft shadows (a filtered map), no anti-aliasing.</summary>
    Medium,

    /// <summary>Soft shadows and anti-aliasing (the default).</summary>
    High,
}
