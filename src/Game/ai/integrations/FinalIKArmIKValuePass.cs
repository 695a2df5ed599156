using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>An arm solver as the package sees it: one weight for position and rotation, and the hand it moves.</summary>
public sealed class FinalIKArmIKValuePass : Component, IInverseKinematicks
{
    public LimbIK? armIK;

    public void setWeight(float to)
    {
        if (armIK != null)
        {
            armIK.PositionWeight = to;
            armIK.RotationWeight = to;
        }
    }

    public float getWeight() => armIK != null ? armIK.PositionWeight : 0f;

    public Transform getMainConstrainedTransform() => armIK?.Bone3 ?? Transform;
}
