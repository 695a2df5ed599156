namespace RoomBoxer.Engine.Rendering;

/// <summary>The space in which a particle system stores its particles' positions.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>The system's own transform: particles move with it.</summary>
    Local,

    /// <summary>World space: particles stay where they were emitted.</summary>
    World,

    /// <summary>The transform in <see cref="ParticleSystem.CustomSimulationSpace"/>.</summary>
    Custom,
}
