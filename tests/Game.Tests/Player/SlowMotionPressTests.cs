using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Boxer;
using static RoomBoxer.Game.Tests.Player.GauntletRig;

namespace RoomBoxer.Game.Tests.Player;

public class SlowMotionPressTests
{
    /// <summary>
    /// The right glove is held 8 cm inside a standing boxer's chest for a second of real time at
    /// <paramref name="timeScale"/>, then drawn back at 3 m/s at normal speed. Returns the fastest any body of the
    /// boxer moved (in real time) and how far its hips went across the floor.
    /// </summary>
    private static (float Fastest, float HipsDrift, IReadOnlyList<string> Errors) Press(float timeScale)
    {
        using var rig = new GauntletRig(gravity: true);
        var floor = rig.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        var boxer = BoxerCharacter.Create(rig.Scene, "Boxer", new Vector3(0.2f, 0f, 0.75f), Rotation.Euler(0f, 180f, 0f));
        rig.WithGauntlets();
        rig.Run(1f);
        var muscles = boxer.Puppet!.Muscles;
        var hips = muscles[0].Body;
        var standing = hips.Position;

        rig.Scene.Time.TimeScale = timeScale;
        rig.Scene.Time.FixedDeltaTime = timeScale * Frame;
        var anchor = rig.Anchor(XrHand.Right);
        var rest = anchor.Position;
        var chest = muscles.OrderByDescending(m => m.Body.Mass).First().Body.Position;
        var pressed = new Vector3(0.2f, chest.Y, chest.Z - 0.08f);
        float fastest = 0f;
        for (int i = 0; i < 90; i++)
        {
            anchor.Position = Vectors.MoveTowards(anchor.Position, pressed, 3f * Frame);
            rig.Scene.Step(Frame);
            fastest = MathF.Max(fastest, muscles.Max(m => m.Body.Velocity.Length()) * timeScale);
        }
        rig.Scene.Time.TimeScale = 1f;
        rig.Scene.Time.FixedDeltaTime = Frame;
        for (int i = 0; i < 135; i++)
        {
            anchor.Position = Vectors.MoveTowards(anchor.Position, rest, 3f * Frame);
            rig.Scene.Step(Frame);
            fastest = MathF.Max(fastest, muscles.Max(m => m.Body.Velocity.Length()));
        }
        return (fastest, (hips.Position - standing).XZProject().Length(), rig.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_glove_pressed_into_a_ragdoll_in_slow_motion_leaves_it_as_stable_as_at_normal_speed()
    {
        var normal = Press(1f);
        var slow = Press(0.05f);
        Assert.Empty(normal.Errors);
        Assert.Empty(slow.Errors);
        // a press is a shove: nothing flies off when time runs at full speed again
        Assert.True(slow.Fastest < 8f && slow.Fastest < normal.Fastest + 3f, $"fastest body {slow.Fastest} m/s (normal speed: {normal.Fastest})");
        Assert.True(slow.HipsDrift < 0.6f, $"hips moved {slow.HipsDrift} m (normal speed: {normal.HipsDrift})");
    }
}
