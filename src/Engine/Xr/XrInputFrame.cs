using System.Numerics;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// What an <see cref="IXrInputSource"/> reports for one frame: poses in the tracking space, held buttons and
/// the presses and releases that happened during the frame.
/// </summary>
/// <remarks>
/// <see cref="Pressed"/> and <see cref="Released"/> carry presses that began and ended within the frame, which
/// the held mask alone would lose; the device takes them into its Down and Up masks and clears them as each frame begins.
/// </remarks>
public sealed class XrInputFrame
{
    /// <summary>Head position in the tracking space.</summary>
    public Vector3 HeadPosition = new(0f, 1.6f, 0f);

    /// <summary>Head rotation in the tracking space.</summary>
    public Quaternion HeadRotation = Quaternion.Identity;

    /// <summary>The left controller.</summary>
    public XrControllerState Left = new() { Rotation = Quaternion.Identity };

    /// <summary>The right controller.</summary>
    public XrControllerState Right = new() { Rotation = Quaternion.Identity };

    /// <summary>Buttons held at the end of the frame.</summary>
    public XrButton Held;

    /// <summary>Buttons pressed during the frame (even if released again).</summary>
    public XrButton Pressed;

    /// <summary>Buttons released during the frame.</summary>
    public XrButton Released;

    /// <summary>True while hands are tracked instead of controllers.</summary>
    public bool HandTracking;

    /// <summary>The state of one hand's controller.</summary>
    public ref XrControllerState Controller(XrHand hand)
    {
        if (hand == XrHand.Left)
        {
            return ref Left;
        }
        return ref Right;
    }
}
