/*
 * Exercises small scene effects by stepping a real scene and reading the resulting object state.
 * Each test builds its own scene, attaches one effect component, advances time with Run or
 * RunSeconds, then asserts. Nothing is shared between tests, and the scene is disposed when each
 * one ends.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Tests.Vfx;

public class SmallEffectTests
{
    [Fact]
    public void EnablingTwiceSchedulesASecondRemovalAndTheFirstStillApplies()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("spark");
        obj.AddComponent(new AutoDestroyAfterX { Timer = 1f });
        scene.RunSeconds(0.5f, 0.01f);
        obj.SetActive(false);
        obj.SetActive(true);
        // 1.1 s have now passed since the first enabling but only 0.6 s since the second, so only
        // the first 1 s timer can have removed the object.
        scene.RunSeconds(0.6f, 0.01f);
        Assert.True(obj == null);
    }

    /// <summary>
    /// The limit is inclusive: exactly -10 is removed, while -9.99 stays.
    /// </summary>
    [Theory]
    [InlineData(-10f, true)]
    [InlineData(-9.99f, false)]
    public void AnObjectAtTheLimitHeightIsRemoved(float height, bool removed)
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("crate");
        obj.Transform.Position = new Vector3(0f, height, 0f);
        obj.AddComponent(new AutoDestroyBelowHeightX());
        scene.Run(2);
        Assert.Equal(removed, obj == null);
    }

    [Fact]
    public void AnUprightLabelNeverTiltsAndWaitsForACamera()
    {
        using var scene = new Scene();
        var label = scene.CreateObject("label");
        label.Transform.Position = new Vector3(1f, 0f, 3f);
        var look = label.AddComponent(new LookAtCamera { KeepVertical = true });
        scene.Run(2); // no camera yet: nothing happens and nothing throws
        var cam = scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera());
        // The camera sits 2.5 above the label, so an unrestricted look would pitch it; zero X and
        // Z in the quaternion mean pure yaw.
        cam.Transform.Position = new Vector3(0f, 2.5f, 0f);
        scene.Run(2);
        var rotation = label.Transform.Rotation;
        Assert.True(MathF.Abs(rotation.X) < 1e-5f && MathF.Abs(rotation.Z) < 1e-5f, rotation.ToString());
        // forward points away from the camera, seen from above
        var away = Vector3.Normalize(new Vector3(1f, 0f, 3f));
        Assert.True(Vector3.Dot(label.Transform.Forward, away) > 0.999f);
        Assert.True(look.Enabled);
    }

    [Fact]
    public void AReEnabledRotatorSwingsAroundTheAngleItHasThen()
    {
        using var scene = new Scene();
        var fan = scene.CreateObject("fan");
        var rotator = fan.AddComponent(new Rotator { AngleRange = 30f, TimeTo = 1f, YoyoLoop = true });
        scene.RunSeconds(0.3f, 0.01f);
        rotator.Enabled = false;
        float yawThen = Rotation.ToEuler(fan.Transform.Rotation).Y;
        rotator.Enabled = true;
        scene.RunSeconds(3f, 0.01f);
        // every angle of the new swing lies within 30° of the angle at the re-enabling
        float yaw = Rotation.ToEuler(fan.Transform.Rotation).Y;
        // Wraps the difference into -180..180: yaw 350 with yawThen 10 gives 880 % 360 - 180 =
        // -20, not 340.
        float offset = (yaw - yawThen + 540f) % 360f - 180f;
        Assert.InRange(offset, -30.5f, 30.5f);
        // Without movement before the disable, the range check could not tell the new centre from
        // the starting angle.
        Assert.NotEqual(0f, yawThen);
    }
}
