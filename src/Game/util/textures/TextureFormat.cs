namespace TovikGames.Useful;

/// <summary>File formats for saving a packed texture (kept for the authoring tool; the packer reads none of it).</summary>
public enum TextureFormat
{
    JPG = 0,
    PNG = 1,
    EXR = 2,
    TGA = 3,
}
