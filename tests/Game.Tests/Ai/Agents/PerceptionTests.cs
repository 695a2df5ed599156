/*
 * Tests what an agent can see, by calling its detection methods directly and, in the last test, by
 * letting the scene run its sight refreshes. Direct calls return the result for the positions and
 * flags set just before, so no timer blurs the limits of range, cone and height. Walls and extra
 * targets come from AiFixture, on the layers named in the rig's profile masks.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class PerceptionTests
{
    /// <summary>
    /// The eye sits 1.6 m above the base, and several rows lie close to a limit: 10.00005 m is
    /// still seen, 10.0005 m is not. Half of the 135 degree cone is 67.5 degrees, while the target
    /// at x = 5, z = -1 is about 101 degrees off the forward axis.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool> PresetCases => new()
    {
        // name, target x, height above the base, z, chasing, seen
        { "ahead in range", 0f, 1.6f, 5f, false, true },
        { "beyond the 10 m range", 0f, 1.6f, 10.5f, false, false },
        { "within the range slack", 0f, 0f, 10.00005f, false, true },
        { "past the range slack", 0f, 0f, 10.0005f, false, false },
        { "above the height window", 0f, 5f, 5f, false, false },
        { "straight above the eye", 0f, 3f, 0f, false, true },
        { "outside the 135 degree cone", 5f, 1.6f, -1f, false, false },
        { "behind, 160 degree chase cone", 0f, 1.6f, -5f, true, false },
    };

    [Theory]
    [MemberData(nameof(PresetCases))]
    public void AFixedTargetIsSeenInsideTheConeAndTheRange(string name, float x, float y, float z, bool chasing, bool seen)
    {
        using var rig = new AgentRig();
        rig.Scene.Run(1);
        // the range is judged from the base, the height window and the cone from the eye
        rig.Target.Position = rig.Base.Position + new Vector3(x, y, z);
        // Set by hand, because this flag decides whether the normal or the chase cone applies.
        rig.Agent.chasing = chasing;
        Assert.True(seen == rig.Agent.presetDetection(), name);
    }

    /// <summary>
    /// Straight behind is 180 degrees off the axis. Half of 360 just reaches it, while half of
    /// 359.9 stops at 179.95.
    /// </summary>
    [Theory]
    [InlineData(360f, true)]
    [InlineData(359.9f, false)]
    public void OnlyAFullChaseAngleSeesStraightBehind(float angle, bool seen)
    {
        using var rig = new AgentRig(p => p.chasingSightAngle = angle);
        rig.Scene.Run(1);
        rig.Target.Position = new Vector3(0f, 1.6f, -5f);
        rig.Agent.chasing = true;
        Assert.Equal(seen, rig.Agent.presetDetection());
    }

    [Fact]
    public void AWallBetweenHidesTheTargetButAWallJustBehindItDoesNot()
    {
        using var rig = new AgentRig();
        var wall = AiFixture.Wall(rig.Scene, new Vector3(0f, 1.5f, 3f), new Vector3(4f, 3f, 0.2f));
        rig.Scene.Run(1);
        rig.Target.Position = new Vector3(0f, 1.6f, 5f);
        Assert.False(rig.Agent.presetDetection());

        // a wall 0.15 m behind the player's head: a ray as long as the base's distance (5.25 m) would reach it
        wall.Transform.Position = new Vector3(0f, 1.5f, 5.25f);
        // A frame passes after the wall is moved, or the ray could still meet it at its old place.
        rig.Scene.Run(1);
        Assert.True(rig.Agent.presetDetection());
    }

    [Fact]
    public void DynamicSearchTakesTheFarthestFirstAndNeverAnAvoidedTag()
    {
        Tags.Define("Friend");
        using var rig = new AgentRig(p =>
        {
            p.targetDetectionType = targetDetection.dynamic;
            p.targetDetectionMethod = dTargetDetectionM.Furthest;
        }, build: false);
        rig.Build(Vector3.Zero, a => a.avoidedTags = new[] { "Friend" });
        var near = AiFixture.Target(rig.Scene, new Vector3(0f, 1.6f, 3f)).Box;
        var far = AiFixture.Target(rig.Scene, new Vector3(1f, 1.6f, 7f)).Box;
        rig.Scene.Run(1);
        // The far box is about 7.07 m away and the near one 3 m, so the order of preference
        // decides. No frame runs after the tags change below, so each call has to read them
        // afresh.
        Assert.True(rig.Agent.dynamicDetection());
        Assert.Same(far.Transform, rig.Agent.target);

        far.SceneObject.Tag = "Friend";
        Assert.True(rig.Agent.dynamicDetection());
        Assert.Same(near.Transform, rig.Agent.target);

        near.SceneObject.Tag = "Friend";
        Assert.False(rig.Agent.dynamicDetection());
    }

    [Fact]
    public void SightLostDuringAnAttackKeepsTheChaseAndReportsTheLossAtEveryRefresh()
    {
        using var rig = new AgentRig();
        var lost = 0;
        rig.Agent.onLostVisual = new BoundEvent();
        rig.Agent.onLostVisual.AddListener(() => lost++);
        rig.Target.Position = new Vector3(0f, 1.6f, 4f);
        rig.Scene.Run(3);
        Assert.True(rig.Agent.chasing && rig.Agent.seeTarget);

        rig.Agent.canLooseSightA = false;
        rig.Target.Position = new Vector3(0f, 1.6f, 60f);
        rig.Scene.RunSeconds(3f);
        Assert.True(rig.Agent.seeTarget && rig.Agent.chasing);
        // 10 to 13 reports in 3 s mean one about every quarter second, which is the pace of the
        // sight refresh and not of the frames.
        Assert.InRange(lost, 10, 13);

        // once sight may be lost the chase ends after the 2 s offset, with an investigation
        rig.Agent.canLooseSightA = true;
        // The checks come 1.5 s and 2.5 s after sight may be lost, on either side of the 2 s
        // offset.
        rig.Scene.RunSeconds(1.5f);
        Assert.True(rig.Agent.chasing);
        rig.Scene.RunSeconds(1f);
        Assert.False(rig.Agent.chasing);
        Assert.Equal(TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour.actions.patrolInvestigationMove, rig.Agent.currentAction);
    }
}
