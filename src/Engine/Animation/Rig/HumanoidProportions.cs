using System.Numerics;

namespace RoomBoxer.Engine.Animation.Rig;

/// <summary>
/// Where each bone sits relative to its parent in the rest pose (a T-pose facing +z, feet on the ground at the
/// character's origin), and how thick each body part is.
/// </summary>
public sealed class HumanoidProportions
{
    /// <summary>Proportions of a 1.8 m adult.</summary>
    public static HumanoidProportions Adult { get; } = new();

    /// <summary>Height of the hips above the ground, m.</summary>
    public float HipHeight { get; init; } = 0.95f;

    /// <summary>Hips to spine, m.</summary>
    public float SpineLength { get; init; } = 0.12f;

    /// <summary>Spine to chest, m.</summary>
    public float ChestLength { get; init; } = 0.16f;

    /// <summary>Chest to neck, m.</summary>
    public float NeckOffset { get; init; } = 0.24f;

    /// <summary>Neck to head, m.</summary>
    public float HeadOffset { get; init; } = 0.1f;

    /// <summary>Chest to each shoulder: sideways and up, m.</summary>
    public Vector2 ShoulderOffset { get; init; } = new(0.05f, 0.2f);

    /// <summary>Shoulder to upper arm (collarbone length), m.</summary>
    public float ClavicleLength { get; init; } = 0.13f;

    /// <summary>Upper arm length, m.</summary>
    public float UpperArmLength { get; init; } = 0.28f;

    /// <summary>Forearm length, m.</summary>
    public float LowerArmLength { get; init; } = 0.26f;

    /// <summary>Hips to each thigh: sideways and down, m.</summary>
    public Vector2 LegOffset { get; init; } = new(0.1f, 0.06f);

    /// <summary>Thigh length, m.</summary>
    public float UpperLegLength { get; init; } = 0.43f;

    /// <summary>Shin length, m.</summary>
    public float LowerLegLength { get; init; } = 0.41f;

    /// <summary>Head radius, m.</summary>
    public float HeadRadius { get; init; } = 0.11f;

    /// <summary>Radius of the arm parts, m.</summary>
    public float ArmRadius { get; init; } = 0.05f;

    /// <summary>Radius of the leg parts, m.</summary>
    public float LegRadius { get; init; } = 0.07f;

    /// <summary>Half width of the torso, m.</summary>
    public float TorsoHalfWidth { get; init; } = 0.16f;

    /// <summary>Half depth of the torso, m.</summary>
    public float TorsoHalfDepth { get; init; } = 0.1f;

    /// <summary>Radius of a fist, m.</summary>
    public float FistRadius { get; init; } = 0.06f;
}
