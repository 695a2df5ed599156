using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>One solver of the inverse-kinematics layer. Members keep their slot order.</summary>
public interface IInverseKinematicks
{
    /// <summary>0 turns the solver off, 1 fully on.</summary>
    void setWeight(float to);

    float getWeight();

    /// <summary>The bone the solver moves (a hand or the head).</summary>
    Transform getMainConstrainedTransform();
}
