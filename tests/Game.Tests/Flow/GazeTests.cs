/*
 * Checks when a gaze advances the intro, using sphere colliders in front of a head 1.6 metres up.
 * A Gaze holds the scene, the head and its HeadTargetting; the tests add targets, turn the head
 * with LookAt, which also runs the frames the targeting needs, and then read Number on the
 * SpawnerLogic. Targets must exist before the look, and the expected counts build on the looks
 * that came before.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Flow;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Flow;

public class GazeTests
{
    private sealed class Gaze : IDisposable
    {
        public readonly Scene Scene = new("Gaze");
        public readonly Transform Head;
        public readonly HeadTargetting Targetting;

        public Gaze()
        {
            Head = Scene.CreateObject("Head").Transform;
            Head.Position = new Vector3(0f, 1.6f, 0f);
            Targetting = Head.SceneObject.AddComponent(new HeadTargetting { Cam = Head, LayerMaskInteractable = GameLayers.Mask(GameLayers.Interactable) });
        }

        public SceneObject Target(string name, Vector3 position, bool marked, bool withIntro, int layer = GameLayers.Interactable)
        {
            var obj = Scene.CreateObject(name);
            obj.Layer = layer;
            obj.Transform.Position = position;
            obj.AddComponent(new SphereCollider { Radius = 0.25f });
            // Marker and intro are independent: the marker makes a gaze take a step, the
            // SpawnerLogic is what the steps are counted on, so a target may have either, both or
            // none.
            if (marked)
            {
                obj.AddComponent<GameIntroMarker>();
            }
            if (withIntro)
            {
                obj.AddComponent<SpawnerLogic>();
            }
            return obj;
        }

        public void LookAt(Vector3 point, int frames = 1)
        {
            Head.Rotation = Rotation.LookRotation(point - Head.Position);
            Scene.Run(frames);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void AGazeTakesOneStepWhenItArrivesOnAMarkedObjectAndAnotherOnlyAfterLeavingOrReachingAnother()
    {
        using var gaze = new Gaze();
        var orb = gaze.Target("Orb", new Vector3(0f, 1.6f, 3f), marked: true, withIntro: true);
        var charger = gaze.Target("Charger", new Vector3(1f, 1.6f, 3f), marked: true, withIntro: false);
        var intro = orb.GetComponent<SpawnerLogic>()!;

        gaze.LookAt(orb.Transform.Position, frames: 30);
        // Thirty frames on the orb give one step, since only the arrival counts.
        Assert.Equal(1, intro.Number);
        Assert.Same(orb, gaze.Targetting.Target);

        // straight from one marked object to the next
        gaze.LookAt(charger.Transform.Position, frames: 30);
        // The charger has no intro of its own; the step goes to the one remembered from the orb.
        Assert.Equal(2, intro.Number);

        // away for a frame and back
        gaze.LookAt(new Vector3(-3f, 1.6f, 3f));
        Assert.Null(gaze.Targetting.Target);
        gaze.LookAt(charger.Transform.Position, frames: 5);
        Assert.Equal(3, intro.Number);
    }

    [Fact]
    public void AnUnmarkedIntroIsOnlyRememberedAndAMarkedObjectSeenBeforeAnyIntroDoesNothing()
    {
        using var gaze = new Gaze();
        var marked = gaze.Target("Marked", new Vector3(0f, 1.6f, 3f), marked: true, withIntro: false);
        var holder = gaze.Target("Intro Holder", new Vector3(2f, 1.6f, 3f), marked: false, withIntro: true);
        var intro = holder.GetComponent<SpawnerLogic>()!;

        gaze.LookAt(marked.Transform.Position, frames: 3);
        // A marker alone has no intro to advance, and nothing is remembered from it.
        Assert.Null(gaze.Targetting.LogicRef);

        gaze.LookAt(holder.Transform.Position, frames: 3);
        Assert.Same(intro, gaze.Targetting.LogicRef);
        Assert.Equal(0, intro.Number);

        gaze.LookAt(marked.Transform.Position, frames: 3);
        // The holder's intro, remembered from the look before, now takes the step.
        Assert.Equal(1, intro.Number);
    }

    /// <summary>
    /// The reach is bracketed at 19.5 and 20.5 metres to the near face; the last case is well
    /// within reach but on the walls layer, which the mask leaves out.
    /// </summary>
    [Theory]
    [InlineData(5f, GameLayers.Interactable, 1)]
    [InlineData(19.5f, GameLayers.Interactable, 1)]
    [InlineData(20.5f, GameLayers.Interactable, 0)]
    [InlineData(5f, GameLayers.Walls, 0)]
    public void OnlyMarkedObjectsWithinTwentyMetresOnTheGazeLayersTakeASteps(float distance, int layer, int steps)
    {
        using var gaze = new Gaze();
        // the sphere's near face is a quarter metre closer than its centre
        var orb = gaze.Target("Orb", new Vector3(0f, 1.6f, distance + 0.25f), marked: true, withIntro: true, layer);
        gaze.LookAt(orb.Transform.Position, frames: 3);
        Assert.Equal(steps, orb.GetComponent<SpawnerLogic>()!.Number);
    }

    [Fact]
    public void ANonFiniteHeadTakesNoStepAndWarnsOnce()
    {
        using var gaze = new Gaze();
        var orb = gaze.Target("Orb", new Vector3(0f, 1.6f, 3f), marked: true, withIntro: true);
        using var log = Log.Capture();
        gaze.Head.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f);
        gaze.Scene.Run(5);
        Assert.Equal(0, orb.GetComponent<SpawnerLogic>()!.Number);
        // Five bad frames and a single warning: it is not repeated while the rotation stays NaN.
        Assert.Single(log.Of(LogLevel.Warning));

        // LookAt sets a finite rotation from the position, which was never spoiled, and the gaze
        // works again within one frame.
        gaze.LookAt(orb.Transform.Position);
        Assert.Equal(1, orb.GetComponent<SpawnerLogic>()!.Number);
    }
}
