namespace RoomBoxer.Engine.Animation;

/// <summary>The keyed local rotation and, optionally, local position of one bone in a clip.</summary>
public sealed class BoneCurves
{
    internal BoneCurves(string bone) => Bone = bone;

    /// <summary>Name of the bone's scene object.</summary>
    public string Bone { get; }

    /// <summary>Local rotation keys, or null when the clip does not turn this bone.</summary>
    public RotationCurve? Rotation { get; internal set; }

    /// <summary>Local position keys, or null when the clip does not move this bone.</summary>
    public PositionCurve? Position { get; internal set; }
}
