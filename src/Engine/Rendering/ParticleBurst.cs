namespace RoomBoxer.Engine.Rendering;

/// <summary>A burst of particles emitted at a moment of the system's cycle.</summary>
/// <param name="Time">Seconds into the cycle.</param>
/// <param name="Count">Particles emitted at once.</param>
public readonly record struct ParticleBurst(float Time, int Count);
