using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The player's guard: a hit that comes from within <see cref="GuardHalfAngle"/> of the way a blocking player faces
/// deals <see cref="BlockedShare"/> of its damage; every other hit passes to the player's damage taker as it is.
/// </summary>
public sealed class ArenaPlayerGuard : Component, IDamageable
{
    /// <summary>Degrees either side of the facing that the guard covers.</summary>
    public const float GuardHalfAngle = 60f;

    /// <summary>The part of a blocked hit's damage that still lands.</summary>
    public const float BlockedShare = 0.2f;

    public playerController? Player;
    public DamageTaker? Taker;

    /// <summary>Hits taken on the guard.</summary>
    public int Blocked { get; private set; }

    public void Damage(float ammount, Vector3? from, int? stunIndex)
    {
        if (Taker == null)
        {
            return;
        }
        if (Player != null && Player.isBlocking && from is Vector3 origin && Covers(origin))
        {
            Blocked++;
            // a guarded hit neither stuns nor lands in full
            Taker.Damage(ammount * BlockedShare, from, null);
            return;
        }
        Taker.Damage(ammount, from, stunIndex);
    }

    /// <summary>True when a hit from <paramref name="origin"/> comes from within the guard's angle of the facing.</summary>
    public bool Covers(Vector3 origin)
    {
        var to = origin - Transform.Position;
        to.Y = 0f;
        var facing = Transform.Forward;
        facing.Y = 0f;
        if (to.LengthSquared() < 1e-8f || facing.LengthSquared() < 1e-8f)
        {
            // a hit from inside the player comes from no side: the guard is no help
            return false;
        }
        float cos = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(facing));
        return cos >= MathF.Cos(GuardHalfAngle * MathF.PI / 180f);
    }

    public Rigidbody? getRigidbody() => Taker?.getRigidbody();

    public IHealth? getHealth() => Taker?.getHealth();
}
