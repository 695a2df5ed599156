using System.Numerics;
using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>The navigation agent as the state machine sees it. Members keep their slot order.</summary>
public interface IAgent
{
    /// <summary>Binds to the navigation agent on <paramref name="from"/> if none is bound yet.</summary>
    void awakeFillIn(Transform from);

    float speed { get; set; }

    float acceleration { get; set; }

    /// <summary>World position; setting it requests a path.</summary>
    Vector3 destination { get; set; }

    Vector3 velocity { get; set; }

    /// <summary>Computes a path to <paramref name="to"/> and applies it only when complete.</summary>
    bool setDestinationIfIsPath(Vector3 to);

    Vector3 getPathEndPos();

    Vector3 getSteerTarget();

    float getRemainingDistance();

    bool isOnNavMesh();

    bool isOnLink();

    /// <summary>The nearest navigable point within <paramref name="range"/>, or none.</summary>
    Vector3? samplePosition(Vector3 pos, float range);

    void moveInstant(Vector3 to);

    void enable();

    void disable();

    void destroy();
}
