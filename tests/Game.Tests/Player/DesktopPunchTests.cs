/*
 * Drives a simulated desktop player through whole punches and checks what comes out at the far
 * end: the published intensity, the controller vibration, the sparks and the speed label. Both
 * tests build a GauntletRig with its gauntlets, make a DesktopRig the device's input source, run
 * 0.3 s so the gloves settle, and then press a mouse key. Time moves only when a test runs the
 * scene, so a press shows its effect in the frames run after it.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Player;
using static RoomBoxer.Game.Tests.Player.GauntletRig;

namespace RoomBoxer.Game.Tests.Player;

public class DesktopPunchTests
{
    private sealed class HitLog : IHitTopicSubscriber
    {
        public readonly List<float> Hits = new();

        public void OnHandHitDetected(float intensity) => Hits.Add(intensity);
    }

    /// <summary>
    /// Hand anchors that the rig otherwise leaves to be moved by hand follow this input source once
    /// it is attached.
    /// </summary>
    private static DesktopRig Desktop(GauntletRig rig)
    {
        var desktop = new DesktopRig { GuardOffset = PlayerSetup.DesktopGuardOffset };
        rig.Device.Source = desktop;
        desktop.Place(Vector2.Zero, 0f);
        return desktop;
    }

    [Fact]
    public void A_desktop_punch_into_a_trigger_publishes_about_its_speed_and_vibrates_both_controllers_for_a_tenth_of_a_second()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var desktop = Desktop(rig);
        var log = new HitLog();
        rig.HitTopic.Register(log);
        // a lit body area whose face is at arm's length in front of the eyes, where the punch aims
        var area = rig.Scene.CreateObject("Body Area");
        // The box is 0.1 deep, so a centre 0.05 beyond the reach puts its near face exactly at
        // PunchReach.
        area.Transform.Position = new Vector3(0f, 1.6f, desktop.PunchReach + 0.05f);
        area.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.1f), IsTrigger = true });
        area.AddComponent(new TriggerDispatchEvent { LayerMask = GameLayers.Mask(GameLayers.Hands), HitTopic = rig.HitTopic });
        rig.Run(0.3f);

        desktop.Input.Press(DesktopKey.MouseRight);
        Assert.True(rig.Scene.RunUntil(() => log.Hits.Count > 0, 60, Frame));
        Assert.InRange(Assert.Single(log.Hits), desktop.PunchSpeed * 0.9f, desktop.PunchSpeed * 1.1f);
        float hitAt = rig.Scene.Time.UnscaledNow;
        Assert.True(rig.Device.GetVibration(XrHand.Left).IsOn);
        Assert.True(rig.Device.GetVibration(XrHand.Right).IsOn);
        // Polling sees the stop up to one frame late, hence the upper bound of 0.1 s plus a frame
        // below; the 1e-4 underneath absorbs float rounding.
        Assert.True(rig.Scene.RunUntil(() => !rig.Device.GetVibration(XrHand.Right).IsOn, 30, Frame));
        Assert.False(rig.Device.GetVibration(XrHand.Left).IsOn);
        Assert.InRange(rig.Scene.Time.UnscaledNow - hitAt, 0.1f - 1e-4f, 0.1f + Frame);
    }

    [Fact]
    public void Only_a_real_contact_shows_sparks_and_the_measured_speed_a_punch_into_air_shows_nothing()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var desktop = Desktop(rig);
        var effects = rig.Parts.Effects;
        var feedback = rig.Scene.CreateObject("Feedback").AddComponent(new SandboxHitFeedback { HitTopic = rig.HitTopic, Effects = effects });
        feedback.AddGlove(rig.Left);
        feedback.AddGlove(rig.Right);
        var sparks = effects.HitReactionParticle!.GetComponent<ParticleSystem>()!;
        rig.Run(0.3f);

        desktop.Input.Press(DesktopKey.MouseLeft);
        // The miss comes first, while there is nothing to strike, so the zero counts cannot be
        // blurred by an earlier contact.
        rig.Run(0.6f);
        Assert.Equal(0, feedback.HitsPublished);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.Equal("", effects.HealthFeedback!.GetComponent<TextLabel>()!.Text);

        // With sides of 0.3 the near face lies at z = 0.75 - 0.15 = 0.6, and x runs from -0.2 to
        // 0.1, across the path of the left fist.
        var crate = rig.Block(new Vector3(-0.05f, 1.55f, 0.75f), new Vector3(0.3f), mass: 2f, name: "Crate");
        feedback.MakePunchable(crate);
        rig.Run(0.1f);
        desktop.Input.Press(DesktopKey.MouseLeft);
        Assert.True(rig.Scene.RunUntil(() => feedback.HitsPublished > 0, 60, Frame));
        Assert.True(sparks.ParticleCount > 0);
        var text = effects.HealthFeedback!.GetComponent<TextLabel>()!.Text;
        Assert.EndsWith(" m/s", text);
        // Cuts the four characters of " m/s", so "5.3 m/s" parses as 5.3; the invariant culture
        // keeps the dot a decimal point on any machine.
        float shown = float.Parse(text[..^4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(feedback.HitSpeedMax, shown, 1);
        Assert.InRange(shown, 4f, 8f);
    }
}
