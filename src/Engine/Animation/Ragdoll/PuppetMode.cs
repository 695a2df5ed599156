namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>How a <see cref="PuppetMaster"/>'s bodies move.</summary>
public enum PuppetMode
{
    /// <summary>Simulated bodies pulled to the animation by pin and muscle weights.</summary>
    Active = 0,

    /// <summary>Kinematic bodies placed exactly on the animated pose; they push others but are not pushed.</summary>
    Kinematic = 1,

    /// <summary>No physics: colliders off, bodies placed on the animated pose.</summary>
    Disabled = 2,
}
