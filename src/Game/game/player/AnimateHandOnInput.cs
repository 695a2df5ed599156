using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Player;

/// <summary>
/// Writes the controller's grip axis into the hand animator's float every frame, so the glove closes as the
/// player squeezes. Tracked hands leave the value as it was.
/// </summary>
public sealed class AnimateHandOnInput : Component
{
    private string _valueToChange = "Grip";
    private int _valueHash;
    private Animator? _handAnimator;
    private XrDevice? _device;

    /// <summary>Which controller is read: the right one's secondary hand trigger, or the left one's primary.</summary>
    public bool IsRightHand { get; set; } = true;

    /// <summary>The animator float written.</summary>
    public string ValueToChange
    {
        get => _valueToChange;
        set => _valueToChange = value;
    }

    protected internal override void OnEnabled()
    {
        _handAnimator = GetComponent<Animator>();
        _valueHash = Animator.StringToHash(_valueToChange);
        _device = Scene.GetSystem<XrDevice>();
    }

    protected internal override void OnFrame()
    {
        if (_device is null || _handAnimator is null || _device.HandTracking)
        {
            return;
        }
        float grip = IsRightHand
            ? _device.Get(XrAxis1D.SecondaryHandTrigger, XrController.RTouch)
            : _device.Get(XrAxis1D.PrimaryHandTrigger, XrController.LTouch);
        _handAnimator.SetFloat(_valueHash, grip);
    }
}
