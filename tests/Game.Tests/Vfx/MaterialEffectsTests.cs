/*
 * Checks the effects that build up, dissolve and fade an object: MaterialReplacer,
 * MaterialDissolver and FadeMaterial. Most tests take their enemy from Fixture, start an effect,
 * step the scene at 90 frames a second and then read material values, the log and which objects
 * still exist. The clock matters: the replacer runs in real time, while the dissolver and the fade
 * follow the scene's time scale, so several tests slow the scene to tell the two apart.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Tests.Vfx;

public class MaterialEffectsTests
{
    private const float Frame = 1f / 90f;

    /// <summary>
    /// Spawned effects are looked up in the scene by this template's name, so the name must match
    /// the one given to Find.
    /// </summary>
    private static readonly Template s_effect = new("Effect", root => root.AddComponent(new ParticleSystem { PlayOnAwake = false }));

    /// <summary>An enemy-like object under a root: a renderer with three slots and a child renderer with one.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly SceneObject Root;
        public readonly SceneObject Body;
        public readonly MeshRenderer Three;
        public readonly MeshRenderer Child;
        /// <summary>
        /// Three separate instances, so materials that come back in the wrong order are noticed.
        /// </summary>
        public readonly Material[] Own = { new(ShaderKind.Lit, "a"), new(ShaderKind.Lit, "b"), new(ShaderKind.Lit, "c") };
        public readonly Material Effect = new(ShaderKind.Hologram, "Effect");

        /// <summary>
        /// The body starts inactive by default so that components can be added and set up before
        /// they wake.
        /// </summary>
        public Fixture(bool active = false)
        {
            Root = Scene.CreateObject("Enemy Root");
            Body = Scene.CreateObject("Enemy", Root.Transform);
            Body.SetActive(active);
            Three = Body.AddComponent<MeshRenderer>();
            Three.SharedMaterials = Own;
            Child = Scene.CreateObject("Glove", Body.Transform).AddComponent<MeshRenderer>();
            // Shares its material with the first slot of the other renderer: four slots, but only
            // three different materials of their own.
            Child.SharedMaterial = Own[0];
        }

        /// <summary>
        /// Evaluated lazily, so each enumeration reads the materials the slots hold at that moment.
        /// </summary>
        public IEnumerable<Material> Slots()
        {
            for (int i = 0; i < Three.MaterialCount; i++) yield return Three.GetMaterial(i)!;
            yield return Child.GetMaterial(0)!;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Adds BodyParts first and activates the body last, so the replacer wakes with its fields set
    /// and its targets present. A null done effect is allowed and is what the error test passes.
    /// </summary>
    private static MaterialReplacer AddReplacer(Fixture f, bool withBodyParts, Template? done)
    {
        if (withBodyParts)
        {
            f.Body.AddComponent<BodyParts>();
        }
        var replacer = f.Body.AddComponent(new MaterialReplacer { HologramMaterial = f.Effect, DoneFxPrefab = done, DoneFxTimeout = 0.5f });
        f.Body.SetActive(true);
        return replacer;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Materialising_in_no_time_ends_on_its_first_step_with_the_own_materials_back_and_the_targets_on(float seconds)
    {
        using var f = new Fixture();
        var replacer = AddReplacer(f, withBodyParts: true, s_effect);
        var parts = f.Body.GetComponent<BodyParts>()!;
        // Waking alone already switches the body parts off and puts the hologram in the slots,
        // before UpdateValues is called.
        Assert.False(parts.Enabled);
        Assert.All(f.Three.SharedMaterials, m => Assert.Same(f.Effect, m));

        // The first step runs inside this call, so a length of zero or less is over before any
        // frame passes.
        var run = replacer.UpdateValues(seconds);
        Assert.False(run.IsRunning);
        Assert.Equal(f.Own, f.Three.SharedMaterials);
        Assert.Same(f.Own[0], f.Child.SharedMaterial);
        Assert.True(parts.Enabled);
        Assert.NotNull(f.Scene.Find("Effect"));
        // 0.6 s is past the DoneFxTimeout of 0.5 s, after which the spawned effect must be gone.
        f.Scene.RunSeconds(0.6f, Frame);
        Assert.Null(f.Scene.Find("Effect"));
    }

    /// <summary>
    /// Emits 20 particles at once and then 400 a second for 0.2 s. The random draws behind them
    /// make any difference in generator use visible.
    /// </summary>
    private static readonly Template s_burst = new("Burst", root =>
    {
        var ps = root.AddComponent(new ParticleSystem { Loop = false, Duration = 0.2f, RateOverTime = 400f, StartLifetime = 0.5f, Shape = ParticleShape.Sphere });
        ps.Bursts.Add(new ParticleBurst(0f, 20));
    });

    [Fact]
    public void A_done_burst_prepared_ahead_plays_as_a_new_one_and_leaves_the_generator_where_a_new_one_would()
    {
        (Particle[] Live, bool Playing, uint Generator) Play(bool prepared)
        {
            // Each run starts from the same seed, so the two results can differ only through the
            // preparation.
            Rng.Seed(7);
            using var f = new Fixture();
            var replacer = AddReplacer(f, withBodyParts: false, s_burst);
            if (prepared)
            {
                // as the game does it: the preparation itself takes nothing from the run's draws
                var generator = Rng.State;
                replacer.PrepareEffects(0f);
                Rng.State = generator;
            }
            replacer.UpdateValues(0f);
            // Nine frames are 0.1 s: the burst has neither ended nor lost a particle to its 0.5 s
            // lifetime, and the rate has added to the first 20.
            f.Scene.Run(9, Frame);
            var burst = f.Scene.Find("Burst")!.GetComponent<ParticleSystem>()!;
            // The particles are copied out because the fixture is disposed on return. Drawing one
            // more number exposes where the generator stands.
            return (burst.Live.ToArray(), burst.IsPlaying, Rng.NextUInt());
        }

        var fresh = Play(prepared: false);
        var prepared = Play(prepared: true);
        Assert.True(fresh.Playing && prepared.Playing);
        Assert.True(fresh.Live.Length > 20);
        Assert.Equal(fresh.Live, prepared.Live);
        Assert.Equal(fresh.Generator, prepared.Generator);
    }

    [Fact]
    public void The_build_property_runs_from_zero_on_every_slot_in_real_time_and_three_slots_get_their_three_materials_back()
    {
        using var f = new Fixture();
        var replacer = AddReplacer(f, withBodyParts: false, s_effect);
        f.Scene.Time.TimeScale = 0.25f;
        var run = replacer.UpdateValues(0.5f);
        Assert.Equal(4, f.Slots().Count());
        Assert.All(f.Slots(), m => Assert.Equal(0f, m.GetFloat("_BUILT")));
        // every slot holds its own copy of the hologram
        Assert.Equal(4, f.Slots().Distinct().Count());

        f.Scene.Run(22, Frame);
        // 22 frames are 0.244 s, or 0.489 of the 0.5 s build; at the time scale of 0.25 it would
        // be only 0.122.
        Assert.All(f.Slots(), m => Assert.Equal(22f * Frame / 0.5f, m.GetFloat("_BUILT"), 3));
        // slow motion does not slow the effect
        f.Scene.Run(24, Frame);
        // 46 frames make 0.511 s of real time, just past the end, while only 0.128 s of game time
        // has gone by.
        Assert.False(run.IsRunning);
        Assert.Equal(f.Own, f.Three.SharedMaterials);
    }

    [Fact]
    public void A_missing_done_effect_is_one_error_and_the_effect_still_ends()
    {
        using var f = new Fixture();
        using var log = Log.Capture();
        var replacer = AddReplacer(f, withBodyParts: true, done: null);
        replacer.UpdateValues(0.1f);
        f.Scene.RunSeconds(0.2f, Frame);
        // The missing effect must not stop the rest: the materials come back and the body parts
        // are switched on as usual.
        Assert.Single(log.Of(LogLevel.Error));
        Assert.Equal(f.Own, f.Three.SharedMaterials);
        Assert.True(f.Body.GetComponent<BodyParts>()!.Enabled);
    }

    [Fact]
    public void The_dissolve_runs_alpha_down_in_game_time_then_removes_the_enemy_root_and_its_particles()
    {
        using var f = new Fixture(active: true);
        var dissolver = f.Body.AddComponent(new MaterialDissolver { MaterialWithAlpha = f.Effect, EndVfx = s_effect, DissolveTime = 1f });
        f.Scene.Time.TimeScale = 0.5f;
        // Gives the scene a frame time before the dissolve starts. Its first step runs inside
        // StartDissolving and already takes off half a frame: 1 - 0.5/90 = 0.9944.
        f.Scene.Step(Frame);
        dissolver.StartDissolving();
        Assert.All(f.Three.SharedMaterials, m => Assert.Equal(ShaderKind.Hologram, m!.Kind));
        Assert.All(f.Slots(), m => Assert.Equal(1f - 0.5f * Frame, m.GetFloat("_Alpha"), 4));
        Assert.NotNull(dissolver.EndParticles);
        Assert.False(dissolver.EndParticles!.Loop);

        // At half speed 1.9 s is 0.95 s of game time, short of the 1 s dissolve; the next 0.2 s
        // brings it to 1.05 s. The parent is removed then, not just the body.
        f.Scene.RunSeconds(1.9f, Frame);
        Assert.False(f.Root.IsDestroyed);
        f.Scene.RunSeconds(0.2f, Frame);
        Assert.True(f.Root.IsDestroyed);
        Assert.Null(f.Scene.Find("Effect"));
        Assert.Equal(1, f.Scene.GetSystem<EnemyStats>().EnemiesDissolved);
    }

    [Fact]
    public void A_dissolve_of_no_length_ends_on_its_second_step_and_without_a_parent_or_an_effect_it_still_removes_its_object()
    {
        using var scene = new Scene();
        using var log = Log.Capture();
        var orphan = scene.CreateObject("Orphan");
        orphan.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var dissolver = orphan.AddComponent(new MaterialDissolver { MaterialWithAlpha = new Material(ShaderKind.Dissolve), DissolveTime = 0f });
        var run = dissolver.StartDissolving();
        // Unlike the replacer, a dissolve of zero length is still running after its first step.
        // The next frame ends it, and the object is checked as destroyed one frame later.
        Assert.True(run.IsRunning);
        scene.Step(Frame);
        Assert.False(run.IsRunning);
        scene.Step(Frame);
        Assert.True(orphan.IsDestroyed);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_fade_builds_up_in_game_time_and_removes_its_object_a_tenth_later()
    {
        using var scene = new Scene();
        var ring = scene.CreateObject("Ring");
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.Hologram);
        ring.AddComponent(new FadeMaterial { TotalTimer = 1f });
        // The value is 0 as soon as the component is added, before any frame has run.
        Assert.Equal(0f, renderer.GetMaterial(0)!.GetFloat("_BUILT"));
        scene.Time.TimeScale = 0.5f;
        scene.RunSeconds(1f, Frame);
        Assert.Equal(0.5f, renderer.GetMaterial(0)!.GetFloat("_BUILT"), 2);
        // 2.1 s at half speed is 1.05 s of game time: the fade is complete but the extra 0.1 s is
        // not. Another 0.25 s reaches 1.175 s, past the removal at 1.1 s.
        scene.RunSeconds(1.1f, Frame);
        Assert.False(ring.IsDestroyed);
        scene.RunSeconds(0.25f, Frame);
        Assert.True(ring.IsDestroyed);
    }
}
