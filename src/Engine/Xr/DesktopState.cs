using System.Numerics;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// One frame's desktop keys and mouse, taken when the headset polls the <see cref="DesktopRig"/>, so that
/// components see the same presses for the whole frame (the rig's own input is cleared for the next one).
/// </summary>
public sealed class DesktopState
{
    private readonly bool[] _held = new bool[(int)DesktopKey.Count];
    private readonly bool[] _down = new bool[(int)DesktopKey.Count];

    /// <summary>Mouse pointer position in window pixels (x right, y down from the top left).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse motion of the frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(DesktopKey key) => (uint)key < (uint)_held.Length && _held[(int)key];

    /// <summary>True when <paramref name="key"/> was pressed during the frame (also when already released again).</summary>
    public bool GetKeyDown(DesktopKey key) => (uint)key < (uint)_down.Length && _down[(int)key];

    internal void Capture(DesktopInput input)
    {
        for (int i = 0; i < _held.Length; i++)
        {
            _held[i] = input.IsHeld((DesktopKey)i);
            _down[i] = false;
        }
        // by index: a foreach over the read-only list would box its enumerator at every frame with a press
        var pressed = input.Pressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            _down[(int)pressed[i]] = true;
        }
        MousePosition = input.MousePosition;
        MouseDelta = input.MouseDelta;
    }
}
