namespace RoomBoxer.Engine.Rendering;

/// <summary>What stopping a particle system does to particles already emitted.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Emission stops; live particles live out their lives.</summary>
    StopEmitting,

    /// <summary>Emission stops and every live particle is removed.</summary>
    StopEmittingAndClear,
}
