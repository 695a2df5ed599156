/*
 * Checks that a mouse click on the floor sends the navigation character walking. The default scene
 * is built without props or sparring partner, a DesktopRig becomes the source of the XR device,
 * and NavCharacterStatus supplies both the character and the counters that are read at the end.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Scenes;

public class NavCharacterSceneTests
{
    [Fact]
    public void AClickOnTheFloorOfTheDefaultRoomSendsTheCharacterThere()
    {
        using var log = Log.Capture();
        using var scene = new Scene("Navigation character");
        var channels = new GameChannels();
        var parts = DefaultScene.Build(scene, channels, new DefaultSceneOptions { SandboxProps = false, SparringPartner = false, CaptureSeconds = 0.05f });
        var desktop = new DesktopRig();
        scene.GetSystem<XrDevice>().Source = desktop;
        var status = NavCharacterStatus.Build(scene, channels.Playspace, parts.Rig);
        Assert.True(scene.RunUntil(() => status.Showcase!.Character is not null, maxFrames: 900));
        var character = status.Showcase!.Character!;

        // stand behind the character and look down at the floor a step beyond it
        var body = character.Transform.Position;
        var back = -character.Transform.Forward;
        var eye = body + back * 1.6f;
        // Gives the heading in degrees that looks from the eye to the character: a forward of +Z
        // gives 0 and a forward of +X gives 90.
        float yaw = MathF.Atan2(-back.X, -back.Z) * 180f / MathF.PI;
        desktop.Place(new Vector2(eye.X, eye.Z), yaw, 40f);
        scene.Run(3);
        desktop.Input.Press(DesktopKey.MouseLeft);
        scene.Run(1);
        // Checked before the walk, so a click that was not taken up fails here and not as a short
        // distance later.
        Assert.Equal(1, status.Moves);
        scene.RunSeconds(6f);
        Assert.True(status.DistanceMetres > 0.5, $"walked {status.DistanceMetres:0.00} m");
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
