using System.Numerics;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>A thing that can be hit. Members keep their slot order.</summary>
public interface IDamageable
{
    /// <summary>Takes <paramref name="ammount"/> from the world point <paramref name="from"/>; a stun index requests a stun.</summary>
    void Damage(float ammount, Vector3? from, int? stunIndex);

    Rigidbody? getRigidbody();

    IHealth? getHealth();
}
