using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Animation.IK;

/// <summary>
/// Turns a chain of bones (for instance spine, chest, neck) so that an axis of the aim transform points at a
/// target; the turn is shared along the chain, more of it towards the end.
/// </summary>
/// <remarks>
/// Each iteration walks the chain from its first bone and gives bone i the share 1 / (bones left) of the
/// remaining turn; iterating corrects for the aim transform's offset from the bones' pivots. The result is
/// blended with the animated pose by <see cref="Weight"/>.
/// </remarks>
public sealed class AimIK : IKSolver
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    private readonly BonePoseCache _cache = new();

    /// <summary>The bones that turn, from the chain's root to its end.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? Array.Empty<Transform?>();
            _cache.Invalidate();
        }
    }

    /// <summary>The transform whose <see cref="Axis"/> aims; the last bone when null.</summary>
    public Transform? AimTransform { get; set; }

    /// <summary>The aiming axis in the aim transform's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <summary>What to aim at; without a target the solver does nothing.</summary>
    public Transform? Target { get; set; }

    /// <summary>How much of the aim is applied, 0 (animation only) to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Passes over the chain per frame.</summary>
    public int Iterations { get; set; } = 4;

    /// <summary>Remaining angle in degrees below which the solver stops early.</summary>
    public float Tolerance { get; set; } = 0.1f;

    /// <summary>The angle in degrees between the aim axis and the target after the last solve.</summary>
    public float LastError { get; private set; }

    /// <inheritdoc />
    /// <remarks>A reused solver forgets the pose of its last solve: the bones it finds are the animated ones.</remarks>
    protected internal override void OnReused() => _cache.Invalidate();

    /// <inheritdoc />
    public override int SolveOrder => 0;

    /// <inheritdoc />
    public override void Solve()
    {
        var aim = AimTransform ?? (_bones.Length > 0 ? _bones[^1] : null);
        if (Target is null || aim is null || _bones.Length == 0)
        {
            return;
        }
        _cache.Restore(_bones);
        float weight = Scalar.Clamp01(Weight);
        if (weight <= 0f)
        {
            _cache.Store(_bones);
            return;
        }
        Vector3 target = Target.Position;
        for (int it = 0; it < Math.Max(1, Iterations); it++)
        {
            for (int i = 0; i < _bones.Length; i++)
            {
                var bone = _bones[i];
                if (bone is null)
                {
                    continue;
                }
                Vector3 axis = Vector3.Transform(Axis, aim.Rotation);
                Vector3 toTarget = target - aim.Position;
                if (toTarget.LengthSquared() < 1e-8f)
                {
                    break;
                }
                var turn = Rotation.FromToRotation(axis, toTarget);
                float share = 1f / (_bones.Length - i);
                turn = Rotation.Slerp(Quaternion.Identity, turn, share);
                bone.Rotation = Rotation.Normalize(turn * bone.Rotation);
            }
            LastError = Vectors.Angle(Vector3.Transform(Axis, aim.Rotation), target - aim.Position);
            if (LastError < Tolerance)
            {
                break;
            }
        }
        if (weight < 1f)
        {
            var before = _cache.Before;
            for (int i = 0; i < _bones.Length; i++)
            {
                var bone = _bones[i];
                if (bone is not null)
                {
                    bone.LocalRotation = Rotation.Slerp(before[i], bone.LocalRotation, weight);
                }
            }
            LastError = Vectors.Angle(Vector3.Transform(Axis, aim.Rotation), target - aim.Position);
        }
        _cache.Store(_bones);
    }
}
