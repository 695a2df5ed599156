using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace RoomBoxer.Engine.Physics;

/// <summary>Holds this body rigidly to the connected body (or to the world) in the pose it had when built.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion bodyRotation)
    {
        AddBallSocket(world, a, b, worldAnchor);
        Add<FixedAngle>(world, a, b).Initialize();
    }
}
