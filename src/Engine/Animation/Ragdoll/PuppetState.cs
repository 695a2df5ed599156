namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>Whether the puppet's character lives.</summary>
public enum PuppetState
{
    /// <summary>Muscles and pins work as set.</summary>
    Alive = 0,

    /// <summary>Unpinned for good with weak muscles: the body lies as a ragdoll and never gets up.</summary>
    Dead = 1,
}
