using System.Numerics;

namespace RoomBoxer.Engine.Xr;

/// <summary>One controller's state in a frame. Poses are in the tracking space (the rig's local space).</summary>
public struct XrControllerState
{
    /// <summary>True when the controller is tracked.</summary>
    public bool Connected;

    /// <summary>Position in the tracking space, metres.</summary>
    public Vector3 Position;

    /// <summary>Rotation in the tracking space.</summary>
    public Quaternion Rotation;

    /// <summary>Index trigger, 0 to 1.</summary>
    public float IndexTrigger;

    /// <summary>Hand (grip) trigger, 0 to 1.</summary>
    public float HandTrigger;

    /// <summary>Thumbstick, −1 to 1 per axis.</summary>
    public Vector2 Thumbstick;
}
