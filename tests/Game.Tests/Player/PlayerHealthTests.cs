/*
 * Checks what hurts the player and what guards against it: the damage and shield overlays,
 * contacts of enemy bodies with the head, the two-glove shield, and lasers. The tests drive a
 * GauntletRig through thrown bodies, desktop input, direct trigger calls or a laser emitter, then
 * step the scene and read health, overlay and shield state. Overlay and contact damage are linked
 * by DoneOnce, which is set while a flash runs, so the tempo decides how soon a second contact can
 * count.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using static RoomBoxer.Game.Tests.Player.GauntletRig;

namespace RoomBoxer.Game.Tests.Player;

public class PlayerHealthTests
{
    /// <summary>Seconds the overlay stays shown after the request, to the frame.</summary>
    private static float ShownFor(GauntletRig rig, UiOverlaySwitcher overlay)
    {
        // The overlay must already be showing. The limit of 2000 frames, about 22 s, makes a flash
        // that doesn't end fail the test instead of hanging it.
        var quad = overlay.UiRenderer!.SceneObject;
        Assert.True(quad.ActiveSelf);
        float start = rig.Scene.Time.Now;
        Assert.True(rig.Scene.RunUntil(() => !quad.ActiveSelf, 2000, Frame));
        return rig.Scene.Time.Now - start;
    }

    /// <summary>
    /// At 120 bpm a beat lasts 0.5 s, so a damage flash of 1 s is 2 beats and a shield flash of 5 s
    /// is 10; at 60 bpm the same 2 beats take 2 s.
    /// </summary>
    [Theory]
    [InlineData(120f, false, 1f)]
    [InlineData(120f, true, 5f)]
    [InlineData(60f, false, 2f)]
    // before the first beat the tempo is 0: the music's fallback of 120 bpm keeps the flash finite
    [InlineData(0f, false, 1f)]
    [InlineData(float.NaN, true, 5f)]
    public void A_flash_lasts_its_beats_at_the_tempo_and_blocks_contacts_while_it_runs(float bpm, bool shield, float seconds)
    {
        using var rig = new GauntletRig().WithGauntlets();
        rig.Channels.Beat.Bpm = bpm;
        var body = rig.Parts.Body;
        if (shield)
        {
            body.Overlay.ActivateShield();
        }
        else
        {
            body.Overlay.ActivateDamage();
        }
        Assert.True(body.Health.DoneOnce);
        var material = body.Overlay.UiRenderer!.DrawMaterial!;
        Assert.Equal(shield ? body.Overlay.ShieldMaterial!.Color : body.Overlay.DamageMaterial!.Color, body.Overlay.ActiveColor);
        rig.Scene.Step(Frame);
        Assert.True(material.Color.a < body.Overlay.ActiveColor.a);
        Assert.Equal(seconds, ShownFor(rig, body.Overlay), 1);
        Assert.False(body.Health.DoneOnce);
        Assert.False(body.Overlay.ShieldIsOn);
    }

    [Fact]
    public void Two_enemy_contacts_half_a_second_apart_hurt_once_and_bad_amounts_change_nothing()
    {
        using var rig = new GauntletRig().WithGauntlets();
        rig.Channels.Beat.Bpm = 120f;
        var health = rig.Parts.Body.Health;
        var head = rig.Rig.Head!;
        Assert.Equal(1000f, health.CurrentHealth);

        // Throws a 5 cm fist at the head from 0.4 m at 4 m/s, so it arrives within 0.1 s; it is
        // destroyed after 0.2 s so that it can't cause a later contact.
        void ThrowFist()
        {
            var fist = rig.Scene.CreateObject("Enemy Fist");
            fist.Layer = GameLayers.Enemy;
            fist.Transform.Position = head.Position + new Vector3(0f, 0f, 0.4f);
            fist.AddComponent(new SphereCollider { Radius = 0.05f });
            fist.AddComponent(new Rigidbody { Mass = 1f, Velocity = new Vector3(0f, 0f, -4f) });
            rig.Scene.Destroy(fist, 0.2f);
        }
        ThrowFist();
        rig.Run(0.5f);
        ThrowFist();
        rig.Run(0.5f);
        // One hit costs 20. The second fist arrives half a second after the first, inside the 1 s
        // flash that 120 bpm gives, and is not counted.
        Assert.Equal(980f, health.CurrentHealth);
        Assert.Equal(1, health.HitsTaken);

        // a thing on another layer does not hurt
        rig.Run(1f);
        var crate = rig.Block(head.Position + new Vector3(0f, 0f, 0.4f), new Vector3(0.1f), mass: 1f);
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -4f);
        rig.Run(0.3f);
        Assert.Equal(980f, health.CurrentHealth);

        health.TakeDamage(float.NaN);
        health.TakeDamage(float.PositiveInfinity);
        Assert.Equal(980f, health.CurrentHealth);
        Assert.Equal(2, rig.Log.Of(LogLevel.Warning).Count);
        // far below zero nothing else happens
        health.TakeDamage(5000f);
        rig.Run(1.1f);
        // Health isn't held at zero: 980 - 5000 = -4020, and 1.1 s later, past the end of the
        // flash, it is unchanged.
        Assert.Equal(-4020f, health.CurrentHealth);
    }

    [Fact]
    public void Both_guard_gloves_raise_the_shield_one_leaving_drops_it_and_the_ready_pose_never_does()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var desktop = new DesktopRig { GuardOffset = RoomBoxer.Game.Scenes.Player.PlayerSetup.DesktopGuardOffset };
        rig.Device.Source = desktop;
        desktop.Place(Vector2.Zero, 0f, 15f);
        var enemy = rig.Channels.Enemy;
        var body = rig.Parts.Body;
        rig.Run(0.5f);
        Assert.False(enemy.ShieldIsOn);

        // looking down far: the ready gloves rise in the view but stay out of the shield
        desktop.Place(Vector2.Zero, 0f, 60f);
        rig.Run(0.5f);
        Assert.False(body.Shield.LeftHandInside || body.Shield.RightHandInside);

        desktop.Place(Vector2.Zero, 0f, 15f);
        desktop.Input.SetHeld(DesktopKey.Space, true);
        Assert.True(rig.Scene.RunUntil(() => enemy.ShieldIsOn, 120, Frame));
        // While the shield is up the head's collider is off, so enemy bodies have nothing to hit
        // there; it is on again once the shield has dropped.
        Assert.False(body.HeadCollider.Enabled);
        Assert.True(body.Overlay.ShieldIsOn);
        Assert.Equal(1, body.Shield.Raises);

        // one glove leaves: a punch
        desktop.Input.Press(DesktopKey.MouseRight);
        Assert.True(rig.Scene.RunUntil(() => !enemy.ShieldIsOn, 30, Frame));
        Assert.True(body.HeadCollider.Enabled);
        Assert.True(body.Shield.LeftHandInside);
        // the glove comes back to the guard: up again
        Assert.True(rig.Scene.RunUntil(() => enemy.ShieldIsOn, 120, Frame));
        Assert.Equal(2, body.Shield.Raises);

        // the guard dropped: the overlay fades out over 0.3 s
        desktop.Input.SetHeld(DesktopKey.Space, false);
        Assert.True(rig.Scene.RunUntil(() => !enemy.ShieldIsOn, 120, Frame));
        // The shield flag has already fallen while the overlay is still active, so the fade is
        // timed from this frame.
        var quad = body.Overlay.UiRenderer!.SceneObject;
        Assert.True(quad.ActiveSelf);
        float dropped = rig.Scene.Time.Now;
        Assert.True(rig.Scene.RunUntil(() => !quad.ActiveSelf, 60, Frame));
        Assert.Equal(UiOverlaySwitcher.ShieldDropSeconds, rig.Scene.Time.Now - dropped, 1);
        Assert.False(body.Health.DoneOnce);
    }

    /// <summary>
    /// Each row meets one half of the rule and fails the other: the hands layer without a hand tag,
    /// or a hand tag on another layer.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Hands, "Untagged")]
    [InlineData(GameLayers.Enemy, "LeftHand")]
    [InlineData(0, "RightHand")]
    public void A_hand_on_a_wrong_layer_or_without_a_hand_tag_changes_no_flag(int layer, string tag)
    {
        using var rig = new GauntletRig().WithGauntlets();
        var shield = rig.Parts.Body.Shield;
        var other = rig.Scene.CreateObject("Other");
        other.Layer = layer;
        other.Tag = tag;
        var collider = other.AddComponent(new SphereCollider { Radius = 0.05f });
        shield.OnTriggerEnter(collider);
        Assert.False(shield.LeftHandInside || shield.RightHandInside);
        // the real left glove then counts, and with the stranger no shield goes up
        shield.OnTriggerEnter(rig.Left.GetComponent<Collider>()!);
        // If the stranger counted as a right hand, this call would complete the pair and raise the
        // shield.
        shield.OnTriggerEnter(collider);
        Assert.True(shield.LeftHandInside);
        Assert.False(shield.RightHandInside);
        Assert.False(rig.Channels.Enemy.ShieldIsOn);
    }

    [Fact]
    public void A_laser_on_the_head_or_a_hand_hurts_fifty_a_frame_and_its_impact_follows_the_beam()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var health = rig.Parts.Body.Health;
        var head = rig.Rig.Head!;
        var emitter = rig.Scene.CreateObject("Laser Emitter");
        // the beam leaves backwards: the emitter faces away from the player
        emitter.Transform.Position = head.Position + new Vector3(0f, 0f, 2f);
        var impact = rig.Scene.CreateObject("Laser Impact");
        impact.AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = false, RateOverTime = 0f });
        var laser = impact.AddComponent(new LaserHitFx { SystemsTopic = rig.Channels.SceneSystems, ReferenceLaserShooter = emitter.Transform });
        rig.Scene.Run(3, Frame);
        // Three frames in a row cost 50 each, 1000 - 150 = 850, so the running flash that blocks
        // body contacts doesn't hold back the laser.
        Assert.Equal(1000f - 3 * 50f, health.CurrentHealth);
        Assert.True(rig.Parts.Body.Health.DoneOnce);
        Assert.Equal(head.Position.Z + PlayerBodyRadius, impact.Transform.Position.Z, 2);
        Assert.True(impact.GetComponent<ParticleSystem>()!.ParticleCount >= 3);

        // onto the right glove
        var glove = rig.Right.Body!.Position;
        emitter.Transform.Position = new Vector3(glove.X, glove.Y, glove.Z + 1f);
        rig.Scene.Run(2, Frame);
        Assert.Equal(1000f - 5 * 50f, health.CurrentHealth);
        Assert.True(impact.Transform.Position.Z < glove.Z + 0.1f);

        // onto a wall: the impact moves there, nobody is hurt
        var wall = rig.Block(new Vector3(3f, 1f, 3f), new Vector3(0.2f, 2f, 2f), mass: 0f, name: "Wall");
        emitter.Transform.Position = new Vector3(1.5f, 1f, 3f);
        // A yaw of -90° turns the emitter's forward to -X, so the backward beam runs along +X and
        // meets the wall's near face at 3 - 0.1 = 2.9.
        emitter.Transform.Rotation = RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, -90f, 0f);
        rig.Scene.Run(2, Frame);
        Assert.Equal(1000f - 5 * 50f, health.CurrentHealth);
        Assert.Equal(2.9f, impact.Transform.Position.X, 2);
        _ = wall;
        _ = laser;
    }

    [Fact]
    public void The_sandbox_laser_sweep_crosses_the_face_once_and_hides_again()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var sweep = RoomBoxer.Game.Scenes.Player.LaserSweep.Create(rig.Scene, rig.Channels.SceneSystems, rig.Rig.Head!);
        rig.Scene.Step(Frame);
        sweep.Sweep();
        Assert.True(sweep.IsSweeping);
        rig.Run(sweep.Seconds + 0.1f);
        Assert.False(sweep.IsSweeping);
        Assert.False(sweep.Impact!.SceneObject.ActiveSelf);
        var health = rig.Parts.Body.Health;
        // The number of hits depends on how many frames the beam spends on the head, so a range is
        // accepted and health is checked against the count: 10 hits would leave 500.
        Assert.InRange(health.HitsTaken, 2, 30);
        Assert.Equal(1000f - 50f * health.HitsTaken, health.CurrentHealth);
    }

    /// <summary>
    /// Taken from the player's own head radius, so the expected impact point moves with it.
    /// </summary>
    private const float PlayerBodyRadius = RoomBoxer.Game.Scenes.Player.PlayerBody.HeadRadius;
}
