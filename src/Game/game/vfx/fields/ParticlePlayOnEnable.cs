using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Vfx;

/// <summary>Plays the particle system on its object while the object is enabled.</summary>
public sealed class ParticlePlayOnEnable : Component
{
    protected internal override void OnEnabled() => GetComponent<ParticleSystem>()?.Play();

    protected internal override void OnDisabled() => GetComponent<ParticleSystem>()?.Stop();
}
