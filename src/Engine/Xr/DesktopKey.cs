namespace RoomBoxer.Engine.Xr;

/// <summary>The desktop keys, mouse buttons and gamepad buttons that the desktop rig maps onto the headset (and that game code can read through <see cref="DesktopControls"/>).</summary>
public enum DesktopKey
{
    /// <summary>Walk forward.</summary>
    W,

    /// <summary>Walk left.</summary>
    A,

    /// <summary>Walk back.</summary>
    S,

    /// <summary>Walk right.</summary>
    D,

    /// <summary>Hold: both hands guard the face.</summary>
    Space,

    /// <summary>Hold: left grip.</summary>
    G,

    /// <summary>Hold: right grip.</summary>
    H,

    /// <summary>Menu (start) button.</summary>
    M,

    /// <summary>Toggles hand tracking.</summary>
    T,

    /// <summary>Button One (A).</summary>
    Digit1,

    /// <summary>Button Two (B).</summary>
    Digit2,

    /// <summary>Button Three (X).</summary>
    Digit3,

    /// <summary>Button Four (Y).</summary>
    Digit4,

    /// <summary>Left punch.</summary>
    MouseLeft,

    /// <summary>Right punch.</summary>
    MouseRight,

    /// <summary>Gamepad south face button: One.</summary>
    PadA,

    /// <summary>Gamepad east face button: Two.</summary>
    PadB,

    /// <summary>Gamepad west face button: Three.</summary>
    PadX,

    /// <summary>Gamepad north face button: Four.</summary>
    PadY,

    /// <summary>Gamepad left bumper: left grip.</summary>
    PadLeftBumper,

    /// <summary>Gamepad right bumper: right grip.</summary>
    PadRightBumper,

    /// <summary>Gamepad start: menu button.</summary>
    PadStart,

    /// <summary>Gamepad left stick click: guard.</summary>
    PadLeftStick,

    /// <summary>L: free for game and developer controls (read through <see cref="DesktopControls"/>).</summary>
    L,

    /// <summary>F: free for game and developer controls.</summary>
    F,

    /// <summary>Left shift: free for game and developer controls.</summary>
    LeftShift,

    /// <summary>Middle mouse button: free for game and developer controls.</summary>
    MouseMiddle,

    /// <summary>A left click with the cursor released: pointing at the screen (menus, developer scenes), never a punch.</summary>
    PointerClick,

    /// <summary>Number of keys (not a key).</summary>
    Count,
}
