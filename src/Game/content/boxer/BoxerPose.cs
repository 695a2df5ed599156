using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Game.Content.Boxer;

/// <summary>
/// One key pose of the boxer, authored the way a boxing coach would describe it: where the hips are, how the
/// spine turns, where each foot stands and which way each arm segment points. It solves the bones' local
/// rotations from that (the rig's rest pose is a T-pose with identity rotations).
/// </summary>
internal sealed class BoxerPose
{
    private static readonly HumanoidProportions s_body = HumanoidProportions.Adult;
    private readonly Quaternion[] _local = Enumerable.Repeat(Quaternion.Identity, HumanoidRig.AllBones.Count).ToArray();

    public Vector3 HipsPosition { get; private set; } = new(0f, s_body.HipHeight, 0f);

    public Quaternion this[HumanBone bone] => _local[(int)bone];

    private Quaternion HipsRotation => _local[(int)HumanBone.Hips];

    private Quaternion ChestWorld => _local[(int)HumanBone.Hips] * _local[(int)HumanBone.Spine] * _local[(int)HumanBone.Chest];

    /// <summary>Hips position in the character's space and their turn as Euler degrees (pitch, yaw, roll).</summary>
    public BoxerPose Hips(float x, float y, float z, float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        HipsPosition = new Vector3(x, y, z);
        _local[(int)HumanBone.Hips] = Rotation.Euler(pitch, yaw, roll);
        return this;
    }

    /// <summary>Moves the hips <paramref name="forward"/> metres ahead (a lunge into a punch), keeping their turn.</summary>
    public BoxerPose Lunge(float forward)
    {
        HipsPosition += new Vector3(0f, 0f, forward);
        return this;
    }

    public BoxerPose Spine(float pitch, float yaw = 0f, float roll = 0f) => Set(HumanBone.Spine, pitch, yaw, roll);

    public BoxerPose Chest(float pitch, float yaw = 0f, float roll = 0f) => Set(HumanBone.Chest, pitch, yaw, roll);

    public BoxerPose Neck(float pitch, float yaw = 0f, float roll = 0f) => Set(HumanBone.Neck, pitch, yaw, roll);

    public BoxerPose Head(float pitch, float yaw = 0f, float roll = 0f) => Set(HumanBone.Head, pitch, yaw, roll);

    /// <summary>Points an arm: upper arm and forearm directions in the chest's frame (x right, y up, z forward).</summary>
    public BoxerPose Arm(bool left, Vector3 upper, Vector3 lower)
    {
        var rest = left ? -Vector3.UnitX : Vector3.UnitX;
        var upperLocal = Rotation.FromToRotation(rest, upper);
        var lowerLocal = Rotation.FromToRotation(rest, Vector3.Transform(lower, Quaternion.Conjugate(upperLocal)));
        _local[(int)(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm)] = upperLocal;
        _local[(int)(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm)] = lowerLocal;
        return this;
    }

    /// <summary>Both arms in the boxer's high guard, fists by the chin.</summary>
    public BoxerPose GuardArms(float tightness = 0f)
    {
        Arm(true, new Vector3(-0.30f + 0.1f * tightness, -0.60f, 0.55f), new Vector3(0.25f + 0.1f * tightness, 0.80f, 0.35f - 0.1f * tightness));
        Arm(false, new Vector3(0.30f - 0.1f * tightness, -0.65f, 0.45f), new Vector3(-0.30f - 0.1f * tightness, 0.85f, 0.30f - 0.1f * tightness));
        return this;
    }

    /// <summary>Stands a foot at an ankle position in the character's space; the knee bends towards <paramref name="knee"/> (forward by default) and the foot stays flat.</summary>
    public BoxerPose Foot(bool left, Vector3 ankle, Vector3? knee = null, float footYaw = 0f)
    {
        float side = left ? -1f : 1f;
        Vector3 hip = HipsPosition + Vector3.Transform(new Vector3(side * s_body.LegOffset.X, -s_body.LegOffset.Y, 0f), HipsRotation);
        float a = s_body.UpperLegLength;
        float b = s_body.LowerLegLength;
        Vector3 toAnkle = ankle - hip;
        float d = Math.Clamp(toAnkle.Length(), 0.05f, a + b - 1e-3f);
        Vector3 dir = Vectors.SafeNormalize(toAnkle);
        Vector3 bend = Vectors.ProjectOnPlane(knee ?? Vector3.UnitZ, dir);
        bend = bend.LengthSquared() < 1e-8f ? Vectors.ProjectOnPlane(Vector3.UnitZ, dir) : bend;
        bend = Vectors.SafeNormalize(bend);
        float along = (a * a - b * b + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, a * a - along * along));
        Vector3 kneePoint = hip + dir * along + bend * h;
        Vector3 thighDir = Vector3.Normalize(kneePoint - hip);
        Vector3 shinDir = Vector3.Normalize(hip + dir * d - kneePoint);
        Legs(left, thighDir, shinDir, footYaw);
        return this;
    }

    /// <summary>Points a leg directly: thigh and shin directions in the character's space; the foot stays flat.</summary>
    public BoxerPose Legs(bool left, Vector3 thighDir, Vector3 shinDir, float footYaw = 0f)
    {
        var thighLocal = Rotation.FromToRotation(-Vector3.UnitY, Vector3.Transform(thighDir, Quaternion.Conjugate(HipsRotation)));
        var thighWorld = HipsRotation * thighLocal;
        var shinLocal = Rotation.FromToRotation(-Vector3.UnitY, Vector3.Transform(shinDir, Quaternion.Conjugate(thighWorld)));
        var footLocal = Quaternion.Conjugate(thighWorld * shinLocal) * Rotation.Euler(0f, footYaw, 0f);
        _local[(int)(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg)] = thighLocal;
        _local[(int)(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg)] = shinLocal;
        _local[(int)(left ? HumanBone.LeftFoot : HumanBone.RightFoot)] = footLocal;
        return this;
    }

    /// <summary>Feet in the orthodox stance (left foot forward), with the hips where they are.</summary>
    public BoxerPose Stance(float spread = 1f)
    {
        Foot(true, new Vector3(-0.13f, 0.05f, 0.16f * spread), new Vector3(-0.2f, 0f, 1f));
        Foot(false, new Vector3(0.16f, 0.05f, -0.16f * spread), new Vector3(0.3f, 0f, 1f), 25f);
        return this;
    }

    public BoxerPose Copy()
    {
        var p = new BoxerPose { HipsPosition = HipsPosition };
        Array.Copy(_local, p._local, _local.Length);
        return p;
    }

    private BoxerPose Set(HumanBone bone, float pitch, float yaw, float roll)
    {
        _local[(int)bone] = Rotation.Euler(pitch, yaw, roll);
        return this;
    }

    internal Quaternion ChestRotation => ChestWorld;
}
