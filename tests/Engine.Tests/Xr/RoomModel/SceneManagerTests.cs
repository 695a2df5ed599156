/*
 * Drives a SceneManager through room loads and room captures against a SceneDevice whose answers
 * are set up per test. Make puts the manager into a fresh scene and turns its four events into
 * strings of the form outcome@frame. The tests send a request, step the scene in frames of 0.1 s
 * and compare that list, which pins both the outcome and the frame it arrives in. The returned
 * bool only tells whether the device took the request; the result follows in a later frame. The
 * caller owns the scene and disposes it.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using EngineScene = RoomBoxer.Engine.Core.Scene;

namespace RoomBoxer.Engine.Tests.Xr.RoomModel;

public class SceneManagerTests
{
    /// <summary>
    /// The floor is turned -90 degrees about X, so its local +Z points up in the world and its
    /// local X and Y span the ground. The couch is unturned, and its false flag yields a volume
    /// without a plane.
    /// </summary>
    private static readonly SceneModel s_room = new(
    [
        new SceneModelAnchor("Floor", true, ["FLOOR"], Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(4f, 3f, 1f)),
        new SceneModelAnchor("Couch", false, ["COUCH"], new Vector3(1f, 0.4f, 1f), Quaternion.Identity, new Vector3(2f, 0.8f, 0.9f)),
    ]);

    private static (EngineScene scene, SceneManager manager, List<string> outcomes) Make(SceneDevice device)
    {
        var scene = new EngineScene();
        var manager = scene.CreateObject("Scene Manager").AddComponent(new SceneManager { Device = device });
        var outcomes = new List<string>();
        manager.SceneModelLoadedSuccessfully += () => outcomes.Add($"loaded@{scene.Time.FrameCount}");
        manager.NoSceneModelToLoad += () => outcomes.Add($"none@{scene.Time.FrameCount}");
        manager.SceneCaptureReturnedWithoutError += () => outcomes.Add($"captured@{scene.Time.FrameCount}");
        manager.UnexpectedErrorWithSceneCapture += () => outcomes.Add($"error@{scene.Time.FrameCount}");
        return (scene, manager, outcomes);
    }

    [Fact]
    public void LoadCreatesAnchorsNextFrameAndReportsAFrameLater()
    {
        var (scene, manager, outcomes) = Make(new SceneDevice { StoredModel = s_room });
        using (scene)
        {
            var couchTemplate = new Template("Couch Template", root => scene.CreateObject("Cushions", root.Transform));
            // The override is matched by label, so the couch gets the custom child while the floor
            // keeps the plane child named by SceneAnchorTemplates.
            manager.PrefabOverrides.Add(new SceneTemplateOverride("COUCH", couchTemplate));
            scene.Step(0.1f);
            Assert.True(manager.LoadSceneModel());
            Assert.Empty(manager.Anchors);

            scene.Step(0.1f);
            Assert.Equal(2, manager.Anchors.Count);
            Assert.Empty(outcomes);
            scene.Step(0.1f);
            // Frame 1 ran before the request, frame 2 created the anchors and frame 3 raised the
            // event, so a listener finds the anchors already in place.
            Assert.Equal(["loaded@3"], outcomes);

            var floor = manager.Anchors[0];
            Assert.Equal("Floor", floor.Name);
            Assert.Equal(["FLOOR"], floor.GetComponent<SemanticClassification>()!.Labels);
            Assert.Equal(new Vector2(4f, 3f), floor.GetComponent<ScenePlane>()!.Dimensions);
            Assert.Equal(SceneAnchorTemplates.PlaneChildName, floor.Transform.GetChild(0).SceneObject.Name);
            Assert.Equal(new Vector3(4f, 3f, 1f), floor.Transform.GetChild(0).LocalScale);
            // the floor's collider slab lies below the floor plane, its top face in it
            var slab = floor.Transform.GetChild(0).SceneObject.GetComponent<RoomBoxer.Engine.Physics.BoxCollider>()!;
            Assert.Equal(-SceneAnchorTemplates.PlaneColliderThickness / 2f, slab.Center.Z);

            var couch = manager.Anchors[1];
            Assert.Equal("Cushions", couch.Transform.GetChild(0).SceneObject.Name);
            Assert.Equal(new Vector3(2f, 0.8f, 0.9f), couch.GetComponent<SceneVolume>()!.Dimensions);
            Assert.Equal(new Vector3(2f, 0.8f, 0.9f), couch.Transform.GetChild(0).LocalScale);
            Assert.Null(couch.GetComponent<ScenePlane>());

            // a second load replaces the first one's anchors
            var first = manager.Anchors.ToArray();
            manager.LoadSceneModel();
            scene.Run(3, 0.1f);
            Assert.All(first, o => Assert.True(o.IsDestroyed));
            Assert.Equal(2, manager.Anchors.Count);
        }
    }

    [Fact]
    public void DeviceRefusesLoadsAndRunsTheCaptureAsConfigured()
    {
        // No StoredModel is set, so the accepted load ends in the none outcome.
        var (scene, manager, outcomes) = Make(new SceneDevice { LoadRequestsToRefuse = 1, RoomSetupModel = s_room, CaptureSeconds = 0.25f });
        using (scene)
        {
            scene.Step(0.1f);
            Assert.False(manager.LoadSceneModel());
            Assert.True(manager.LoadSceneModel());
            scene.Step(0.1f);
            Assert.Equal(["none@2"], outcomes);

            Assert.True(manager.RequestSceneCapture());
            // Two frames add up to 0.2 s, short of the 0.25 s capture; the third reaches 0.3 s and
            // completes it in frame 5.
            scene.Run(2, 0.1f);
            Assert.Equal(["none@2"], outcomes);
            scene.Step(0.1f);
            Assert.Equal(["none@2", "captured@5"], outcomes);
            Assert.Same(s_room, manager.Device.StoredModel);
            // The refused load is counted too, and the finished capture sent no load request, so a
            // caller has to ask for the new model itself.
            Assert.Equal(2, manager.Device.LoadRequests);

            manager.Device.CaptureBehaviour = SceneCaptureBehaviour.Refused;
            Assert.False(manager.RequestSceneCapture());
            // Refused shows in the return value at once, whereas Fails is accepted first and
            // reported by the error event in the next frame.
            manager.Device.CaptureBehaviour = SceneCaptureBehaviour.Fails;
            manager.Device.CaptureSeconds = 0f;
            Assert.True(manager.RequestSceneCapture());
            scene.Step(0.1f);
            Assert.Equal("error@6", outcomes[^1]);
            Assert.Equal(3, manager.Device.CaptureRequests);
        }
    }
}
