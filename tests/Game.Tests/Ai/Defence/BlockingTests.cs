/*
 * Tests the blocker that moves an agent's arm target in front of a strike or holds it up as a
 * guard. The Chest fixture builds a small body around one blocker, with a fake arm that records
 * the weight it is given. A strike starts a timed block, while the height guard follows the danger
 * that a collector reports for its target; blockMode decides which of the two may run. Poses are
 * kept by the blocker in its own frames, so tests convert them to world space before comparing.
 * The last test runs the blocker inside a full agent.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Tests.Ai.Agents;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Defence;

public class BlockingTests
{
    /// <summary>A chest at 1.4 m facing +z above a model root, a hand beside it, and the blocker with no jitter.</summary>
    private sealed class Chest : IDisposable
    {
        public readonly Scene Scene = AiFixture.NewScene();
        public readonly LogCapture Log = RoomBoxer.Engine.Core.Log.Capture();
        public readonly Transform Root, Inside, Hand, Target;
        public readonly FakeArm Arm;
        /// <summary>
        /// Null until Build has run. A test that passes build: false has to call Build itself
        /// before it uses Strike, HandGoal or HandFacing.
        /// </summary>
        public DynamicBlocker Blocker = null!;

        public Chest(Action<DynamicBlocker>? tune = null, bool build = true)
        {
            Root = Scene.CreateObject("model").Transform;
            // Off the origin and turned by 30°, so a mix-up of local and world space gives a wrong
            // position instead of passing by luck.
            Root.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Rotation.Euler(0f, 30f, 0f));
            Inside = Scene.CreateObject("chest", Root).Transform;
            Inside.Position = new Vector3(5f, 1.4f, 0f);
            // the chest leans a little against the root, so the two frames differ in rotation too
            Inside.Rotation = Rotation.Euler(10f, 0f, 0f);
            Hand = Scene.CreateObject("hand", Inside).Transform;
            // The hand gets a pose unlike both the chest's and the arm target's, which lets a test
            // tell whether the arm was started from the hand.
            Hand.SetPositionAndRotation(new Vector3(5.3f, 1.2f, 0.3f), Rotation.Euler(0f, 0f, 40f));
            Target = Scene.CreateObject("arm target").Transform;
            Arm = Scene.CreateObject("arm").AddComponent(new FakeArm { Hand = Hand });
            if (build)
            {
                Build(tune);
            }
        }

        public void Build(Action<DynamicBlocker>? tune)
        {
            var b = new DynamicBlocker
            {
                InterfaceHolder = Arm, armTarget = Target, inside = Inside, modelBase = Root, randRotOffsetXZY = Vector3.Zero, blockMode = DynamicBlocker.bMode.incomming,
            };
            // Tuning is applied before the component is added, since the blocker checks its
            // settings when it starts. It runs after the defaults, so it can also set them back to
            // null.
            tune?.Invoke(b);
            Blocker = Scene.CreateObject("blocker").AddComponent(b);
            Scene.Run(1);
        }

        /// <summary>
        /// desiredPos is not a world point, so it goes through the blocker's own conversion. The
        /// result follows the body if the body moves.
        /// </summary>
        public Vector3 HandGoal => Blocker.transformDesiredPosPoint(Blocker.desiredPos);

        public Quaternion HandFacing => Blocker.transformDesiredRot(Blocker.desiredRot);

        /// <summary>A strike from <paramref name="from"/> (relative to the chest) travelling at the chest.</summary>
        public void Strike(Vector3 from, float time = 1f) => Blocker.timedIncommingBlock(time, -from, Inside.Position + from);

        public void Dispose()
        {
            Log.Dispose();
            Scene.Dispose();
        }
    }

    /// <summary>
    /// The two sides push in opposite directions along the chest's right, so picking the wrong one
    /// moves the hand goal by 0.2 m.
    /// </summary>
    private static readonly DynamicBlocker.side s_left = new() { rightOffset = 0.1f };
    private static readonly DynamicBlocker.side s_right = new() { rightOffset = -0.1f };

    [Theory]
    [InlineData(0f, -1)] // straight ahead: the left side's settings
    [InlineData(-1f, -1)]
    [InlineData(1f, 1)]
    public void TheStrikesSideChoosesTheSideSettings(float x, int side)
    {
        // Zero distance limits turn the clamping off, and without prediction the goal is the
        // strike point itself, leaving the side offset as the only change.
        using var c = new Chest(b => { b.onLeft = s_left; b.onRight = s_right; b.minmaxHandToInsideDistance = Vector2.Zero; b.distancePrediction = 0f; });
        // an upright chest, so straight ahead is exactly ahead
        c.Root.Rotation = Quaternion.Identity;
        c.Inside.Rotation = Quaternion.Identity;
        var from = new Vector3(x, 0f, 2f);
        c.Strike(from);
        // For x = 1 the right side's −0.1 applies and the goal lies at (0.9, 0, 2) from the chest;
        // for x = −1 the left side gives (−0.9, 0, 2).
        var expected = c.Inside.Position + from + c.Inside.Right * (side == 1 ? -0.1f : 0.1f);
        Assert.True(Vector3.Distance(expected, c.HandGoal) < 1e-4f, $"{c.HandGoal} instead of {expected}");
    }

    [Theory]
    [InlineData(0.2f, 0.4f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(0.8f, 0.5f)]
    public void ThePredictedHandPointIsKeptWithinTheDistanceLimitsAlongTheSameLine(float distance, float kept)
    {
        // The blocker's default limits of 0.4 to 0.5 m apply here: 0.2 is pushed out to 0.4, 0.45
        // is left alone and 0.8 is pulled in to 0.5.
        using var c = new Chest(b => b.distancePrediction = 0f);
        var dir = Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f));
        c.Strike(dir * distance);
        var offset = c.HandGoal - c.Inside.Position;
        Assert.Equal(kept, offset.Length(), 4);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(offset)) < 1e-4f);
    }

    [Fact]
    public void AHandRotationTooFarFromTheChestEndsOnTheConesEdgeTowardTheChest()
    {
        // a strike along the chest's forward from above it faces the hand as the chest; the offset turns it 120°
        void Tune(DynamicBlocker b)
        {
            b.minmaxHandToInsideDistance = Vector2.Zero;
            b.incommingRotataionOffset = new Vector3(0f, 120f, 0f);
            b.onLeft = new DynamicBlocker.side { flatOffset = 0.2f };
        }
        // The free blocker allows 180°, which no rotation can exceed, so it shows the unlimited
        // pose; the other one keeps the default limit of 90°.
        using var free = new Chest(b => { Tune(b); b.maxAngleDiffrience = 180f; });
        using var limited = new Chest(Tune);
        // The offset is turned into the leaning chest's frame, so the strike lies straight above
        // and ahead as the chest sees it.
        var from = Vector3.Transform(new Vector3(0f, 1f, 2f), free.Inside.Rotation);
        free.Blocker.timedIncommingBlock(1f, -free.Inside.Forward, free.Inside.Position + from);
        limited.Blocker.timedIncommingBlock(1f, -free.Inside.Forward, free.Inside.Position + from);
        var chest = free.Inside.Rotation;
        Assert.Equal(120f, Rotation.Angle(free.HandFacing, chest), 1);
        Assert.Equal(90f, Rotation.Angle(limited.HandFacing, chest), 1);
        // 120° is cut to 90°, and the 30° between the two results shows that the hand was turned
        // back along the same arc, not to some other rotation that is also 90° from the chest.
        Assert.Equal(30f, Rotation.Angle(limited.HandFacing, free.HandFacing), 1);
    }

    [Theory]
    [InlineData(DynamicBlocker.continuationIncommingM.caluculate1Wait)]
    [InlineData(DynamicBlocker.continuationIncommingM.recalculate)]
    public void ASecondStrikeDuringABlockIsIgnoredOrMovesTheHandAndPostponesTheEnd(DynamicBlocker.continuationIncommingM mode)
    {
        bool recalc = mode == DynamicBlocker.continuationIncommingM.recalculate;
        // Both modes face the same timeline: a 1 s block at 0 s and a second strike at 0.5 s.
        using var c = new Chest(b => b.continuationIncommingMode = mode);
        c.Strike(new Vector3(-0.5f, 0f, 1f));
        var first = c.HandGoal;
        Assert.True(c.Blocker.incommingBlocking);
        c.Scene.RunSeconds(0.5f);
        c.Strike(new Vector3(0.5f, 0.3f, 1f));
        Assert.Equal(recalc, Vector3.Distance(first, c.HandGoal) > 0.1f);
        c.Scene.RunSeconds(0.6f);
        // At 1.1 s the first block's time is over. An ignored second strike leaves the block
        // ended, while a recalculated one has moved the end to 1.5 s.
        Assert.Equal(recalc, c.Blocker.incommingBlocking);
        c.Scene.RunSeconds(0.5f);
        // At 1.6 s both modes are finished and the weight is back at 0. The block counter stays at
        // 1, so the second strike does not count as another block.
        Assert.False(c.Blocker.incommingBlocking);
        Assert.Equal(0f, c.Blocker.desiredWeight);
        Assert.Equal(1, c.Blocker.incommingBlocks);
    }

    [Fact]
    public void DuringABlockTheArmTargetAndWeightEaseToThePose()
    {
        using var c = new Chest();
        c.Strike(new Vector3(0f, 0f, 1.5f));
        // Half of the 1 s block is enough for the easing to settle, and the block is still
        // running, so the weight has not begun to drop.
        c.Scene.RunSeconds(0.5f);
        Assert.True(c.Arm.Weight > 0.95f);
        Assert.True(Vector3.Distance(c.HandGoal, c.Target.Position) < 0.01f);
        Assert.True(Rotation.Angle(c.HandFacing, c.Target.Rotation) < 1f);
    }

    /// <summary>
    /// The detector is the key by which a blocker finds the collector for its target, so it must be
    /// the same transform that is set as heightBlockTarget.
    /// </summary>
    private static TransformDangerCollector Danger(Chest c, Transform detector, Vector3 at)
    {
        var fist = c.Scene.CreateObject("fist");
        fist.Transform.Position = at;
        var tracker = fist.AddComponent(new TransformDangerTracker { dangerousOnStart = true });
        return c.Scene.CreateObject("hands").AddComponent(new TransformDangerCollector { detector = detector, trackers = new[] { tracker } });
    }

    [Fact]
    public void TheGuardRisesTowardTheTargetsDangerAndKeepsItsPoseWhenNoCollectorMatches()
    {
        // Building is delayed because the tuning needs the player and the collector, which can
        // only be placed once the chest exists.
        using var c = new Chest(build: false);
        var player = c.Scene.CreateObject("player").Transform;
        var hands = Danger(c, player, c.Inside.Position + new Vector3(0f, 0.2f, 1.5f));
        c.Build(b => { b.blockMode = DynamicBlocker.bMode.both; b.heightBlockInfo = new[] { hands }; b.heightBlockTarget = player; });
        c.Blocker.enableHeightBlock();
        c.Scene.Run(2);
        Assert.Equal(1f, c.Blocker.desiredWeight);
        // in front of the chest, toward the danger and out along its right
        var local = c.Inside.InverseTransformPoint(c.HandGoal);
        Assert.True(local.Z > 0.3f && local.X > 0.3f, $"{local}");
        var pose = (c.Blocker.desiredPos, c.Blocker.desiredRot);

        // No collector has this transform as detector. The guard must then hold its last pose and
        // weight instead of dropping the arm or aiming at the earlier danger.
        c.Blocker.changeHeightTarget(c.Scene.CreateObject("someone else").Transform);
        c.Scene.Run(3);
        Assert.Equal(1f, c.Blocker.desiredWeight);
        Assert.Equal(pose, (c.Blocker.desiredPos, c.Blocker.desiredRot));

        c.Blocker.changeHeightTarget(player);
        // With the target known again, a fist 4 m away is too far to guard against and the weight
        // goes to 0 on the next frame; at about 1.5 m it was 1.
        hands.trackers[0].Transform.Position = c.Inside.Position + new Vector3(0f, 0f, 4f);
        c.Scene.Run(1);
        Assert.Equal(0f, c.Blocker.desiredWeight);
    }

    [Fact]
    public void SwitchingTheGuardOnLeavesTheArmWhereTheHandIsInTheConfiguredFrames()
    {
        // no collector describes the target, so the guard only holds the pose it was switched on with
        using var c = new Chest(b => b.blockMode = DynamicBlocker.bMode.height);
        // Read before the guard is switched on, as the hand could follow the arm afterwards. The
        // chest's lean makes this fail if position and rotation are stored in one frame and read
        // back in another.
        var handAt = (c.Hand.Position, c.Hand.Rotation);
        c.Blocker.enableHeightBlock();
        c.Scene.RunSeconds(0.3f);
        Assert.True(Vector3.Distance(handAt.Position, c.Target.Position) < 1e-4f, $"{c.Target.Position}");
        Assert.True(Rotation.Angle(handAt.Rotation, c.Target.Rotation) < 0.1f);
        Assert.True(c.Blocker.heightBlock);
    }

    [Fact]
    public void TheGuardIsInertInIncomingModeAndStrikesAreIgnoredInHeightMode()
    {
        // The fixture's default mode is incoming, so the guard request must leave the flag unset;
        // the second chest checks the opposite pairing.
        using var c = new Chest();
        c.Blocker.enableHeightBlock();
        Assert.False(c.Blocker.heightBlock);
        using var h = new Chest(b => b.blockMode = DynamicBlocker.bMode.height);
        h.Strike(Vector3.UnitZ);
        Assert.False(h.Blocker.incommingBlocking);
    }

    /// <summary>
    /// Each name picks one reference that the tuning below sets to null, leaving the other two in
    /// place.
    /// </summary>
    public static TheoryData<string> Missing => new() { "holder", "armTarget", "inside" };

    [Theory]
    [MemberData(nameof(Missing))]
    public void ABlockerWithoutItsArmOrBodyReportsAnErrorAndDoesNothing(string missing)
    {
        using var c = new Chest(b =>
        {
            if (missing == "holder") { b.InterfaceHolder = null; }
            if (missing == "armTarget") { b.armTarget = null; }
            if (missing == "inside") { b.inside = null; }
        });
        Assert.Single(c.Log.Of(LogLevel.Error));
        // The blocker disables itself at start, and the calls below reach it directly all the
        // same, so its methods have to refuse work on their own.
        Assert.False(c.Blocker.Enabled);
        c.Strike(Vector3.UnitZ);
        c.Blocker.enableHeightBlock();
        c.Scene.Run(3);
        Assert.False(c.Blocker.incommingBlocking || c.Blocker.heightBlock);
        // The arm's untouched weight shows that a blocker in this state has written nothing to it,
        // not even a zero.
        Assert.Equal(0.5f, c.Arm.Weight);
    }

    [Fact]
    public void AnAgentGuardsInItsGuardStatesAndBlocksADangerWithTheArmAndImmunity()
    {
        using var rig = new AgentRig(p =>
        {
            p.defenceMode = defenceM.Always;
            // Both chances at 100 take the dice out of the result: the agent reacts to the danger
            // and chooses the block over the dodge.
            p.dogeBlockChance = 100f;
            p.dogeBlockChoose = 100f;
            p.maxAcceptableDogeBlockAngle = 30f;
        }, build: false);
        var agent = rig.Build(Vector3.Zero, a =>
        {
            var b = rig.Scene.CreateObject("blocker").AddComponent(new DynamicBlocker
            {
                InterfaceHolder = rig.Scene.CreateObject("arm").AddComponent(new FakeArm { Hand = rig.Scene.CreateObject("hand").Transform }),
                armTarget = rig.Scene.CreateObject("arm target").Transform,
                inside = rig.Scene.CreateObject("chest").Transform,
                heightBlockInfo = new[] { rig.Scene.CreateObject("no one").AddComponent(new TransformDangerCollector()) },
            });
            a.dynamicBlock = b;
        }, health: 100f);
        rig.Scene.Run(2);
        // The blocker was given no target here, so finding the rig's target on it shows that the
        // agent hands its own one over. The guard stays down because the agent is not chasing yet.
        Assert.Same(rig.Target, agent.dynamicBlock!.heightBlockTarget);
        Assert.False(agent.dynamicBlock.heightBlock);
        // close by, so the chase stands and fights
        rig.Target.Position = new Vector3(0f, 1.6f, 1.5f);
        agent.startChase();
        // Without attacks the agent remains in one of the two states in which it guards, so the
        // checks do not depend on when a punch would start.
        agent.canAttack = false;
        rig.Scene.Run(2);
        Assert.Contains(agent.currentAction, new[] { EnemyBehaviour.actions.fightStand, EnemyBehaviour.actions.backOff });
        Assert.True(agent.dynamicBlock.heightBlock);

        // The strike comes straight along −Z from a metre ahead, well inside the 30° the profile
        // accepts for a block.
        agent.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1.5f, 1f));
        Assert.True(agent.dynamicBlock.incommingBlocking);
        Assert.True(agent.healthHandeler!.Immune);
        // The block runs on top of the fight state and must not replace it, which is why the same
        // two actions are accepted as before.
        Assert.Contains(agent.currentAction, new[] { EnemyBehaviour.actions.fightStand, EnemyBehaviour.actions.backOff });

        agent.stopChase(false);
        // The guard follows the agent's state in its update, so it is checked after frames have
        // run and not right after stopChase.
        rig.Scene.Run(2);
        Assert.False(agent.dynamicBlock.heightBlock);
    }
}
