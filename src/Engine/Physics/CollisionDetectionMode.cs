namespace RoomBoxer.Engine.Physics;

/// <summary>How a <see cref="Rigidbody"/> is kept from passing through thin geometry at speed.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step only; fast small bodies can tunnel through thin objects.</summary>
    Discrete,

    /// <summary>Swept detection against everything.</summary>
    Continuous,

    /// <summary>Swept detection against everything; the mode for fast, player-driven bodies such as gauntlets.</summary>
    ContinuousDynamic,

    /// <summary>Speculative contacts; treated like <see cref="Continuous"/> here.</summary>
    ContinuousSpeculative,
}
