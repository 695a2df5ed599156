using RoomBoxer.Engine.Navigation;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>The arena's parts that hosts and tests look at.</summary>
public sealed record ArenaParts(ArenaPlayerParts Player, ArenaStats Stats, NavMeshSurface Navigation)
{
    /// <summary>The training dummies' healths.</summary>
    public List<HealthHandeler> Dummies { get; } = new();

    /// <summary>The combat agents.</summary>
    public List<EnemyBehaviour> Agents { get; } = new();

    /// <summary>The red barrel's health and blast.</summary>
    public HealthHandeler? Barrel { get; init; }

    public explosionDamager? Blast { get; init; }

    /// <summary>The turret's gun.</summary>
    public bulletShooter? Turret { get; init; }

    /// <summary>The character that switches between a ranged and a melee agent.</summary>
    public behaviourSwitcher? Switcher { get; set; }

    /// <summary>The agents switched off while the player is far away.</summary>
    public List<EnemyBehaviour> FarPair { get; } = new();

}
