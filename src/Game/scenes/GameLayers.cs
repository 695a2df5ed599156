using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// The game's layers, defined once, and the collision matrix between them. Every scene of the game calls
/// <see cref="Define"/> before it builds objects and <see cref="ApplyCollisionMatrix"/> on its physics world.
/// </summary>
public static class GameLayers
{
    /// <summary>The player's gloves (physics hands).</summary>
    public const int Hands = 8;

    /// <summary>The player's body: the head collider and the shield trigger.</summary>
    public const int Player = 9;

    /// <summary>The enemies' bodies and fists.</summary>
    public const int Enemy = 10;

    /// <summary>The enemies' lit body areas and final-blow target (triggers).</summary>
    public const int EnemyTarget = 11;

    /// <summary>Things the player looks at or touches to act: the intro's gaze targets.</summary>
    public const int Interactable = 12;

    /// <summary>The room's breakable walls and their fragments.</summary>
    public const int Walls = 13;

    /// <summary>The combat-AI package's agents.</summary>
    public const int Agents = 14;

    /// <summary>Names the game's layers in the engine's registry; safe to call more than once.</summary>
    public static void Define()
    {
        Layers.Define(Hands, "Hands");
        Layers.Define(Player, "Player");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(EnemyTarget, "EnemyTarget");
        Layers.Define(Interactable, "Interactable");
        Layers.Define(Walls, "Walls");
        Layers.Define(Agents, "Agents");
    }

    /// <summary>The bit of one layer, for masks.</summary>
    public static int Mask(int layer) => 1 << layer;

    /// <summary>
    /// Sets the pairs that never collide: the gloves pass through the player's own head, and the enemies' lit
    /// areas (triggers that follow the drawn body) touch only the gloves.
    /// </summary>
    public static void ApplyCollisionMatrix(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.IgnoreLayerCollision(Hands, Player);
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            if (layer != Hands)
            {
                world.IgnoreLayerCollision(EnemyTarget, layer);
            }
        }
    }
}
