using System.Numerics;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>An agent's health. Members keep their slot order.</summary>
public interface IHealth
{
    void Damage(float ammount, Vector3? from);

    void stun(int index);

    EnemyBehaviour? getBehaviour();
}
