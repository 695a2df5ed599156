/*
 * Turns raylib's polled device state into one frame of desktop input, and sets aside the keys and
 * free clicks that belong to the host. Read does the work once per frame: it drains the key queue,
 * rebuilds the held keys, then handles the mouse and lastly gamepad 0. Capture and Release switch
 * the Captured flag, which decides whether mouse buttons act as game buttons or a left click
 * becomes a pointer click. Presses and held state travel separately, so a tap shorter than a frame
 * still registers.
 */
using System.Numerics;
using Raylib_cs;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Hosting;

/// <summary>Reads keyboard, mouse and gamepad through raylib into the desktop rig's input, and the host's own keys.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Two physical keys may share one target, as W and Up both give W; Read's held-key passes
    /// depend on allowing for that.
    /// </summary>
    private static readonly (KeyboardKey Key, DesktopKey Mapped)[] s_keys =
    {
        (KeyboardKey.W, DesktopKey.W), (KeyboardKey.A, DesktopKey.A), (KeyboardKey.S, DesktopKey.S), (KeyboardKey.D, DesktopKey.D),
        (KeyboardKey.Up, DesktopKey.W), (KeyboardKey.Left, DesktopKey.A), (KeyboardKey.Down, DesktopKey.S), (KeyboardKey.Right, DesktopKey.D),
        (KeyboardKey.Space, DesktopKey.Space), (KeyboardKey.G, DesktopKey.G), (KeyboardKey.H, DesktopKey.H),
        (KeyboardKey.M, DesktopKey.M), (KeyboardKey.T, DesktopKey.T),
        (KeyboardKey.L, DesktopKey.L), (KeyboardKey.F, DesktopKey.F), (KeyboardKey.LeftShift, DesktopKey.LeftShift),
        (KeyboardKey.One, DesktopKey.Digit1), (KeyboardKey.Two, DesktopKey.Digit2), (KeyboardKey.Three, DesktopKey.Digit3), (KeyboardKey.Four, DesktopKey.Digit4),
    };

    /// <summary>
    /// Each target appears once here, so Read can write its held state straight from the one
    /// button.
    /// </summary>
    private static readonly (GamepadButton Button, DesktopKey Mapped)[] s_pad =
    {
        (GamepadButton.RightFaceDown, DesktopKey.PadA), (GamepadButton.RightFaceRight, DesktopKey.PadB),
        (GamepadButton.RightFaceLeft, DesktopKey.PadX), (GamepadButton.RightFaceUp, DesktopKey.PadY),
        (GamepadButton.LeftTrigger1, DesktopKey.PadLeftBumper), (GamepadButton.RightTrigger1, DesktopKey.PadRightBumper),
        (GamepadButton.MiddleRight, DesktopKey.PadStart), (GamepadButton.LeftThumb, DesktopKey.PadLeftStick),
    };

    /// <summary>
    /// One list reused by each Read, so what HostKeys returns changes at the next call. Besides the
    /// keys named on that property it receives F3, Tab, both Enter keys and the Up and Down arrows.
    /// </summary>
    private readonly List<KeyboardKey> _hostKeys = new();

    /// <summary>True while the cursor is captured for mouse look.</summary>
    public bool Captured { get; private set; }

    /// <summary>The host's keys pressed this frame (F1, F12, Escape), in order.</summary>
    public IReadOnlyList<KeyboardKey> HostKeys => _hostKeys;

    /// <summary>A left click this frame while the cursor was free, at this position.</summary>
    public Vector2? FreeClick { get; private set; }

    /// <summary>Captures the cursor for mouse look.</summary>
    public void Capture()
    {
        Raylib.DisableCursor();
        Captured = true;
    }

    /// <summary>Frees the cursor.</summary>
    public void Release()
    {
        Raylib.EnableCursor();
        Captured = false;
    }

    /// <summary>Reads this frame's devices into <paramref name="input"/>.</summary>
    public void Read(DesktopInput input)
    {
        _hostKeys.Clear();
        // A click lasts for one Read only; without this reset the host would see the same click
        // again on later frames.
        FreeClick = null;
        // The key queue keeps presses released within the frame, which polling the key state would lose.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.F1 or KeyboardKey.F3 or KeyboardKey.F12 or KeyboardKey.Escape or KeyboardKey.Tab or KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                _hostKeys.Add(key);
                // Host keys stop here and never reach the game input, unlike the arrows below,
                // which go on to the mapping.
                continue;
            }
            if (key is KeyboardKey.Up or KeyboardKey.Down)
            {
                _hostKeys.Add(key); // the pause menu moves with them; in the game they also walk
            }
            foreach (var (from, to) in s_keys)
            {
                if (from == key)
                {
                    input.Press(to);
                }
            }
        }
        // Held state takes two passes because of the shared targets: clear them all, then set
        // those with a key down. In a single pass, holding W with Up released would set W true and
        // then false again.
        foreach (var (from, to) in s_keys)
        {
            input.SetHeld(to, false);
        }
        foreach (var (from, to) in s_keys)
        {
            if (Raylib.IsKeyDown(from))
            {
                input.SetHeld(to, true);
            }
        }

        input.MousePosition = Raylib.GetMousePosition();
        if (Captured)
        {
            input.MouseDelta = Raylib.GetMouseDelta();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Press(DesktopKey.MouseLeft);
            if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.Press(DesktopKey.MouseRight);
            input.SetHeld(DesktopKey.MouseLeft, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetHeld(DesktopKey.MouseRight, Raylib.IsMouseButtonDown(MouseButton.Right));
            if (Raylib.IsMouseButtonPressed(MouseButton.Middle)) input.Press(DesktopKey.MouseMiddle);
            input.SetHeld(DesktopKey.MouseMiddle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        else
        {
            // A button still down when the cursor was freed must not stay held in the game.
            input.SetHeld(DesktopKey.MouseLeft, false);
            input.SetHeld(DesktopKey.MouseRight, false);
            input.SetHeld(DesktopKey.MouseMiddle, false);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                FreeClick = Raylib.GetMousePosition();
                input.Press(DesktopKey.PointerClick);
            }
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            // Readings under 0.15 become 0 and the rest pass unscaled: 0.1 gives 0, 0.2 stays 0.2.
            // The Y axes are negated because raylib reports stick up as negative.
            static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
            input.LeftStick = new Vector2(Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)), -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            input.RightStick = new Vector2(Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)), -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            // Raylib's trigger axis runs from -1 released to 1 fully pressed; this maps it to 0 to
            // 1, so a reading of 0 gives 0.5.
            input.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            input.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (button, key) in s_pad)
            {
                input.SetHeld(key, Raylib.IsGamepadButtonDown(0, button));
                if (Raylib.IsGamepadButtonPressed(0, button))
                {
                    input.Press(key);
                }
            }
        }
    }
}
