namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Draws a camera's view into its target texture on demand: the window's renderer provides it; headless there is
/// none, and <see cref="Camera.Render"/> reports that nothing was drawn.
/// </summary>
public interface ICameraRenderService
{
    /// <summary>Draws the scene as <paramref name="camera"/> sees it into <paramref name="target"/>; false when that failed.</summary>
    bool Render(Camera camera, RenderTexture target);
}
