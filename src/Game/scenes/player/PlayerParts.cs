using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>The player's parts of a scene that the app, the HUD and the tests reach for.</summary>
public sealed class PlayerParts
{
    public required PhysicsFollower LeftGauntlet { get; init; }

    public required PhysicsFollower RightGauntlet { get; init; }

    /// <summary>The scene's effects controller, holding the shared feedback objects.</summary>
    public required VfxRefController Effects { get; init; }
}
