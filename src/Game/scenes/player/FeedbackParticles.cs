using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>The particle effects of the shared feedback objects: the sparks of a hit and the attack marker's puff.</summary>
public static class FeedbackParticles
{
    /// <summary>Gives <paramref name="obj"/> the hit sparks: a burst of 40 warm sparks that fall.</summary>
    public static ParticleSystem AddHitSparks(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var hit = obj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.03f,
            StartSpeed = 1.5f,
            StartLifetime = 0.35f,
            StartSize = 0.02f,
            StartColor = new Color(1f, 0.85f, 0.3f),
            GravityModifier = 0.5f,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        hit.Bursts.Add(new ParticleBurst(0f, 40));
        return hit;
    }

    /// <summary>Gives <paramref name="obj"/> the attack marker: a short orange puff where an enemy will strike.</summary>
    public static ParticleSystem AddAttackMarker(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var marker = obj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            Duration = 0.3f,
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.08f,
            StartSpeed = 0.3f,
            StartLifetime = 0.6f,
            StartSize = 0.03f,
            StartColor = new Color(1f, 0.5f, 0.1f),
            SimulationSpace = ParticleSimulationSpace.World,
        });
        marker.Bursts.Add(new ParticleBurst(0f, 30));
        return marker;
    }
}
