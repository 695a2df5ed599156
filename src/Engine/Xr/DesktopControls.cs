using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// Keyboard and mouse of the desktop, for developer controls and desktop characters in game code; reads the
/// <see cref="DesktopState"/> of the current scene's headset when a <see cref="DesktopRig"/> feeds it.
/// </summary>
/// <remarks>With no current scene, or a headset fed by something else, every key reads as released and the mouse as still.</remarks>
public static class DesktopControls
{
    private static DesktopRig? Rig => Scene.Current?.FindSystem<XrDevice>()?.Source as DesktopRig;

    private static DesktopState? State => Rig?.State;

    /// <summary>
    /// Whether the cursor should be locked and hidden for mouse look (see <see cref="DesktopRig.CursorLocked"/>); the
    /// window honours it, a headless run ignores it. With no desktop rig it reads false and setting it does nothing.
    /// </summary>
    public static bool CursorLocked
    {
        get => Rig?.CursorLocked ?? false;
        set
        {
            if (Rig is { } rig)
            {
                rig.CursorLocked = value;
            }
        }
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(DesktopKey key) => State?.GetKey(key) ?? false;

    /// <summary>True when <paramref name="key"/> was pressed this frame.</summary>
    public static bool GetKeyDown(DesktopKey key) => State?.GetKeyDown(key) ?? false;

    /// <summary>True while mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => MouseKey(button) is { } k && GetKey(k);

    /// <summary>True when mouse button 0 (left), 1 (right) or 2 (middle) was pressed this frame.</summary>
    public static bool GetMouseButtonDown(int button) => MouseKey(button) is { } k && GetKeyDown(k);

    /// <summary>Mouse pointer position in window pixels (x right, y down from the top left).</summary>
    public static Vector2 MousePosition => State?.MousePosition ?? Vector2.Zero;

    /// <summary>Mouse motion this frame in pixels (x right, y down).</summary>
    public static Vector2 MouseDelta => State?.MouseDelta ?? Vector2.Zero;

    /// <summary>
    /// A raw input axis: "Horizontal" (D/A: 1, −1, 0 for both or neither), "Vertical" (W/S), "Mouse X" and
    /// "Mouse Y" (pixels of motion this frame, y up).
    /// </summary>
    /// <exception cref="ArgumentException">An axis of another name.</exception>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => Pair(DesktopKey.D, DesktopKey.A),
        "Vertical" => Pair(DesktopKey.W, DesktopKey.S),
        "Mouse X" => MouseDelta.X,
        "Mouse Y" => -MouseDelta.Y,
        _ => throw new ArgumentException($"Unknown input axis \"{axisName}\"; axes are Horizontal, Vertical, Mouse X and Mouse Y.", nameof(axisName)),
    };

    private static float Pair(DesktopKey positive, DesktopKey negative) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private static DesktopKey? MouseKey(int button) => button switch
    {
        0 => DesktopKey.MouseLeft,
        1 => DesktopKey.MouseRight,
        2 => DesktopKey.MouseMiddle,
        _ => null,
    };
}
