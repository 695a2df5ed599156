using System.Numerics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>The damage dealer a detector hands its findings to.</summary>
public sealed class damageDetection
{
    public HitDamager? damager;

    public damageDetection()
    {
    }

    public damageDetection(HitDamager? damager) => this.damager = damager;

    /// <summary>Passes the collider that was hit and the hit's origin to the dealer; without a dealer, nothing.</summary>
    public void filter(Collider col, Vector3 from)
    {
        if (damager != null)
        {
            damager.filterCol(col, from);
        }
    }

    public bool hasExecution() => damager != null;
}
#pragma warning restore CS8981
