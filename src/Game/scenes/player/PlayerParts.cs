using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>The player's parts of a scene that the app, the HUD and the tests reach for.</summary>
public sealed class PlayerParts
{
    /// <summary>The left gauntlet, unless the scene was built without them.</summary>
    public PhysicsFollower? LeftGauntlet { get; init; }

    public PhysicsFollower? RightGauntlet { get; init; }

    /// <summary>The player's body: health, overlay, shield and head collider.</summary>
    public required PlayerBody Body { get; init; }

    /// <summary>The scene's effects controller, holding the shared feedback objects.</summary>
    public required VfxRefController Effects { get; init; }
}
