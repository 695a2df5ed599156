using Raylib_cs;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using EngineCamera = RoomBoxer.Engine.Rendering.Camera;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Draws a game camera's view into its target texture when game code asks (a snap camera taking a picture): the
/// scene's renderer draws it off-screen, and the pixels are read back into the engine's texture.
/// </summary>
/// <remarks>Main thread, between frames or during the update; never while the window's own frame is being drawn.</remarks>
internal sealed class CameraSnapService(SceneRenderer renderer, Scene scene) : ICameraRenderService
{
    public bool Render(EngineCamera camera, Engine.Rendering.RenderTexture target)
    {
        var texture = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (!Raylib.IsRenderTextureValid(texture))
        {
            Log.Warning($"[CameraSnapService] An off-screen target of {target.Width} × {target.Height} could not be made.");
            return false;
        }
        try
        {
            renderer.Draw(scene, target.Width, target.Height, camera, texture);
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            try
            {
                // render textures are stored bottom row first
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                unsafe
                {
                    target.WriteRgba32TopDown(new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4));
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        finally
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }
}
