using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Animation.IK;

/// <summary>
/// A two-bone limb solver (arm or leg): puts the end bone (<see cref="Bone3"/>, the hand) on a goal, with the
/// middle joint (elbow, knee) bending towards a bend goal.
/// </summary>
/// <remarks>
/// The goal position is followed with <see cref="PositionWeight"/> and its rotation with
/// <see cref="RotationWeight"/>; a goal out of reach stretches the limb straight towards it. Without a bend
/// goal (or at <see cref="BendGoalWeight"/> 0) the limb keeps the bend direction of its animated pose.
/// </remarks>
public sealed class LimbIK : IKSolver
{
    private readonly Transform?[] _chain = new Transform?[3];
    private readonly BonePoseCache _cache = new();

    /// <summary>The first bone (upper arm, thigh).</summary>
    public Transform? Bone1 { get => _chain[0]; set => Set(0, value); }

    /// <summary>The middle bone (forearm, shin).</summary>
    public Transform? Bone2 { get => _chain[1]; set => Set(1, value); }

    /// <summary>The end bone (hand, foot).</summary>
    public Transform? Bone3 { get => _chain[2]; set => Set(2, value); }

    /// <summary>The goal for the end bone's position and rotation; without one the solver does nothing.</summary>
    public Transform? Target { get; set; }

    /// <summary>Where the middle joint should point; optional.</summary>
    public Transform? BendGoal { get; set; }

    /// <summary>How much the end bone goes to the goal's position, 0 to 1.</summary>
    public float PositionWeight { get; set; } = 1f;

    /// <summary>How much the end bone takes the goal's rotation, 0 to 1.</summary>
    public float RotationWeight { get; set; } = 1f;

    /// <summary>How much the bend goal decides the bend direction, 0 to 1.</summary>
    public float BendGoalWeight { get; set; } = 1f;

    /// <inheritdoc />
    /// <remarks>A reused solver forgets the pose of its last solve: the bones it finds are the animated ones.</remarks>
    protected internal override void OnReused() => _cache.Invalidate();

    /// <inheritdoc />
    public override int SolveOrder => 20;

    /// <inheritdoc />
    public override void Solve()
    {
        if (Bone1 is null || Bone2 is null || Bone3 is null || Target is null)
        {
            return;
        }
        _cache.Restore(_chain);
        float pw = Scalar.Clamp01(PositionWeight);
        float rw = Scalar.Clamp01(RotationWeight);
        if (pw > 0f)
        {
            SolvePosition(pw);
        }
        if (rw > 0f)
        {
            Bone3.Rotation = Rotation.Slerp(Bone3.Rotation, Target.Rotation, rw);
        }
        _cache.Store(_chain);
    }

    private void SolvePosition(float weight)
    {
        Vector3 a = Bone1!.Position;
        Vector3 b = Bone2!.Position;
        Vector3 c = Bone3!.Position;
        Vector3 goal = Vector3.Lerp(c, Target!.Position, weight);
        float upper = Vector3.Distance(a, b);
        float lower = Vector3.Distance(b, c);
        Vector3 toGoal = goal - a;
        float distance = toGoal.Length();
        if (distance < 1e-5f || upper < 1e-5f || lower < 1e-5f)
        {
            return;
        }
        Vector3 dir = toGoal / distance;
        distance = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);

        // bend direction: the animated elbow's offset from the shoulder-goal line, turned towards the bend goal
        Vector3 bend = Vectors.ProjectOnPlane(b - a, dir);
        if (BendGoal is not null && BendGoalWeight > 0f)
        {
            Vector3 toBendGoal = Vectors.ProjectOnPlane(BendGoal.Position - a, dir);
            if (toBendGoal.LengthSquared() > 1e-10f)
            {
                bend = bend.LengthSquared() > 1e-10f
                    ? Vector3.Lerp(Vector3.Normalize(bend), Vector3.Normalize(toBendGoal), Scalar.Clamp01(BendGoalWeight))
                    : toBendGoal;
            }
        }
        if (bend.LengthSquared() < 1e-10f)
        {
            bend = Vectors.ProjectOnPlane(Vector3.UnitY, dir);
            if (bend.LengthSquared() < 1e-10f)
            {
                bend = Vectors.ProjectOnPlane(Vector3.UnitZ, dir);
            }
        }
        bend = Vector3.Normalize(bend);

        float along = (upper * upper - lower * lower + distance * distance) / (2f * distance);
        float height = MathF.Sqrt(MathF.Max(0f, upper * upper - along * along));
        Vector3 elbow = a + dir * along + bend * height;

        Bone1.Rotation = Rotation.Normalize(Rotation.FromToRotation(b - a, elbow - a) * Bone1.Rotation);
        Vector3 newB = Bone2.Position;
        Vector3 newC = Bone3.Position;
        Vector3 end = a + dir * distance;
        Bone2.Rotation = Rotation.Normalize(Rotation.FromToRotation(newC - newB, end - newB) * Bone2.Rotation);
    }

    private void Set(int i, Transform? bone)
    {
        _chain[i] = bone;
        _cache.Invalidate();
    }
}
