namespace RoomBoxer.App.Rendering;

/// <summary>How much the renderer spends on a frame: shadow filtering and anti-aliasing.</summary>
public enum RenderQuality
{
    /// <summary>Hard shadows from a small map, no anti-aliasing: playable on a weak or software GL.</summary>
    Low,

    /// <summary>Shadows with a 2 × 2 filter, anti-aliased.</summary>
    Medium,

    /// <summary>Shadows with a 3 × 3 filter, anti-aliased (the default).</summary>
    High,
}
