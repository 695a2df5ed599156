using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// What the fight flow holds and releases of an enemy's locomotion: the component itself, its detector object and
/// the active ragdoll under it. The enemy's locomotion component implements it.
/// </summary>
public interface IEnemyPuppet
{
    bool Enabled { get; set; }

    /// <summary>The object whose triggers notice the player; inactive while the enemy waits.</summary>
    SceneObject? Detector { get; }

    /// <summary>False makes the ragdoll kinematic (it follows the animation only); true gives it back its physics.</summary>
    void PuppetMasterActive(bool active);
}
