using System.Numerics;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// One frame of abstract desktop input for the <see cref="DesktopRig"/>: held keys, the key presses of the
/// frame in order (a press released within the frame is still listed), mouse motion and gamepad axes.
/// </summary>
/// <remarks>The host fills it before each frame; <see cref="DesktopRig"/> clears the per-frame parts after reading.</remarks>
public sealed class DesktopInput
{
    private readonly bool[] _held = new bool[(int)DesktopKey.Count];
    // room for every key at once, so the list never grows in play (its growth would be compiled at the first press)
    private readonly List<DesktopKey> _pressed = new((int)DesktopKey.Count);

    /// <summary>Mouse pointer position in window pixels (x right, y down from the top left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse motion this frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Gamepad left stick (x right, y forward), −1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Gamepad right stick (x right, y up), −1 to 1.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Gamepad left trigger, 0 to 1 (left punch past half way).</summary>
    public float LeftTrigger { get; set; }

    /// <summary>Gamepad right trigger, 0 to 1 (right punch past half way).</summary>
    public float RightTrigger { get; set; }

    /// <summary>Key presses of this frame in order.</summary>
    public IReadOnlyList<DesktopKey> Pressed => _pressed;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsHeld(DesktopKey key) => _held[(int)key];

    /// <summary>Sets whether <paramref name="key"/> is held.</summary>
    public void SetHeld(DesktopKey key, bool held) => _held[(int)key] = held;

    /// <summary>Records a press of <paramref name="key"/> this frame (it need not be held any more).</summary>
    public void Press(DesktopKey key) => _pressed.Add(key);

    /// <summary>Presses of <paramref name="key"/> this frame.</summary>
    public int PressCount(DesktopKey key)
    {
        int n = 0;
        foreach (var k in _pressed)
        {
            if (k == key)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Clears the presses and the mouse motion (after a frame is read).</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        MouseDelta = Vector2.Zero;
    }

    /// <summary>Releases every key and zeroes the axes (when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        EndFrame();
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }
}
