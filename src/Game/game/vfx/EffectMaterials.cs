using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Vfx;

/// <summary>What the material effects share: driving one float on every slot of a set of renderers, and their particles.</summary>
internal static class EffectMaterials
{
    /// <summary>Sets <paramref name="propertyId"/> on each renderer's own material of every slot (no array is built).</summary>
    public static void SetFloat(Renderer[]? renderers, int propertyId, float value)
    {
        if (renderers is null)
        {
            return;
        }
        foreach (var r in renderers)
        {
            if (r.IsDestroyed)
            {
                continue;
            }
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                r.GetMaterial(slot)?.SetFloat(propertyId, value);
            }
        }
    }

    /// <summary>Puts <paramref name="material"/> into every slot of every renderer, keeping each one's slot count.</summary>
    public static void FillSlots(Renderer[] renderers, Material? material)
    {
        foreach (var r in renderers)
        {
            var slots = new Material?[r.MaterialCount];
            Array.Fill(slots, material);
            r.SharedMaterials = slots;
        }
    }

    /// <summary>
    /// Spawns <paramref name="template"/> from <paramref name="pool"/> at <paramref name="owner"/>'s pose and, when it
    /// carries a particle system, makes it one non-looping burst of <paramref name="seconds"/> emitted from
    /// <paramref name="mesh"/>. Destroying the effect hands it back to the pool.
    /// </summary>
    /// <returns>The effect's particle system, or null when the template has none.</returns>
    public static ParticleSystem? SpawnParticles(Component owner, ShotPool pool, Template template, SkinnedMeshRenderer? mesh, float seconds, out SceneObject spawned)
    {
        var t = owner.Transform;
        spawned = pool.Take(template, t.Position, t.Rotation);
        var particles = spawned.GetComponentInChildren<ParticleSystem>();
        if (particles is null)
        {
            return null;
        }
        particles.Stop();
        Configure(particles, mesh, seconds);
        particles.Play();
        return particles;
    }

    /// <summary>Makes the effect that <see cref="SpawnParticles"/> would spawn ahead in <paramref name="pool"/>, with room for its particles.</summary>
    public static void PrepareParticles(ShotPool pool, Template template, SkinnedMeshRenderer? mesh, float seconds) => pool.Prepare(template, spawned =>
    {
        if (spawned.GetComponentInChildren<ParticleSystem>() is { } particles)
        {
            Configure(particles, mesh, seconds);
            particles.Reserve();
        }
    });

    /// <summary>Makes a spawned effect one burst of <paramref name="seconds"/> emitted from <paramref name="mesh"/>.</summary>
    private static void Configure(ParticleSystem particles, SkinnedMeshRenderer? mesh, float seconds)
    {
        particles.Duration = seconds;
        particles.StartLifetime = seconds;
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.ShapeSkinnedMeshRenderer = mesh;
        if (mesh is not null)
        {
            particles.Shape = ParticleShape.SkinnedMeshRenderer;
        }
    }
}
