using System.Globalization;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;

namespace TovikGames.Useful;

/// <summary>
/// Saves a picture from a dedicated camera as a PNG under the application's data folder when its key goes down.
/// </summary>
/// <remarks>
/// The picture is named "snap_{width}X{height}_{local time}.png"; a second picture within the same second gets
/// "_2", "_3" … before ".png" instead of overwriting the first. Headless there is no renderer: the component then
/// warns once and writes nothing.
/// </remarks>
public sealed class ScreenShoot : Component
{
    private bool _warnedNoRenderer;

    public Camera? SnapCam;
    public (int Width, int Height) dimensions;
    public bool autoDimensions;

    /// <summary>The key that takes a picture (Space by default).</summary>
    public DesktopKey key = DesktopKey.Space;

    /// <summary>The folder pictures go to; the application's data folder when null.</summary>
    public string? folder;

    protected internal override void OnAfterAnimation()
    {
        if (DesktopControls.GetKeyDown(key))
        {
            TakeShot();
        }
    }

    /// <summary>Takes one picture now; the path written, or null when none was (the reason is logged).</summary>
    public string? TakeShot()
    {
        if (SnapCam == null)
        {
            Log.Error($"[ScreenShoot] {SceneObject.Name} has no camera to take the picture with.");
            return null;
        }
        if (autoDimensions)
        {
            var size = Camera.Main?.ViewportSize ?? SnapCam!.ViewportSize;
            dimensions = ((int)size.X, (int)size.Y);
        }
        var (width, height) = dimensions;
        if (width <= 0 || height <= 0 || (long)width * height > 8192L * 8192L)
        {
            Log.Error($"[ScreenShoot] A picture of {width} × {height} pixels cannot be taken.");
            return null;
        }
        var cam = SnapCam!;
        cam.SceneObject.SetActive(true);
        var target = RenderTexture.GetTemporary(width, height);
        try
        {
            cam.TargetTexture = target;
            if (!cam.Render())
            {
                if (!_warnedNoRenderer)
                {
                    _warnedNoRenderer = true;
                    Log.Warning("[ScreenShoot] There is no renderer to draw the picture (a headless run); no picture is written.");
                }
                return null;
            }
            var picture = new Texture2D(width, height);
            var previous = RenderTexture.Active;
            RenderTexture.Active = target;
            picture.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
            RenderTexture.Active = previous;
            string path;
            try
            {
                string dir = folder ?? ApplicationPaths.DataFolder;
                path = FreePath(dir, width, height, DateTime.Now);
                File.WriteAllBytes(path, picture.EncodeToPNG());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[ScreenShoot] The picture could not be written: {e.Message}");
                return null;
            }
            Log.Info("Shot Taken");
            return path;
        }
        finally
        {
            cam.TargetTexture = null;
            RenderTexture.ReleaseTemporary(target);
            cam.SceneObject.SetActive(false);
        }
    }

    /// <summary>The picture's path, with "_2", "_3" … added when a file of that name exists already.</summary>
    internal static string FreePath(string folder, int width, int height, DateTime localTime)
    {
        string stem = string.Format(CultureInfo.InvariantCulture, "{0}/snap_{1}X{2}_{3}", folder, width, height, localTime.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture));
        string path = stem + ".png";
        for (int n = 2; File.Exists(path); n++)
        {
            path = string.Create(CultureInfo.InvariantCulture, $"{stem}_{n}.png");
        }
        return path;
    }
}
