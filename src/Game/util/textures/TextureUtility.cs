using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>Renders a material's pass into a new texture.</summary>
public static class TextureUtility
{
    /// <summary>A new bilinear 8-bit RGBA texture of <paramref name="width"/> × <paramref name="height"/> drawn through <paramref name="mat"/>.</summary>
    public static Texture2D GenerateTexture(int width, int height, Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        var target = RenderTexture.GetTemporary(width, height);
        try
        {
            Graphics.Blit(Texture2D.BlackTexture, target, mat);
            var texture = new Texture2D(target.Width, target.Height);
            RenderTexture.Active = target;
            texture.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
            texture.Apply();
            texture.FilterMode = FilterMode.Bilinear;
            return texture;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
            RenderTexture.Active = null;
        }
    }
}
