using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Engine.Tests.Xr;

public class DesktopRigTests
{
    private const float Frame = 1f / 90f;

    private static (Scene Scene, XrRig Rig, DesktopRig Desktop, XrDevice Device) Build()
    {
        var scene = new Scene();
        var rig = XrRig.Create(scene);
        var desktop = new DesktopRig();
        var device = scene.GetSystem<XrDevice>();
        // The source has to be in place before the step below, or the hands and head would not
        // have their resting pose when a test reads it.
        device.Source = desktop;
        desktop.Place(Vector2.Zero, 0f);
        scene.Step(Frame);
        return (scene, rig, desktop, device);
    }

    [Theory]
    [InlineData(XrHand.Left, DesktopKey.MouseLeft, 6f)]
    [InlineData(XrHand.Right, DesktopKey.MouseRight, 7f)]
    [InlineData(XrHand.Right, DesktopKey.MouseRight, 8f)]
    public void PunchReachesTheAimedPointAtThePunchSpeedAndComesBack(XrHand hand, DesktopKey key, float speed)
    {
        var (scene, rig, desktop, _) = Build();
        using var _ = scene;
        desktop.PunchSpeed = speed;
        // A bag 0.6 m in front of the eyes: the punch stops there, short of arm's length.
        desktop.AimDistance = (_, _) => 0.6f;
        var anchor = rig.Hand(hand)!;
        var rest = anchor.Position;

        desktop.Input.Press(key);
        scene.Step(Frame);
        // Read after the step, since it is during the step that the press starts the punch.
        var target = desktop.PunchTarget(hand);
        // The aim distance is measured from the eyes, not from the hand that is thrown.
        Assert.Equal(0.6f, Vector3.Distance(target, desktop.HeadPosition), 3);
        // The hand already moves in the frame that takes the press, by speed × Frame: at 6 m/s
        // that is 0.067 m.
        Assert.Equal(rest + Vector3.Normalize(target - rest) * speed * Frame, anchor.Position);

        // Starts at 1 to count the step above, which has already moved the hand.
        int frames = 1;
        var previous = anchor.Position;
        float fastest = 0f;
        // The cap of 200 frames turns a hand that misses its target into a failed count instead of
        // an endless loop.
        while (Vector3.Distance(anchor.Position, target) > 1e-4f && frames < 200)
        {
            scene.Step(Frame);
            fastest = Math.Max(fastest, Vector3.Distance(previous, anchor.Position) / Frame);
            previous = anchor.Position;
            frames++;
        }
        // Rounded up because the last frame covers what is left. A path of 0.5 m at 6 m/s is 7.5
        // frames long and takes 8.
        int expected = (int)MathF.Ceiling(Vector3.Distance(rest, target) / (speed * Frame));
        Assert.Equal(expected, frames);
        Assert.True(fastest <= speed + 1e-3f, $"hand moved at {fastest} m/s");

        // A second of frames is time enough to hold, come back and rest before the next checks.
        scene.Run(90);
        Assert.Equal(PunchPhase.Rest, desktop.Phase(hand));
        Assert.True(Vector3.Distance(rest, anchor.Position) < 1e-4f);
    }

    [Fact]
    public void PunchWithNothingAimedGoesToArmsLengthAlongTheView()
    {
        var (scene, _, desktop, _) = Build();
        using var _ = scene;
        desktop.Input.MouseDelta = new Vector2(300f, 100f); // look right and down
        // The look gets a frame of its own, so the head has turned before the punch picks its
        // target.
        scene.Step(Frame);
        desktop.Input.Press(DesktopKey.MouseLeft);
        scene.Step(Frame);
        var target = desktop.PunchTarget(XrHand.Left);
        var forward = Vector3.Transform(Vector3.UnitZ, desktop.HeadRotation);
        Assert.True(Vector3.Distance(desktop.HeadPosition + forward * desktop.PunchReach, target) < 1e-4f);
        // The check above uses the head's own rotation and would pass for a mirrored look. This
        // one pins the signs: positive mouse x turns right and positive y looks down.
        Assert.True(target.X > 0.3f && target.Y < desktop.HeadHeight);
    }

    [Fact]
    public void GuardPutsBothHandsInFrontOfTheFace()
    {
        var (scene, rig, desktop, _) = Build();
        using var _ = scene;
        // With the head turned, its axes differ from the world's, so a guard placed along world
        // axes would fail the ranges below.
        desktop.Input.MouseDelta = new Vector2(-450f, 0f); // turned left by 54 degrees
        desktop.Input.SetHeld(DesktopKey.Space, true);
        scene.Run(60);
        var head = rig.Head!;
        foreach (var hand in new[] { rig.LeftHand!, rig.RightHand! })
        {
            var local = head.InverseTransformPoint(hand.Position);
            Assert.InRange(local.Z, 0.12f, 0.3f);
            Assert.InRange(MathF.Abs(local.X), 0.02f, 0.15f);
            Assert.InRange(local.Y, -0.15f, 0.05f);
        }
        // The sideways range above takes the absolute value, so the side is checked here: the left
        // hand stays left.
        Assert.True(head.InverseTransformPoint(rig.LeftHand!.Position).X < 0f);

        desktop.Input.SetHeld(DesktopKey.Space, false);
        scene.Run(60);
        // Letting go of the key has to bring the hands down again, over 0.25 m below the eyes.
        Assert.True(head.InverseTransformPoint(rig.LeftHand.Position).Y < -0.25f);
    }

    [Fact]
    public void QuickTapsWithinOneFrameAreNotLost()
    {
        var (scene, _, desktop, device) = Build();
        using var _ = scene;
        // Pressed and released again before the frame was read: never held.
        desktop.Input.Press(DesktopKey.M);
        desktop.Input.Press(DesktopKey.T);
        desktop.Input.Press(DesktopKey.MouseRight);
        desktop.Input.Press(DesktopKey.MouseRight);
        scene.Step(Frame);
        Assert.True(device.GetDown(XrButton.Start));
        Assert.True(XrInput.GetDown(XrButton.Start, XrController.LTouch));
        // The tap gives a down edge without the button counting as held.
        Assert.False(XrInput.Get(XrButton.Start));
        Assert.True(XrInput.IsHandTrackingEnabled());
        Assert.Equal(PunchPhase.Out, desktop.Phase(XrHand.Right));

        scene.Step(Frame);
        Assert.False(device.GetDown(XrButton.Start));

        // The second tap is thrown once the first punch starts back.
        bool second = false;
        var previousPhase = desktop.Phase(XrHand.Right);
        for (int i = 0; i < 60 && !second; i++)
        {
            scene.Step(Frame);
            var phase = desktop.Phase(XrHand.Right);
            // Going from Hold straight to Out means a new punch began before the first had
            // returned to rest; no key is pressed in this loop, so it must come from the queued
            // tap.
            second = previousPhase == PunchPhase.Hold && phase == PunchPhase.Out;
            previousPhase = phase;
        }
        Assert.True(second);
    }

    [Fact]
    public void GripsMenuAndWalkingReachTheHeadset()
    {
        var (scene, rig, desktop, device) = Build();
        using var _ = scene;
        desktop.WalkArea = (new Vector2(-1f, -1f), new Vector2(1f, 1f));
        desktop.Input.SetHeld(DesktopKey.G, true);
        desktop.Input.SetHeld(DesktopKey.W, true);
        desktop.Input.SetHeld(DesktopKey.M, true);
        scene.Step(Frame);
        Assert.Equal(1f, XrInput.Get(XrAxis1D.PrimaryHandTrigger, XrController.LTouch));
        // Asks for the right hand's grip by both axis names; G must squeeze the left one alone.
        Assert.Equal(0f, XrInput.Get(XrAxis1D.SecondaryHandTrigger, XrController.RTouch));
        Assert.Equal(0f, XrInput.Get(XrAxis1D.PrimaryHandTrigger, XrController.RTouch));
        Assert.True(device.GetDown(XrButton.Start));
        scene.Step(Frame);
        // M is still held, so the down edge is gone after one frame while Get stays true.
        Assert.False(device.GetDown(XrButton.Start));
        Assert.True(device.Get(XrButton.Start));

        scene.Run(300);
        // W is held for over three seconds, yet the head stops at the area's edge. The second
        // component of the area's corners is world Z.
        Assert.Equal(1f, rig.Head!.Position.Z, 4);
        Assert.Same(rig.Head.SceneObject.GetComponent<Camera>(), Camera.Main);
    }

    [Fact]
    public void VibrationByHandIdentifiers()
    {
        using var scene = new Scene();
        // The value 32 is neither LTouch nor RTouch, which are 1 and 2, yet it has to reach the
        // left hand, as 64 has to reach the right.
        XrInput.SetControllerVibration(0.8f, 1f, (XrController)32);
        var device = scene.GetSystem<XrDevice>();
        Assert.Equal(new XrVibration(0.8f, 1f), device.GetVibration(XrHand.Left));
        Assert.False(device.GetVibration(XrHand.Right).IsOn);
        XrInput.SetControllerVibration(2.5f, 1f, (XrController)64);
        // A frequency above 1 is kept as given, not cut down to 1.
        Assert.Equal(2.5f, device.GetVibration(XrHand.Right).Frequency);
        XrInput.SetControllerVibration(0f, 0f, (XrController)64);
        Assert.False(device.GetVibration(XrHand.Right).IsOn);
        Assert.True(device.GetVibration(XrHand.Left).IsOn);
        // Pins the numeric values, so that code passing plain numbers cast to these enums keeps
        // its meaning.
        Assert.Equal(4, (int)XrAxis1D.PrimaryHandTrigger);
        Assert.Equal(8, (int)XrAxis1D.SecondaryHandTrigger);
        Assert.Equal(1, (int)XrController.LTouch);
        Assert.Equal(2, (int)XrController.RTouch);
    }

    [Fact]
    public void WrittenTriggerPressesAndReleasesWithoutASource()
    {
        using var scene = new Scene();
        var device = scene.GetSystem<XrDevice>();
        // With no source to poll, the written value stays in the frame and the step turns it into
        // button state: 0.9 counts as pressed and 0.1 as released.
        device.Frame.Right.IndexTrigger = 0.9f;
        scene.Step(Frame);
        Assert.True(device.GetDown(XrButton.SecondaryIndexTrigger));
        Assert.True(device.Get(XrButton.SecondaryIndexTrigger, XrController.RTouch));

        device.Frame.Right.IndexTrigger = 0.1f;
        scene.Step(Frame);
        Assert.False(device.Get(XrButton.SecondaryIndexTrigger));
        Assert.True(device.GetUp(XrButton.SecondaryIndexTrigger));
    }

    /// <summary>
    /// Samples the static controls during the frame itself, so the test can check afterwards what a
    /// component saw.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public bool SawL;
        public float Horizontal;

        protected internal override void OnFrame()
        {
            SawL = DesktopControls.GetKeyDown(DesktopKey.L);
            Horizontal = DesktopControls.GetAxisRaw("Horizontal");
        }
    }

    [Fact]
    public void GameCodeSeesTheFramesKeysAndMouseThroughTheWholeFrame()
    {
        var (scene, _, desktop, _) = Build();
        using var _ = scene;
        var probe = scene.CreateObject("probe").AddComponent<KeyProbe>();
        desktop.Input.Press(DesktopKey.L); // pressed and released within the frame
        desktop.Input.SetHeld(DesktopKey.A, true);
        desktop.Input.SetHeld(DesktopKey.W, true);
        desktop.Input.MouseDelta = new Vector2(3f, 5f);
        desktop.Input.MousePosition = new Vector2(640f, 360f);
        scene.Step(Frame);
        Assert.True(probe.SawL);
        Assert.Equal(-1f, probe.Horizontal);
        Assert.Equal(1f, DesktopControls.GetAxisRaw("Vertical"));
        // The mouse delta grows downwards while the axis grows upwards, so 5 becomes −5.
        Assert.Equal(-5f, DesktopControls.GetAxisRaw("Mouse Y"));
        Assert.Equal(new Vector2(640f, 360f), DesktopControls.MousePosition);

        desktop.Input.SetHeld(DesktopKey.D, true);
        scene.Step(Frame);
        Assert.False(probe.SawL);
        // A is still held, so −1 and +1 cancel out.
        Assert.Equal(0f, probe.Horizontal);
        Assert.Equal(0f, DesktopControls.GetAxisRaw("Mouse X"));
        // An unknown axis name raises an error instead of reading as 0.
        Assert.Throws<ArgumentException>(() => DesktopControls.GetAxisRaw("Jump"));

        // game code frees or locks the cursor of the rig the window reads
        DesktopControls.CursorLocked = false;
        Assert.False(desktop.CursorLocked);
        DesktopControls.CursorLocked = true;
        Assert.True(desktop.CursorLocked);
    }
}
