using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// Static access to the headset of <see cref="Scene.Current"/> (its <see cref="XrDevice"/>), for game code
/// that reads input the way headset code usually does.
/// </summary>
/// <remarks>With no current scene, or a scene without a headset, every query reads as released / zero.</remarks>
public static class XrInput
{
    private static XrDevice? Device => Scene.Current?.FindSystem<XrDevice>();

    /// <summary>True while one of the buttons is held on the addressed controllers.</summary>
    public static bool Get(XrButton button, XrController controller = XrController.Active) => Device?.Get(button, controller) ?? false;

    /// <summary>True when one of the buttons went down this frame.</summary>
    public static bool GetDown(XrButton button, XrController controller = XrController.Active) => Device?.GetDown(button, controller) ?? false;

    /// <summary>True when one of the buttons went up this frame.</summary>
    public static bool GetUp(XrButton button, XrController controller = XrController.Active) => Device?.GetUp(button, controller) ?? false;

    /// <summary>A trigger's value, 0 to 1.</summary>
    public static float Get(XrAxis1D axis, XrController controller = XrController.Active) => Device?.Get(axis, controller) ?? 0f;

    /// <summary>A thumbstick's value.</summary>
    public static Vector2 Get(XrAxis2D axis, XrController controller = XrController.Active) => Device?.Get(axis, controller) ?? Vector2.Zero;

    /// <summary>True while hands are tracked instead of controllers.</summary>
    public static bool IsHandTrackingEnabled() => Device?.HandTracking ?? false;

    /// <summary>True when the addressed controller is tracked.</summary>
    public static bool IsControllerConnected(XrController controller) => Device?.IsControllerConnected(controller) ?? false;

    /// <summary>Position of a controller in the tracking space.</summary>
    public static Vector3 GetLocalControllerPosition(XrController controller) => Device?.GetLocalControllerPosition(controller) ?? Vector3.Zero;

    /// <summary>Rotation of a controller in the tracking space.</summary>
    public static Quaternion GetLocalControllerRotation(XrController controller) => Device?.GetLocalControllerRotation(controller) ?? Quaternion.Identity;

    /// <summary>Sets a controller's vibration (frequency, amplitude); 32 and 64 address the left and right hand.</summary>
    public static void SetControllerVibration(float frequency, float amplitude, XrController controller) =>
        Scene.Current?.GetSystem<XrDevice>().SetControllerVibration(frequency, amplitude, controller);
}
