namespace RoomBoxer.Engine.Animation.Rig;

/// <summary>The bones of the humanoid skeleton; each bone's scene object is named after its member.</summary>
public enum HumanBone
{
    /// <summary>Pelvis; parent of the spine and the legs.</summary>
    Hips = 0,
    /// <summary>Lower back.</summary>
    Spine,
    /// <summary>Upper back and ribs; parent of the neck and the shoulders.</summary>
    Chest,
    /// <summary>Neck.</summary>
    Neck,
    /// <summary>Head.</summary>
    Head,
    /// <summary>Left collarbone.</summary>
    LeftShoulder,
    /// <summary>Left upper arm.</summary>
    LeftUpperArm,
    /// <summary>Left forearm.</summary>
    LeftLowerArm,
    /// <summary>Left hand (fist).</summary>
    LeftHand,
    /// <summary>Right collarbone.</summary>
    RightShoulder,
    /// <summary>Right upper arm.</summary>
    RightUpperArm,
    /// <summary>Right forearm.</summary>
    RightLowerArm,
    /// <summary>Right hand (fist).</summary>
    RightHand,
    /// <summary>Left thigh.</summary>
    LeftUpperLeg,
    /// <summary>Left shin.</summary>
    LeftLowerLeg,
    /// <summary>Left foot.</summary>
    LeftFoot,
    /// <summary>Right thigh.</summary>
    RightUpperLeg,
    /// <summary>Right shin.</summary>
    RightLowerLeg,
    /// <summary>Right foot.</summary>
    RightFoot,
}
