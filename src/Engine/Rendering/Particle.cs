using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>One live particle. Its position is in the system's simulation space.</summary>
public struct Particle
{
    /// <summary>Position in the simulation space (see <see cref="ParticleSystem.SimulationSpace"/>).</summary>
    public Vector3 Position;

    /// <summary>Velocity in the simulation space, metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds of life left; the particle dies at 0.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds of life it was born with.</summary>
    public float StartLifetime;

    /// <summary>Diameter at birth, metres.</summary>
    public float StartSize;

    /// <summary>Colour at birth.</summary>
    public Color StartColor;

    /// <summary>Fraction of its life lived, 0 to 1.</summary>
    public readonly float Age01 => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
