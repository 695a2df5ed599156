/*
 * Lets the utilities corner run on a bare floor and checks its timeline messages, its number of
 * crates and its particles. The corner is built once and then only time passes, with samples taken
 * after 4.2 s and after 8 s more.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Scenes;

public class UtilitiesCornerTests
{
    [Fact]
    public void TheCornerRunsItsTimelineDropsAndClearsCratesAndKeepsEveryParticleFinite()
    {
        using var log = Log.Capture();
        using var scene = new Scene();
        scene.Time.FixedDeltaTime = 1f / 90f;
        var floor = scene.CreateObject("Floor");
        // A box 0.1 thick centred at -0.05 has its top at height 0, where the corner is built.
        floor.AddComponent(new RoomBoxer.Engine.Physics.BoxCollider { Size = new Vector3(10f, 0.1f, 10f), Center = new Vector3(0f, -0.05f, 0f) });
        UtilitiesCorner.Build(scene, Vector3.Zero, Rotation.Identity);
        scene.RunSeconds(4.2f);

        // the timeline loops every 3 s: two ticks and one pop by 4.2 s
        Assert.Equal(2, log.Messages.Count(m => m == "[Timeline] tick"));
        Assert.Single(log.Messages, m => m == "[Timeline] pop");
        // a crate every 2 s, each gone 6 s later
        Assert.Equal(3, scene.FindObjectsOfType<RoomBoxer.Game.Vfx.RandomRotationForce>().Count);
        scene.RunSeconds(8f);
        // At 12.2 s the crates from 8, 10 and 12 s are alive, and the one from 6 s is just due to
        // go, hence 3 or 4.
        Assert.InRange(scene.FindObjectsOfType<RoomBoxer.Game.Vfx.RandomRotationForce>().Count, 3, 4);
        Assert.Empty(log.Of(LogLevel.Warning));
        Assert.Empty(log.Of(LogLevel.Error));

        var world = scene.GetSystem<RenderWorld>();
        foreach (var ps in world.ParticleSystems)
        {
            foreach (var p in ps.Live)
            {
                // One sum covers all three coordinates, since a NaN or an infinity in any of them
                // makes it non-finite.
                Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z), ps.SceneObject.Name);
            }
        }
    }
}
