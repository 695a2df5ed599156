/*
 * Follows a thrown enemy frame by frame. Each test sets a wall at z = 3 and an enemy at z = 1,
 * steps once, and starts the detector's MakeHimFly as a routine on the enemy's Rigidbody. The
 * routine looks for a wall, has the builder prepare it, and moves the enemy while its animator
 * goes from FlyingBackStart to FlyingBackEnd. The checks count frames of 1/90 s, so adding or
 * removing a step shifts the moment that every later check looks at.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Playspace.Walls;

/// <summary>The throw: the wall search, the flight into the wall, the burst and the dissolve of the fragments.</summary>
public class WallBreakTests
{
    /// <summary>
    /// Turns the state of animator layer 0 into a name, with "other" for the rest, so a failed
    /// comparison shows which state was found.
    /// </summary>
    private static string StateOf(SceneObject enemy)
    {
        var animator = enemy.GetComponent<Animator>()!;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(WallDetector.FlyingBackStart) ? WallDetector.FlyingBackStart : info.IsName(WallDetector.FlyingBackEnd) ? WallDetector.FlyingBackEnd : "other";
    }

    [Fact]
    public void AnEnemyTwoMetresFromAWallSlidesToItsFootInHalfASecondAndTheWallSwapsAtThreeTenths()
    {
        using var rig = new WallRig();
        var anchor = rig.WallAhead(z: 3f);
        var (enemy, detector) = rig.Enemy(new Vector3(0f, 0f, 1f));
        rig.Step();
        enemy.GetComponent<Rigidbody>()!.StartRoutine(detector.MakeHimFly());

        // No step has run since the routine started, so the search, the build and showing the
        // backdrop must all happen before its first wait. The hit lies 1 m above the enemy's feet.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 3f), detector.HitInfo.Point) < 1e-4f, $"hit at {detector.HitInfo.Point}");
        Assert.True(rig.Builder.Calculated);
        Assert.True(rig.Walls.Backdrop.ActiveSelf);
        rig.Step();
        Assert.Equal(WallDetector.FlyingBackStart, StateOf(enemy));
        // The backdrop stands on the floor 5 cm behind the wall's plane, so it does not coincide
        // with the wall in front of it.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3.05f), rig.Walls.Backdrop.Transform.Position) < 1e-4f, $"backdrop at {rig.Walls.Backdrop.Transform.Position}");

        // With the step above this makes 26 frames, or 0.289 s. The two steps that follow reach 28
        // frames, or 0.311 s, so the swap is caught between them.
        rig.Step(25);
        Assert.True(anchor.SceneObject.ActiveSelf, "the real wall still stands just before 0.3 s");
        Assert.False(rig.Builder.BreakableWall!.ActiveSelf);
        rig.Step(2);
        Assert.False(anchor.SceneObject.ActiveSelf, "the wall swaps at 0.3 s");
        Assert.True(rig.Builder.BreakableWall.ActiveSelf);
        Assert.True(rig.Builder.GetComponent<RoomBoxer.Engine.Audio.AudioSource>()!.IsPlaying);
        Assert.True(detector.DidFind);

        // circular ease-in: slow start, then it reaches the wall's foot at 0.5 s
        rig.Step(18);
        // 46 frames have passed, about 0.511 s, so the half-second slide is just over.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f), enemy.Transform.Position) < 1e-3f, $"enemy at {enemy.Transform.Position}");
        Assert.Equal(WallDetector.FlyingBackEnd, StateOf(enemy));
    }

    [Fact]
    public void TheThrownEnemyBurstsTheWallIntoPushedFragmentsThatDissolveAndLeaveTheMaterialClean()
    {
        using var rig = new WallRig();
        rig.WallAhead(z: 3f);
        var (enemy, detector) = rig.Enemy(new Vector3(0f, 0f, 1f));
        rig.Step();
        enemy.GetComponent<Rigidbody>()!.StartRoutine(detector.MakeHimFly());
        // 27 frames are 0.3 s, the time of the swap. The wall's parts are fetched here, before the
        // burst, so they can still be read after it.
        rig.Step(27);
        var wall = rig.Builder.BreakableWall!;
        var fracture = wall.GetComponent<Fracture>()!;
        var material = wall.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The frame of contact depends on the physics, so the loop waits for it, 60 frames at
        // most, and stops at once. The times below count from the burst.
        for (int i = 0; i < 60 && !fracture.IsFractured; i++)
        {
            rig.Step();
        }
        Assert.True(fracture.IsFractured, "the enemy's touch breaks the wall");
        var container = rig.Scene.Find("BreakableWall(Clone)Fragments")!;
        var fragments = container.GetComponentsInChildren<Rigidbody>();
        Assert.InRange(fragments.Count, 24, 32);
        Assert.All(fragments, f => Assert.Equal(GameLayers.Walls, f.SceneObject.Layer));
        Assert.NotNull(rig.Scene.Find("Wall Explosion"));

        rig.Step(2);
        // the explosion at the impact throws them apart, away from the point where the enemy hit
        Assert.True(fragments.Average(f => f.Velocity.Length()) > 1f, $"mean speed {fragments.Average(f => f.Velocity.Length())}");
        float dissolved = material.GetFloat("_ALPHA");
        // Two frames after the burst the dissolve must have left 0 but still be close to its
        // start.
        Assert.InRange(dissolved, 0.01f, 0.05f);

        // These two runs bracket the fragments' lifetime: with the two steps above, they still
        // exist at about 1.97 s and are gone at about 2.07 s.
        rig.Scene.RunSeconds(1.95f, WallRig.Frame);
        Assert.False(container.IsDestroyed);
        rig.Scene.RunSeconds(0.1f, WallRig.Frame);
        Assert.True(container.IsDestroyed);
        // The material is shared, so the value has to return to 0, or whatever uses the material
        // next would start partly dissolved.
        Assert.Equal(0f, material.GetFloat("_ALPHA"));
        // the hole keeps its cracked rim
        Assert.Contains(rig.Builder.AllElements.Values, p => p.ActiveInHierarchy && p.GetComponentInChildren<MeshRenderer>() is not null);
    }

    [Fact]
    public void ACouchInFrontOfTheWallHoldsTheSearchUntilItIsGone()
    {
        using var rig = new WallRig();
        rig.WallAhead(z: 3f);
        // The couch is centred at z = 2.2, between the enemy at z = 1 and the wall at z = 3.
        var couch = rig.Scene.Instantiate(PlayspaceAnchorTemplates.Volume(rig.Channels.Playspace), new Vector3(0f, 0.5f, 2.2f));
        couch.AddComponent<RoomBoxer.Engine.Xr.RoomModel.SemanticClassification>().SetLabels(["COUCH"]);
        couch.Transform.GetChild(0).LocalScale = new Vector3(2f, 1.2f, 0.8f);
        var (enemy, detector) = rig.Enemy(new Vector3(0f, 0f, 1f));
        rig.Step();
        using var log = Log.Capture();
        enemy.GetComponent<Rigidbody>()!.StartRoutine(detector.MakeHimFly());
        rig.Step(10);
        Assert.False(rig.Builder.Calculated);
        Assert.Equal(new Vector3(0f, 0f, 1f), enemy.Transform.Position);
        // A blocked search is an ordinary wait and must log nothing, not even a warning.
        Assert.Empty(log.Entries);

        couch.SetActive(false);
        // The search has to try again by itself: the routine is not restarted, and two frames
        // after the couch is switched off the wall is built and the flight begins.
        rig.Step(2);
        Assert.True(rig.Builder.Calculated);
        Assert.Equal(WallDetector.FlyingBackStart, StateOf(enemy));
    }

    [Fact]
    public void AWallWithoutAColliderStillThrowsTheEnemyButBreaksNothing()
    {
        using var rig = new WallRig();
        var anchor = rig.WallAhead(z: 3f);
        var (enemy, detector) = rig.Enemy(new Vector3(0f, 0f, 1f));
        // the face loses its collider, the ray still finds the anchor through another collider of it
        var face = anchor.Transform.GetChild(0);
        // The trim is added after the face and so comes later among the children; GetChild(0)
        // still gives the face, now without a collider.
        var other = rig.Scene.CreateObject("Trim", anchor.Transform);
        other.AddComponent(new BoxCollider { Size = new Vector3(3f, 2.5f, 0.02f), Center = new Vector3(0f, 0f, -0.01f) });
        rig.Scene.DestroyImmediate(face.SceneObject.GetComponent<BoxCollider>());
        rig.Step();
        using var log = Log.Capture();
        enemy.GetComponent<Rigidbody>()!.StartRoutine(detector.MakeHimFly());
        // 0.6 s runs past both the swap at 0.3 s and the end of the flight at 0.5 s, so a late
        // break would show.
        rig.Scene.RunSeconds(0.6f, WallRig.Frame);

        Assert.Equal(["WALL FOUND BUT STRUCTURE IS BROKEN"], log.Of(LogLevel.Error));
        Assert.True(detector.DidFind);
        Assert.Equal(WallDetector.FlyingBackEnd, StateOf(enemy));
        Assert.False(rig.Builder.Broken);
        Assert.True(anchor.SceneObject.ActiveSelf);
    }
}
