using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the body swings within a cone around <see cref="Joint.Axis"/> and
/// twists about it within the twist limits, both measured from the pose the joint was built in.
/// </summary>
/// <remarks>The swing cone is circular, with the larger of the two swing limits as its half angle.</remarks>
public sealed class CharacterJoint : Joint
{
    private float _lowTwist = -20f;
    private float _highTwist = 70f;
    private float _swing1 = 40f;
    private float _swing2 = 40f;

    /// <summary>Lowest twist about the axis in degrees (−20 by default).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set
        {
            Check(value, -180f, 0f, nameof(LowTwistLimit));
            _lowTwist = value;
            Changed();
        }
    }

    /// <summary>Highest twist about the axis in degrees (70 by default).</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set
        {
            Check(value, 0f, 180f, nameof(HighTwistLimit));
            _highTwist = value;
            Changed();
        }
    }

    /// <summary>Swing limit in degrees in the first direction (40 by default).</summary>
    public float Swing1Limit
    {
        get => _swing1;
        set
        {
            Check(value, 0f, 180f, nameof(Swing1Limit));
            _swing1 = value;
            Changed();
        }
    }

    /// <summary>Swing limit in degrees in the second direction (40 by default).</summary>
    public float Swing2Limit
    {
        get => _swing2;
        set
        {
            Check(value, 0f, 180f, nameof(Swing2Limit));
            _swing2 = value;
            Changed();
        }
    }

    private static void Check(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must lie between {min} and {max} degrees.");
        }
    }

    private protected override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion bodyRotation)
    {
        var axis = worldAxis.ToJitter();
        AddBallSocket(world, a, b, worldAnchor);
        Add<ConeLimit>(world, a, b).Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(_swing1, _swing2)));
        Add<TwistAngle>(world, a, b).Initialize(axis, axis, AngularLimit.FromDegree(_lowTwist, _highTwist));
    }
}
