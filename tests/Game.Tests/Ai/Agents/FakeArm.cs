using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace RoomBoxer.Game.Tests.Ai.Agents;

/// <summary>An arm solver reduced to its weight and the hand it moves.</summary>
internal sealed class FakeArm : Component, IInverseKinematicks
{
    public float Weight = 0.5f;
    public Transform? Hand;

    public void setWeight(float to) => Weight = to;

    public float getWeight() => Weight;

    public Transform getMainConstrainedTransform() => Hand!;
}
