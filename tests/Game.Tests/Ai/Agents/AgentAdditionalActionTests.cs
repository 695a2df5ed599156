/*
 * Checks when additional actions of an agent start, how long they forbid losing sight, and when
 * they end. An AARef ties such an action to a state of the agent and gives it a chance to fire;
 * tryAAOnTime holds, per reference, the time before which it is not tried again. Some tests let
 * references fire through the profile while the scene runs, others call doAdditonalAction directly
 * to time a single action. An AgentRig supplies scene, agent and profile and is disposed with the
 * test.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentAdditionalActionTests
{
    [Fact]
    public void AReferencesFailedChanceDelaysOnlyItselfNotTheOneShuffledIntoItsPlace()
    {
        var standing = actions.patrolStand;
        // A chance of 0 fails at each try and a chance of 100 passes, so the outcome depends on
        // the retry times and not on luck.
        var never = new AARef(standing) { tryChance = 0f, additionalAction = new additionalActionsSettings { time = 0.2f } };
        var always = new AARef(standing) { tryChance = 100f, additionalAction = new additionalActionsSettings { time = 0.2f } };
        // Several seeds give the shuffle a chance to put the two references in either order; a
        // retry time written to the wrong slot would show in one of them.
        for (var seed = 1; seed <= 6; seed++)
        {
            using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { never });
            Rng.Seed(seed);
            rig.Scene.Run(1);
            Assert.Equal(standing, rig.Agent.currentAction);
            // a second reference arrives that failed a moment ago and waits half a second; the first keeps failing meanwhile
            rig.Profile.additonalActionsReferences = new[] { never, always };
            // Index 0 belongs to never and may be tried at once; index 1 belongs to always and is
            // held back for 0.5 s.
            rig.Agent.tryAAOnTime = new[] { 0f, rig.Scene.Time.Now + 0.5f };
            var start = rig.Scene.Time.Now;
            Assert.True(rig.Scene.RunUntil(() => rig.Agent.currentAction == actions.additionalAction, 90 * 3));
            // Starting earlier would mean the wait was skipped, and later that the failing
            // neighbour's delay of its own was charged to this reference. The slack above 0.5 s
            // covers a few frames.
            Assert.InRange(rig.Scene.Time.Now - start, 0.49f, 0.53f);
            Assert.False(rig.Agent.canLooseSightAA);
        }
    }

    [Theory]
    // run without its routine the block lasts from the start for time + sightLooseBlockTime; with the routine the
    // wait is scheduled at its end and counts the time again
    [InlineData(false, 1.4f, 1.6f)]
    [InlineData(true, 2.4f, 2.6f)]
    public void AnActionForbidsLosingSightForItsTimeAndItsBlockTime(bool routine, float stillBlocked, float free)
    {
        using var rig = new AgentRig();
        rig.Scene.Run(2);
        // With no distance, no destination updates and no automatic end, lookAtTarget alone
        // decides whether the routine runs. The block then ends at 1 + 0.5 = 1.5 s without it and
        // at 1 + 1 + 0.5 = 2.5 s with it; the data rows probe 0.1 s to either side.
        rig.Agent.doAdditonalAction(new additionalActionsSettings(1f)
        {
            distanceXZ = Vector2.Zero,
            updateDestination = false,
            lookAtTarget = routine,
            autoEndMode = additionalActionsSettings.autoEndM.none,
            sightLooseBlockTime = 0.5f,
        });
        rig.Scene.RunSeconds(stillBlocked);
        Assert.False(rig.Agent.canLooseSightAA);
        rig.Scene.RunSeconds(free - stillBlocked);
        Assert.True(rig.Agent.canLooseSightAA);
    }

    [Fact]
    public void AOneTryActionEndsWhenAWallCutsItsPathShort()
    {
        using var rig = new AgentRig();
        var ground = rig.Scene.Find("ground")!;
        var wall = rig.Scene.CreateObject("wall", ground.Transform);
        wall.Layer = AiFixture.WallLayer;
        wall.Transform.Position = new Vector3(0f, 1f, 2f);
        // across the whole floor: the point behind it is out of reach
        wall.AddComponent(new RoomBoxer.Engine.Physics.BoxCollider { Size = new Vector3(31f, 2f, 0.4f) });
        // The wall was added after the rig built its navigation mesh, so the mesh must be built
        // again before a path can end at it.
        ground.GetComponent<RoomBoxer.Engine.Navigation.NavMeshSurface>()!.BuildNavMesh();
        rig.Scene.Run(2);
        rig.Agent.doAdditonalAction(new additionalActionsSettings(4f) { distanceXZ = new Vector2(0f, 4f), randomizeXDir = false, updateDestination = false, lookAtTarget = false, speed = 2f });
        Assert.True(rig.Scene.RunUntil(() => rig.Agent.currentAction != actions.additionalAction, 90 * 4), "the action ran its full time");
        // The wall's near face is at 2 - 0.4 / 2 = 1.8 m, so the agent has to stop short of that
        // although its goal lies at 4 m.
        Assert.InRange(rig.Base.Position.Z, 1f, 1.8f);
        Assert.InRange(rig.Scene.Time.Now, 0.5f, 2f);
    }

    [Fact]
    public void AStartReferenceFiresOnEnteringItsStateAndAnEndReferenceOnLeavingIt()
    {
        var taunt = new additionalActionsSettings(0.4f) { distanceXZ = Vector2.Zero, autoEndMode = additionalActionsSettings.autoEndM.none };
        var onFight = new AARef(actions.preperingAttack) { GiveChanceWhen = AARef.whenChance.Start, tryChance = 100f, additionalAction = taunt };
        using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { onFight });
        rig.Scene.Run(2);
        // The reference is bound to preperingAttack, so it must stay silent while the agent merely
        // stands on patrol.
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        rig.Agent.startChase();
        rig.Scene.Run(1);
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);

        // leaving patrolStand for an alert
        var onLeave = new AARef(actions.patrolStand) { GiveChanceWhen = AARef.whenChance.End, tryChance = 100f, additionalAction = taunt };
        using var other = new AgentRig(p => p.additonalActionsReferences = new[] { onLeave });
        other.Scene.Run(2);
        // The alert moves the agent from patrolStand to AlertLook, and that change of state is
        // what gives the End reference its chance.
        other.Agent.reciveLookAlert(new Vector3(3f, 0f, 0f));
        other.Scene.Run(1);
        Assert.Equal(actions.additionalAction, other.Agent.currentAction);
    }

    [Fact]
    public void AChangedProfileGivesEachFurtherReferenceARetryTimeAndKeepsTheOthers()
    {
        var r = new AARef(actions.chase);
        using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { r });
        rig.Scene.Run(1);
        // A value other than the default 0 shows whether the old entry was carried over into the
        // longer array or reset.
        rig.Agent.tryAAOnTime[0] = 7f;
        rig.Agent.changeProfile(new behaviourProfile { additonalActionsReferences = new[] { r, r, r } });
        Assert.Equal(new[] { 7f, 0f, 0f }, rig.Agent.tryAAOnTime);
    }
}
