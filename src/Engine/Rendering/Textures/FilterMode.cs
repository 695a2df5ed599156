namespace RoomBoxer.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel.</summary>
    Point,
    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,
    /// <summary>Bilinear, blended between mip levels too (the engine keeps no mip levels, so as bilinear).</summary>
    Trilinear,
}
