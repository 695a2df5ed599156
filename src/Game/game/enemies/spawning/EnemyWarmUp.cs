using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Makes ahead what an enemy's first switching-on makes: it is switched on and off at once, out of the fight (its
/// health, which would join the enemy channel, stays off), and its effects are made and kept switched off. Done
/// while the scene is built, the enemy's first appearance in the fight builds nothing.
/// </summary>
/// <remarks>What is made draws nothing from the generator that the fight would see: its state is put back.</remarks>
internal static class EnemyWarmUp
{
    /// <summary>Warms the switched-off enemy under <paramref name="enemy"/>, whose materializing lasts <paramref name="materializeSeconds"/>.</summary>
    public static void Warm(SceneObject enemy, float materializeSeconds)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var generator = Rng.State;
        var healths = enemy.GetComponentsInChildren<EnemyHealth>(true);
        var off = new List<EnemyHealth>(healths.Count);
        foreach (var health in healths)
        {
            if (health.Enabled)
            {
                health.Enabled = false;
                off.Add(health);
            }
        }
        enemy.SetActive(true);
        foreach (var effects in enemy.GetComponentsInChildren<IPreparedEffects>(true))
        {
            effects.PrepareEffects(materializeSeconds);
        }
        enemy.SetActive(false);
        foreach (var health in off)
        {
            health.Enabled = true;
        }
        Rng.State = generator;
    }
}
