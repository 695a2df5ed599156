using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>A look-at solver as the package sees it: its weight and the head it turns.</summary>
public sealed class FinalIKLookAtIKValuePass : Component, IInverseKinematicks
{
    public LookAtIK? lookIK;

    public void setWeight(float to)
    {
        if (lookIK != null)
        {
            lookIK.Weight = to;
        }
    }

    public float getWeight() => lookIK != null ? lookIK.Weight : 0f;

    public Transform getMainConstrainedTransform() => lookIK?.Head ?? Transform;
}
