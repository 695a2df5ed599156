using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Animation.IK;

/// <summary>
/// Turns the head (and a share of the spine) towards a target.
/// </summary>
/// <remarks>
/// The look direction is limited by <see cref="ClampWeight"/>: 0 lets the head turn any amount, 0.5 at most
/// 90° away from its animated facing, 1 not at all. The spine bones share <see cref="BodyWeight"/> of the turn
/// first, then the head takes <see cref="HeadWeight"/> of what is left; <see cref="Weight"/> scales everything.
/// </remarks>
public sealed class LookAtIK : IKSolver
{
    private Transform?[] _spine = Array.Empty<Transform?>();
    private Transform?[] _all = Array.Empty<Transform?>();
    private Transform? _head;
    private readonly BonePoseCache _cache = new();

    /// <summary>The head bone.</summary>
    public Transform? Head
    {
        get => _head;
        set
        {
            _head = value;
            Rebuild();
        }
    }

    /// <summary>Spine bones that share the turn, from the hips upwards.</summary>
    public Transform?[] Spine
    {
        get => _spine;
        set
        {
            _spine = value ?? Array.Empty<Transform?>();
            Rebuild();
        }
    }

    /// <summary>The head's facing axis in its local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <summary>What to look at; without a target the solver does nothing.</summary>
    public Transform? Target { get; set; }

    /// <summary>Master weight of the look, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Share of the turn the head takes, 0 to 1.</summary>
    public float HeadWeight { get; set; } = 1f;

    /// <summary>Share of the turn the spine takes, 0 to 1.</summary>
    public float BodyWeight { get; set; } = 0.3f;

    /// <summary>Limit on how far the look may leave the animated facing, 0 (free) to 1 (no turn).</summary>
    public float ClampWeight { get; set; } = 0.5f;

    /// <inheritdoc />
    /// <remarks>A reused solver forgets the pose of its last solve: the bones it finds are the animated ones.</remarks>
    protected internal override void OnReused() => _cache.Invalidate();

    /// <inheritdoc />
    public override int SolveOrder => 10;

    /// <inheritdoc />
    public override void Solve()
    {
        if (_head is null || Target is null)
        {
            return;
        }
        _cache.Restore(_all);
        float weight = Scalar.Clamp01(Weight);
        if (weight > 0f)
        {
            Vector3 facing = Vector3.Transform(Axis, _head.Rotation);
            Vector3 look = Target.Position - _head.Position;
            if (look.LengthSquared() > 1e-8f)
            {
                look = ClampedLook(facing, Vector3.Normalize(look));
                float body = Scalar.Clamp01(BodyWeight) * weight;
                int n = _spine.Length;
                for (int i = 0; i < n; i++)
                {
                    var bone = _spine[i];
                    if (bone is null)
                    {
                        continue;
                    }
                    // each bone takes an equal part of the body's share: its part of what is still left
                    float left = 1f - body * i / n;
                    float share = left > 1e-6f ? body / n / left : 1f;
                    Vector3 f = Vector3.Transform(Axis, _head.Rotation);
                    var turn = Rotation.Slerp(Quaternion.Identity, Rotation.FromToRotation(f, look), Scalar.Clamp01(share));
                    bone.Rotation = Rotation.Normalize(turn * bone.Rotation);
                }
                Vector3 headFacing = Vector3.Transform(Axis, _head.Rotation);
                var headTurn = Rotation.Slerp(Quaternion.Identity, Rotation.FromToRotation(headFacing, look), Scalar.Clamp01(HeadWeight) * weight);
                _head.Rotation = Rotation.Normalize(headTurn * _head.Rotation);
            }
        }
        _cache.Store(_all);
    }

    private Vector3 ClampedLook(Vector3 facing, Vector3 look)
    {
        float clamp = Scalar.Clamp01(ClampWeight);
        if (clamp <= 0f)
        {
            return look;
        }
        float maxAngle = 180f * (1f - clamp);
        float angle = Vectors.Angle(facing, look);
        if (angle <= maxAngle || angle < 1e-4f)
        {
            return look;
        }
        var turn = Rotation.FromToRotation(facing, look);
        return Vector3.Transform(facing, Rotation.Slerp(Quaternion.Identity, turn, maxAngle / angle));
    }

    private void Rebuild()
    {
        _all = new Transform?[_spine.Length + 1];
        Array.Copy(_spine, _all, _spine.Length);
        _all[^1] = _head;
        _cache.Invalidate();
    }
}
