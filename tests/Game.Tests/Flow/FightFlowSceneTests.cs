/*
 * Plays the fight flow from end to end by moving a head transform and stepping a scene. The first
 * test wires the flow to fixture enemies in the rooms that RoomMapJsonTests names; the second
 * takes the flow and enemies that DefaultScene builds itself. Both wait for the map, stand the
 * player off the floor's centre, then gaze at orb, charger and light rig in that order, since each
 * gaze depends on the step before it. They then beat the intro enemy and check that its successor
 * stands at the first spawn point and is held for about three seconds.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Flow;
using RoomBoxer.Game.Tests.Playspace;
using static RoomBoxer.Game.Tests.Flow.SpawnerStage;

namespace RoomBoxer.Game.Tests.Flow;

public class FightFlowSceneTests
{
    /// <summary>
    /// One frame at 90 a second, for the places where an effect must show after exactly one step.
    /// </summary>
    private const float Frame = 1f / 90f;

    private sealed class BeatCounter : IBeatTopicSubscriber
    {
        public int Beats;

        public void OnBeatTimer(float bpm) => Beats++;
    }

    /// <summary>A fixture enemy: health on the channel, agent, locomotion with detector, materialize effect, landing hook.</summary>
    private static Template Enemy(EnemyTopic topic, string name, bool lands = false) => new(name, root =>
    {
        root.AddComponent(new NavMeshAgent());
        root.AddComponent(new FakePuppet { Detector = root.Scene.CreateObject("Detector", root.Transform) });
        root.AddComponent<FakeMaterializer>();
        if (lands)
        {
            // The landing looks up the agent and the puppet on its own object when its timer
            // fires, so it has to sit on the same root as they do.
            root.AddComponent<FakeLanding>();
        }
        root.AddComponent(new EnemyHealth { EnemyTopic = topic });
    });

    [Theory]
    [MemberData(nameof(RoomMapJsonTests.BuiltInRoomNames), MemberType = typeof(RoomMapJsonTests))]
    public void AScriptedGazeRunsTheIntroAndTheFightGoesOnInEveryBuiltInRoom(string room)
    {
        // Capture starts before anything is built, so the closing checks for errors and warnings
        // cover the building as well as the fight.
        using var log = Log.Capture();
        using var scene = new Scene(room);
        var channels = new GameChannels();
        var beats = new BeatCounter();
        channels.Beat.Register(beats);
        var parts = DefaultScene.Build(scene, channels, new DefaultSceneOptions { Room = BuiltInRooms.Load(room), SandboxProps = false, SparringPartner = false, SandboxEnemy = false });
        var head = parts.Rig.Head!;
        var gauntlets = new[] { scene.CreateObject("Left Gauntlet"), scene.CreateObject("Right Gauntlet") };
        foreach (var g in gauntlets)
        {
            g.AddComponent<FakeMaterializer>();
        }
        var flow = FightFlowScene.Build(scene, new FightFlowSetup
        {
            Channels = channels,
            Head = head,
            Music = parts.Music,
            FightMusic = RoomBoxer.Game.Content.Sounds.BuiltInSounds.FightMusic,
            IntroEnemy = Enemy(channels.Enemy, "Intro Boxer", lands: true),
            BoxerLooks = [Enemy(channels.Enemy, "Red Boxer"), Enemy(channels.Enemy, "Blue Boxer")],
            Gauntlets = gauntlets,
            Surface = parts.Playspace.GetComponent<PlayspaceManager>()!.NavMeshParent,
        });
        Assert.Equal(IntroGuide.Scanning, flow.Guide.Hint);
        (Vector3 position, Vector3 forward) viewAtPlacement = default;
        // The pose is taken inside the event because the head is moved again afterwards, while the
        // rig was placed for the view at that moment. The forward starts as zero, so the check for
        // a non-zero one below also proves that the event was raised.
        flow.CeilingPlacer.OnPlaced += _ => viewAtPlacement = (head.Position, head.Forward.XZProject());
        Assert.False(parts.Music.AudioSource!.IsPlaying);

        // the map loads; the player stands in the middle, so the orb waits and the HUD asks them to step back
        Assert.True(scene.RunUntil(() => channels.Playspace.Manager?.PrimaryFloorRegion is not null, 900));
        var region = channels.Playspace.Manager!.PrimaryFloorRegion!;
        var centre = region.Position;
        if (flow.OrbPlacer.Placed is null)
        {
            MoveHead(head, centre + new Vector3(0f, 1.65f, 0f), head.Forward);
            scene.Run(3);
            Assert.Equal(IntroGuide.StepBack, flow.Guide.Hint);
        }

        // a step back from the centre on the player's side (the spawner faces them), facing the centre
        var along = -flow.Spawner.Transform.Forward.XZProject();
        // Since along is the spawner's forward reversed, subtracting it moves the player to the
        // side the spawner faces. With a spawner forward of (0, 0, 1), along is (0, 0, -1) and the
        // player stands 1.2 metres from the centre towards +Z, looking back along -Z, with the
        // head 1.65 metres up.
        var stand = centre - along * 1.2f + new Vector3(0f, 1.65f, 0f);
        MoveHead(head, stand, along);
        scene.Run(2);
        Assert.True(flow.Pedestal.ActiveSelf);
        Assert.Equal(IntroGuide.LookAtOrb, flow.Guide.Hint);
        // The tempo is known before the gaze that starts the music. The cast drops the fraction,
        // so 128.4 would pass and 127.9 would not.
        Assert.Equal(128, (int)parts.Music.Bpm);

        // the light rig hangs at the ceiling above the edge the player faced when it was placed, facing back at them
        var rig = flow.LightRig.Transform;
        Assert.NotEqual(Vector3.Zero, viewAtPlacement.forward);
        Assert.Equal(channels.Playspace.Ceiling!.Center.Y, rig.Position.Y, 3);
        // Only the signs matter in the two products: positive puts the rig in the half of the room
        // ahead of the recorded view, negative turns its front against that view.
        Assert.True(Vector3.Dot(rig.Position - viewAtPlacement.position, viewAtPlacement.forward) > 0f, "the rig is behind the player");
        Assert.True(Vector3.Dot(rig.Forward, viewAtPlacement.forward) < 0f, "the rig does not face the player");
        Assert.Equal(rig.Position.XZProject(), flow.IntroEnemy!.Transform.Position.XZProject());

        // spawn points on the free floor, clear of the player where the floor allows
        var points = flow.SpawnPoints.WorldPoints;
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.True(channels.Playspace.Manager.NavMesh!.SamplePosition(p, 0.05f, out _), $"{p} is off the mesh"));
        if (room != "SmallBedroom")
        {
            Assert.All(points, p => Assert.True(Vector3.Distance(p.XZProject(), stand.XZProject()) >= 1.5f, $"{p} is near the player"));
        }

        // The gaze lasts ten frames and still counts as one step, because a step is taken when the
        // gaze arrives.
        Look(scene, head, flow.Orb.Transform.Position);
        Assert.Equal(1, flow.Intro.Number);
        Assert.Equal(IntroGuide.LookAtCharger, flow.Guide.Hint);
        Look(scene, head, flow.Charger.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Assert.Equal(2, flow.Intro.Number);
        Assert.All(gauntlets, g => Assert.Equal([3f], g.GetComponent<FakeMaterializer>()!.Played));
        Assert.Equal(IntroGuide.GlovesBuilding, flow.Guide.Hint);
        // the gloves build for three seconds and the done sound plays; only then the rig shows
        scene.RunSeconds(2.9f);
        Assert.False(flow.LightRig.ActiveSelf);
        Assert.True(scene.RunUntil(() => flow.LightRig.ActiveSelf, 300));
        Assert.True(parts.Music.AudioSource.IsPlaying);
        Assert.False(flow.Alarm.IsPlaying);
        Assert.Equal(IntroGuide.LookUp, flow.Guide.Hint);
        Assert.True(beats.Beats > 0, "no beat after the music started");

        Look(scene, head, rig.Position + rig.TransformVector(new Vector3(0f, -0.25f, 0f)));
        Assert.Equal(3, flow.Intro.Number);
        Assert.Null(flow.Guide.Hint);
        // its work done, the pedestal in the middle of the floor goes out of sight
        Assert.True(flow.Pedestal.ActiveSelf);
        // Without this the renderer check below would pass on an empty list.
        Assert.True(flow.Pedestal.GetComponentsInChildren<Renderer>().Count > 0);
        scene.Step(Frame);
        Assert.DoesNotContain(flow.Pedestal.GetComponentsInChildren<Renderer>(), r => r.Enabled);
        var intro = flow.IntroEnemy!;
        Assert.True(intro.ActiveSelf);
        Assert.True(Puppet(intro).IsHeld);
        scene.RunSeconds(FakeLanding.Seconds + 0.1f);
        Assert.True(Puppet(intro).IsFree);

        // scripted hits beat it; its health never calls a successor, its departure does
        for (int health = 90; health >= 0; health -= 30)
        {
            // Reports 90, 60, 30 and 0 out of 100, so the last pass reaches zero health while the
            // object still exists.
            channels.Enemy.UpdateHealth(Health(intro), 100f, health);
        }
        Assert.Equal(0, flow.Spawner.EnemiesSpawned);
        // Destroying the enemy is the departure that calls the successor, and one frame is enough
        // for it to arrive.
        scene.Destroy(intro);
        scene.Step(Frame);
        // Exactly one entry shows both that the beaten enemy has left the channel and that only
        // one has come.
        var next = Assert.Single(channels.Enemy.Enemies).SceneObject;
        Assert.True(Vector3.Distance(points[0], next.Transform.Position) < 1e-3f, $"the first enemy stands at {next.Transform.Position}, not at point 0 {points[0]}");
        Assert.True(Puppet(next).IsHeld);
        scene.RunSeconds(2.9f);
        // Held at about 2.9 seconds and free at about 3.1 brackets the release around three
        // seconds.
        Assert.True(Puppet(next).IsHeld);
        scene.RunSeconds(0.2f);
        Assert.True(Puppet(next).IsFree);
        Assert.Empty(FlowLog.Of(log, LogLevel.Error));
        Assert.Empty(FlowLog.Of(log, LogLevel.Warning));
    }

    /// <summary>
    /// Runs the same path with the enemies the game scene builds, so their own landing, locomotion
    /// and damage are exercised instead of the fixtures.
    /// </summary>
    [Fact]
    public void InTheGameSceneTheIntroEnemyLandsFightsAndItsFinalBlowBringsTheNextFromPointZero()
    {
        using var log = Log.Capture();
        using var scene = new Scene("Game");
        var channels = new GameChannels();
        var parts = DefaultScene.Build(scene, channels, new DefaultSceneOptions { FightFlow = true, SandboxEnemy = false, SandboxProps = false, CaptureSeconds = 0.05f });
        var flow = parts.Flow!;
        var head = parts.Rig.Head!;
        // the hidden intro enemy's ragdoll must not stand in the room before the intro shows it
        var introBodies = flow.IntroEnemy!.GetComponentInChildren<RoomBoxer.Engine.Animation.Ragdoll.PuppetMaster>(true)!.Muscles.Select(m => m.Body).ToArray();
        // An empty array would let both later checks over these bodies pass without proving
        // anything.
        Assert.NotEmpty(introBodies);
        Assert.True(scene.RunUntil(() => flow.Spawner.SpawnPoints.Count > 0, 900));
        Assert.All(introBodies, b => Assert.False(b.IsActiveAndEnabled));
        var centre = channels.Playspace.Manager!.PrimaryFloorRegion!.Position;
        var away = flow.Spawner.Transform.Forward.XZProject();
        MoveHead(head, centre + away * 1.2f + new Vector3(0f, 1.65f, 0f), -away);
        Assert.True(scene.RunUntil(() => flow.Pedestal.ActiveSelf, 30));

        Look(scene, head, flow.Orb.Transform.Position);
        Look(scene, head, flow.Charger.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Assert.True(scene.RunUntil(() => flow.LightRig.ActiveSelf, 600));
        Assert.All(parts.Player!.LeftGauntlet!.SceneObject.GetComponentsInChildren<RoomBoxer.Engine.Rendering.Renderer>(), r => Assert.NotEqual(RoomBoxer.Engine.Rendering.ShaderKind.Hologram, r.SharedMaterial!.Kind));
        var rig = flow.LightRig.Transform;
        Look(scene, head, rig.Position + new Vector3(0f, -0.25f, 0f));
        Assert.True(flow.Intro.IsDone);

        // the intro enemy jumps in below the rig and its landing releases it
        var intro = flow.IntroEnemy!;
        var locomotion = intro.GetComponentInChildren<EnemyNavMeshPuppet>(true)!;
        Assert.False(locomotion.Enabled);
        Assert.True(scene.RunUntil(() => locomotion.Enabled, 90 * 5), "the intro enemy never landed");
        Assert.All(introBodies, b => Assert.True(b.IsActiveAndEnabled));
        Assert.True(Vector3.Distance(intro.Transform.Position.XZProject(), rig.Position.XZProject()) < 0.5f);

        // scripted hits beat it, and the final blow takes it out of the fight
        var health = intro.GetComponentInChildren<EnemyHealth>()!;
        health.OnHandHitDetected(6f);
        // Ten points a hit, one frame apart, until the enemy is about to die; the bound of 100
        // hits ends the loop if that never happens.
        for (int hit = 0; hit < 100 && !health.AboutToDie; hit++)
        {
            health.ChangeHealth(10);
            scene.Step(Frame);
        }
        Assert.True(health.AboutToDie);
        Assert.Equal(0, flow.Spawner.EnemiesSpawned);
        scene.RunSeconds(1f);
        // About to die is not yet gone: no successor has come so far, and this further blow is
        // what takes the enemy off the channel.
        health.ChangeHealth(10);
        scene.Step(Frame);

        var next = Assert.Single(channels.Enemy.Enemies);
        var nextLocomotion = next.GetComponent<EnemyNavMeshPuppet>()!;
        var pointZero = flow.Spawner.Transform.TransformPoint(flow.Spawner.SpawnPoints[0].Position);
        Assert.True(Vector3.Distance(pointZero.XZProject(), next.Transform.Position.XZProject()) < 0.3f);
        Assert.False(nextLocomotion.Enabled);
        // three seconds of game time: the final blow's slow motion stretches them
        float gone = scene.Time.Now;
        // Slow motion makes game time advance less in a frame, so the limit is far more than three
        // seconds' worth of frames.
        Assert.True(scene.RunUntil(() => nextLocomotion.Enabled, 90 * 10));
        Assert.InRange(scene.Time.Now - gone, 2.95f, 3.1f);
        Assert.True(log.Of(LogLevel.Error).Count == 0, string.Join("\n", log.Of(LogLevel.Error)));
    }

    /// <summary>
    /// Sets the head level: the forward is flattened to the floor plane, so one that points
    /// straight up or down would leave no direction to look in.
    /// </summary>
    private static void MoveHead(Transform head, Vector3 position, Vector3 forward)
    {
        head.Position = position;
        head.Rotation = Rotation.LookRotation(forward.XZProject());
    }

    /// <summary>Turns the head to the point and holds the gaze for a few frames.</summary>
    private static void Look(Scene scene, Transform head, Vector3 point)
    {
        // The direction starts at the head's present position, so the head must be moved before
        // this call, not after. Unlike MoveHead this keeps the pitch, which looking up at the rig
        // needs.
        head.Rotation = Rotation.LookRotation(point - head.Position);
        scene.Run(10);
    }
}
