namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>The balance state of a <see cref="BehaviourPuppet"/>.</summary>
public enum BehaviourPuppetState
{
    /// <summary>Balanced and pinned to the animation.</summary>
    Puppet = 0,

    /// <summary>Knocked loose: lying or falling as a ragdoll.</summary>
    Unpinned = 1,

    /// <summary>Blending back to the animation through a get-up clip.</summary>
    GetUp = 2,
}
