/*
 * Checks what SpawnerLogic does at its steps and how the enemy follows the ceiling placement, with
 * IntroStage supplying the objects. The step test calls NextStep directly, with no gaze and no
 * map, and lets scene time pass for the glove build. The other tests leave the steps alone and
 * work through the map: the room's load or the topic's events reach the intro, and the enemy moves
 * only when a placement completes.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Mathematics;
using static RoomBoxer.Game.Tests.Playspace.Placement.CeilingPlacementTests;

namespace RoomBoxer.Game.Tests.Flow;

public class IntroTests
{
    [Fact]
    public void TheIntroRunsItsStepsInOrderBuildThePropsShownThenTheEnemy()
    {
        using var stage = new IntroStage();
        var intro = stage.Intro;

        // waiting for the first gaze: the tempo is known already, everything but the orb hidden, the enemy held
        Assert.Equal(IntroStage.Bpm, stage.Player.Bpm);
        Assert.Equal("Fight", stage.Player.LoadedClip!.Name);
        Assert.True(stage.Orb.Enabled);
        Assert.False(stage.Charger.SceneObject.ActiveSelf);
        Assert.False(stage.Enemy.ActiveSelf);
        Assert.False(stage.Agent.Enabled);
        Assert.True(stage.Puppet.IsHeld);
        Assert.False(stage.Rig.SceneObject.ActiveSelf);
        Assert.False(stage.Transfer.ActiveSelf);

        intro.NextStep();
        Assert.False(stage.Orb.Enabled);
        Assert.True(stage.Charger.SceneObject.ActiveSelf);

        intro.NextStep();
        Assert.All(stage.Gauntlets, g => Assert.Equal([3f], g.Played));
        Assert.True(stage.Transfer.ActiveSelf);
        Assert.True(intro.GlovesBuilding);
        stage.Scene.RunSeconds(1f);
        Assert.False(stage.Alarm.IsPlaying);
        Assert.True(stage.Music.IsPlaying);
        Assert.Equal("Fight", stage.Music.Clip!.Name);
        Assert.Equal("Building", stage.ChargerAudio.Clip!.Name);
        // three seconds of building and the half-second done sound, then the props appear
        stage.Scene.RunSeconds(2.3f);
        // At 3.3 seconds the build is over but the done sound runs until 3.5, so nothing has
        // changed yet; at 3.7 the charger has given way to the rig.
        Assert.True(stage.Charger.SceneObject.ActiveSelf);
        Assert.False(stage.Rig.SceneObject.ActiveSelf);
        stage.Scene.RunSeconds(0.4f);
        Assert.False(stage.Charger.SceneObject.ActiveSelf);
        Assert.True(stage.Rig.SceneObject.ActiveSelf);
        Assert.False(intro.GlovesBuilding);

        intro.NextStep();
        Assert.False(stage.Transfer.ActiveSelf);
        Assert.True(stage.Enemy.ActiveSelf);
        Assert.True(intro.IsDone);

        // further steps change nothing
        intro.NextStep();
        intro.NextStep();
        Assert.True(stage.Enemy.ActiveSelf);
        Assert.True(stage.Rig.SceneObject.ActiveSelf);
        // One entry per gauntlet shows that the extra steps did not start a second build.
        Assert.All(stage.Gauntlets, g => Assert.Single(g.Played));
    }

    [Fact]
    public void TheIntroEnemyStandsBelowThePropWhenThePlacementCompletesAtOnceOrFramesLater()
    {
        using var stage = new IntroStage();
        // the player looks down while the map loads: the placement waits, and so does the enemy
        stage.Room.Head.Rotation = Rotation.LookRotation(-Vector3.UnitY);
        stage.Room.Load();
        stage.Scene.Run(10);
        // A head turned straight down has no direction on the floor plane, and so no opposite side
        // to place at.
        Assert.True(stage.Placer.IsWaiting);
        Assert.Equal(new Vector3(7f, 0f, 7f), stage.Enemy.Transform.Position);

        // A level view ends the wait within a single frame, and the enemy moves in that same
        // frame.
        stage.Room.PoseHead(Vector3.Zero, stage.Room.Region.Right);
        stage.Scene.Step(1f / 90f);
        var rig = stage.Rig.Transform.Position;
        AssertNear(rig.XZProject(), stage.Enemy.Transform.Position);
        // upright, facing the player's spot on the floor
        AssertNear(Vector3.UnitY, stage.Enemy.Transform.Up);
        AssertNear(-stage.Room.Region.Right, stage.Enemy.Transform.Forward);
    }

    [Fact]
    public void APlacementDoneInItsFirstStepMovesTheEnemyInTheSameCall()
    {
        using var stage = new IntroStage();
        // With the intro off while the map loads, the placement does not start before the head is
        // posed. The loaded event is then raised again by hand once both are ready, and no frame
        // runs between it and the checks.
        stage.Intro.Enabled = false;
        stage.Room.Load();
        stage.Room.PoseHead(Vector3.Zero, -stage.Room.Region.Up);
        stage.Intro.Enabled = true;
        stage.Room.Topic.RaiseMapLoadedSuccessfullyEvent();
        Assert.NotNull(stage.Placer.Placed);
        AssertNear(stage.Rig.Transform.Position.XZProject(), stage.Enemy.Transform.Position);
    }

    [Fact]
    public void AFailedMapLeavesTheEnemyAndStartsNoPlacement()
    {
        using var stage = new IntroStage();
        stage.Room.Topic.RaiseMapLoadFailedEvent();
        Assert.False(stage.Placer.StartedPlacement);
        // Still the spot where the stage put it.
        Assert.Equal(new Vector3(7f, 0f, 7f), stage.Enemy.Transform.Position);
    }
}
