/*
 * Runs an Animator in a small scene and checks its states, transitions, hooks, layers, root
 * motion, warnings and name hashes. Most tests make a controller, pass it to Rig for a character
 * with one child called "Arm", step the scene by hand and then read the state info or the arm's
 * local rotation. Time moves only through these steps, so the expected values come from counting
 * frames. The blend tree, hash and broken controller tests need no scene and call the code
 * directly. The two private classes at the end record the callbacks that an animator makes.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Frame counts below are worked out from this: 45 frames make 0.5 s, 90 make 1 s.
    /// </summary>
    private const float Frame = 1f / 90f;

    /// <summary>
    /// The track finds its bone by the name "Arm", so it moves only a rig whose child has that
    /// name. It turns evenly from no rotation to the given degrees about z over the whole length.
    /// </summary>
    private static AnimationClip Swing(string name, float length, bool loop, float degrees) =>
        new AnimationClip(name, length, loop).SetRotation("Arm", (0f, Quaternion.Identity), (length, Rotation.Euler(0f, 0f, degrees)));

    /// <summary>
    /// The arm is a child of the object that holds the animator, where the clips' "Arm" track can
    /// find it. Nothing has been stepped on return, so a test runs a frame first to get the default
    /// state going.
    /// </summary>
    private static (Scene scene, Animator animator, Transform arm) Rig(AnimatorController controller)
    {
        var scene = new Scene();
        var root = scene.CreateObject("Character");
        var arm = scene.CreateObject("Arm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (scene, animator, arm);
    }

    /// <summary>
    /// Idle leaves on the trigger, and Punch goes back at exit time 1, when its clip has played
    /// once. Both fades are 0, so a change of state is complete in a single frame and tests can
    /// count frames exactly. "Chosen" drives no transition; it is there for the test that sets an
    /// Int as a float.
    /// </summary>
    private static AnimatorController PunchController(float punchLength = 0.5f)
    {
        var c = new AnimatorController("Test").AddTrigger("Punch").AddInt("Chosen");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Swing("idle", 1f, true, 10f));
        layer.AddState("Punch", Swing("punch", punchLength, false, 90f))
            .AddTransition("Idle").AtExitTime(1f).Fade(0f);
        idle.AddTransition("Punch").When("Punch").Fade(0f);
        return c;
    }

    [Fact]
    public void TriggerStartsTheStateOnTheNextFrameAndIsUsedUp()
    {
        var (scene, animator, _) = Rig(PunchController());
        scene.Run(3, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The trigger is consumed by the transition it starts: after one step the state is Punch
        // and the trigger reads as not set.
        animator.SetTrigger("Punch");
        scene.Step(Frame);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Punch"));
        // A state answers to its short name and to its name with the layer in front.
        Assert.True(info.IsName("Base.Punch"));
        Assert.Equal(0.5f, info.Length, 4);
        Assert.False(info.Loop);
        Assert.False(animator.IsTriggerSet("Punch"));
    }

    [Fact]
    public void ExitTimeReturnsToIdleWhenThePunchHasPlayedOnce()
    {
        var (scene, animator, _) = Rig(PunchController(0.5f));
        scene.Step(Frame);
        animator.SetTrigger("Punch");
        // This step enters Punch; the frames that play it are counted from the next one.
        scene.Step(Frame);
        // 0.5 s of punch at 1/90 s per frame: still punching after 44 more frames, idle after 45
        scene.Run(44, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        // 46 frames make 0.511 s, past the end of the clip even if 45 summed floats of 1/90 fall a
        // little short of 0.5.
        scene.Run(2, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void CrossFadeBlendsThePoseAndReportsTheNextState()
    {
        // A holds the arm at 0° and B holds it at 90° for their whole length, so the arm's angle
        // shows the fade weight directly, whatever time the clips have reached.
        var c = new AnimatorController("Fade").AddTrigger("Go");
        var layer = c.AddLayer("Base");
        layer.AddState("A", new AnimationClip("a", 1f, true).SetRotation("Arm", (0f, Quaternion.Identity), (1f, Quaternion.Identity)))
            .AddTransition("B").When("Go").Fade(0.5f);
        layer.AddState("B", new AnimationClip("b", 1f, true).SetRotation("Arm", (0f, Rotation.Euler(0, 0, 90)), (1f, Rotation.Euler(0, 0, 90))));
        var (scene, animator, arm) = Rig(c);
        scene.Step(Frame);
        animator.SetTrigger("Go");
        scene.Step(Frame);
        // 0.25 s of a 0.5 s fade is weight 0.5, hence 45°. The step before, which took the
        // transition, must not count towards the fade: its 1/90 s would add 2° and fail the check.
        scene.Step(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(45f, Rotation.Angle(Quaternion.Identity, arm.LocalRotation), 1);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        // The second 0.25 s completes the fade, and only then does B become the current state
        // instead of the next one.
        scene.Step(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, arm.LocalRotation), 1);
    }

    [Fact]
    public void StateHooksEnterOnceUpdateEveryFrameBetweenAndExitOnce()
    {
        var c = PunchController(0.5f);
        var hook = c.FindState("Punch")!.AddBehaviour(new CountingHook());
        var (scene, animator, _) = Rig(c);
        scene.Step(Frame);
        // The animator runs its own instance of the hook, not the one added to the controller, so
        // the counts must be read from this one. The controller's instance stays at 0, as the last
        // assertion checks.
        var mine = animator.GetBehaviour<CountingHook>()!;
        Assert.NotSame(hook, mine);

        animator.SetTrigger("Punch");
        scene.Step(Frame);
        // The frame that enters the state calls OnStateEnter alone; updates begin on the frame
        // after.
        Assert.Equal((1, 0, 0), (mine.Enters, mine.Updates, mine.Exits));
        int frames = 0;
        while (animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"))
        {
            scene.Step(Frame);
            frames++;
        }
        Assert.Equal(1, mine.Enters);
        Assert.Equal(1, mine.Exits);
        // The last step of the loop leaves the state and calls OnStateExit in place of an update.
        // If leaving takes 45 steps, 44 of them are updates.
        Assert.Equal(frames - 1, mine.Updates);
        Assert.Equal(mine.Updates, mine.UpdatesWithAnimator);
        Assert.Equal(0, hook.Enters);
    }

    [Fact]
    public void RootMotionMovesTheCharacterByTheClipsDistance()
    {
        // The root moves 0.8 m a loop, so 180 frames, or two loops, must give 1.6 m. The jump from
        // 0.8 back to 0 where the clip wraps must therefore not reach the character as a backward
        // move.
        var walk = new AnimationClip("walk", 1f, true)
            .SetRotation("Arm", (0f, Quaternion.Identity), (1f, Quaternion.Identity))
            .SetRootPosition((0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 0.8f)));
        var c = new AnimatorController("Walk");
        c.AddLayer("Base").AddState("Walk", walk);
        var (scene, animator, _) = Rig(c);
        animator.ApplyRootMotion = true;
        // Facing 90° to the side turns the clip's +z into world +x. The distance showing up in X
        // with Z at 0 proves that the motion follows the character's rotation.
        animator.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        scene.Run(180, Frame);
        var p = animator.Transform.Position;
        Assert.Equal(1.6f, p.X, 2);
        Assert.Equal(0f, p.Z, 2);
        Assert.Equal(0.8f, animator.Velocity.Length(), 2);
    }

    [Fact]
    public void AMoveHandlerGetsTheDeltaAndTheAnimatorLeavesTheTransformAlone()
    {
        var walk = new AnimationClip("walk", 1f, true).SetRootPosition((0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 1f)));
        var c = new AnimatorController("Walk");
        c.AddLayer("Base").AddState("Walk", walk);
        var (scene, animator, _) = Rig(c);
        animator.ApplyRootMotion = true;
        // A move handler on the animator's own object takes over the root motion. The transform
        // stays at zero even with ApplyRootMotion on, and the handler has to use the delta itself.
        var handler = animator.SceneObject.AddComponent<MoveRecorder>();
        scene.Run(90, Frame);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        Assert.Equal(1f, handler.Total.Z, 2);
    }

    [Fact]
    public void ARelayPassesTheRootMotionToTheRootAboveTheAnimatedBody()
    {
        var walk = new AnimationClip("walk", 1f, true).SetRootPosition((0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 1f)));
        var c = new AnimatorController("Walk");
        c.AddLayer("Base").AddState("Walk", walk);
        var (scene, animator, _) = Rig(c);
        animator.ApplyRootMotion = true;
        var agentRoot = scene.CreateObject("Agent");
        animator.Transform.SetParent(agentRoot.Transform);
        var agent = agentRoot.AddComponent<MoveRecorder>();
        // The relay sits on the animated body, where the animator looks for a handler, and hands
        // the call on to the recorder on the parent. The recorder only adds up deltas, so neither
        // object moves here.
        var relay = animator.SceneObject.AddComponent(new RootMotionRelay { Target = agent });
        scene.Run(90, Frame);
        Assert.Equal(1f, agent.Total.Z, 2);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);

        // a disabled receiver gets nothing, and the body still stays where the agent put it
        agent.Enabled = false;
        // 45 more frames would bring the total to 1.5 if the disabled recorder were still called.
        scene.Run(45, Frame);
        Assert.Equal(1f, agent.Total.Z, 2);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        Assert.NotNull(relay);
    }

    [Fact]
    public void UnknownNamesWarnOnceAndChangeNothing()
    {
        var (scene, animator, _) = Rig(PunchController());
        scene.Step(Frame);
        // Capture starts after the first step, so the log holds only what the calls below cause.
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            animator.SetTrigger("Kick");
            animator.SetFloat("Speed", 1f);
            animator.Play("Cartwheel");
            // "Chosen" does exist, but as an Int. Setting it as a float is refused with a warning
            // that names the real type, and the value stays 0 instead of becoming 2.
            animator.SetFloat("Chosen", 2f);
            scene.Step(Frame);
        }
        var warnings = log.Of(LogLevel.Warning);
        // Three rounds of four wrong calls make twelve mistakes but four warnings, as a repeated
        // one is not logged again.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"Kick\""));
        Assert.Contains(warnings, w => w.Contains("\"Speed\""));
        Assert.Contains(warnings, w => w.Contains("\"Cartwheel\""));
        Assert.Contains(warnings, w => w.Contains("\"Chosen\"") && w.Contains("Int"));
        Assert.Equal(0, animator.GetInteger("Chosen"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Pairs a piece of text the error must contain with a function that makes the faulty
    /// controller: a clip of length 0, a blend tree without clips, a transition to an unknown state
    /// and a condition on an undeclared parameter. In the last one state B has no motion either,
    /// yet the message has to be about the parameter.
    /// </summary>
    public static TheoryData<string, Func<AnimatorController>> BrokenControllers => new()
    {
        { "length 0", () => { var c = new AnimatorController("Broken"); c.AddLayer("Base").AddState("Zero", new AnimationClip("zero", 0f)); return c; } },
        { "has no clips", () => { var c = new AnimatorController("Broken").AddFloat("Forward"); c.AddLayer("Base").AddState("Blend", BlendTree.Simple1D("walk", "Forward")); return c; } },
        { "\"Nowhere\"", () => { var c = new AnimatorController("Broken"); c.AddLayer("Base").AddState("A", Swing("a", 1f, true, 5f)).AddTransition("Nowhere").AtExitTime(1f); return c; } },
        { "\"Missing\"", () => { var c = new AnimatorController("Broken"); var l = c.AddLayer("Base"); l.AddState("A", Swing("a", 1f, true, 5f)).AddTransition("B").When("Missing"); l.AddState("B", null); return c; } },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void BuildingABrokenControllerFailsWithAClearMessage(string expected, Func<AnimatorController> make)
    {
        // Making and building both happen inside the lambda, so an error thrown while states are
        // being added counts as well.
        var e = Assert.Throws<AnimatorControllerException>(() => make().Build());
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 1f)]
    [InlineData(0f, 1f, 1, 1f)]
    [InlineData(0f, 0.5f, 1, 0.5f)]
    [InlineData(-1f, 0f, 3, 1f)]
    [InlineData(0.5f, 0f, 4, 0.5f)]
    public void DirectionalBlendWeighsTheNearestClips(float turn, float forward, int clip, float weight)
    {
        // The order of the Add calls gives the index used in the test data: 0 idle, 1 forward, 2
        // back, 3 left, 4 right. With turn 0 and forward 0.5 the point lies midway between idle
        // and forward, so clip 1 gets 0.5.
        var tree = BlendTree.Freeform2D("Locomotion", "Turn", "Forward")
            .Add(Swing("idle", 1f, true, 0f), Vector2.Zero)
            .Add(Swing("forward", 1f, true, 0f), new Vector2(0f, 1f))
            .Add(Swing("back", 1f, true, 0f), new Vector2(0f, -1f))
            .Add(Swing("left", 1f, true, 0f), new Vector2(-1f, 0f))
            .Add(Swing("right", 1f, true, 0f), new Vector2(1f, 0f));
        var weights = new float[5];
        tree.ComputeWeights(turn, forward, weights);
        Assert.Equal(1f, weights.Sum(), 4);
        Assert.Equal(weight, weights[clip], 2);
    }

    [Theory]
    [InlineData(false, float.NaN, 0f)]
    [InlineData(true, float.NaN, 0f)]
    [InlineData(true, 0f, float.NaN)]
    public void ANaNBlendParameterBlendsAsZero(bool twoD, float x, float y)
    {
        // Both kinds of tree get the same three clips along x, so one expected result serves them
        // both: with NaN read as 0 the point falls exactly on "still", which takes the full
        // weight. A NaN let into the arithmetic would spread to the weights.
        var tree = twoD ? BlendTree.Freeform2D("Move", "X", "Y") : BlendTree.Simple1D("Move", "X");
        tree.Add(Swing("back", 1f, true, 0f), new Vector2(-1f, 0f))
            .Add(Swing("still", 1f, true, 0f), new Vector2(0f, 0f))
            .Add(Swing("ahead", 1f, true, 0f), new Vector2(1f, 0f));
        var weights = new float[3];
        tree.ComputeWeights(x, y, weights);
        Assert.Equal(new[] { 0f, 1f, 0f }, weights);
    }

    [Fact]
    public void AnUpperLayerOverridesTheBonesItAnimatesByItsWeight()
    {
        var c = new AnimatorController("Layers");
        c.AddLayer("Base").AddState("Still", new AnimationClip("still", 1f, true).SetRotation("Arm", (0f, Quaternion.Identity), (1f, Quaternion.Identity)));
        var upper = c.AddLayer("Arms");
        // Half of the upper layer's 80° over a base of 0° gives 40°; at weight 1 the base no
        // longer shows.
        upper.DefaultWeight = 0.5f;
        upper.AddState("Raise", new AnimationClip("raise", 1f, true).SetRotation("Arm", (0f, Rotation.Euler(0, 0, 80)), (1f, Rotation.Euler(0, 0, 80))));
        var (scene, animator, arm) = Rig(c);
        scene.Step(Frame);
        Assert.Equal(40f, Rotation.Angle(Quaternion.Identity, arm.LocalRotation), 1);
        animator.SetLayerWeight(1, 1f);
        scene.Step(Frame);
        Assert.Equal(80f, Rotation.Angle(Quaternion.Identity, arm.LocalRotation), 1);
        // With weight 0 a running animator would bring the arm back to 0°. Staying at 80° shows
        // that a disabled one neither writes nor resets the pose.
        animator.Enabled = false;
        animator.SetLayerWeight(1, 0f);
        scene.Step(Frame);
        Assert.Equal(80f, Rotation.Angle(Quaternion.Identity, arm.LocalRotation), 1);
    }

    /// <summary>
    /// Fixed numbers are compared because string.GetHashCode differs between runs in .NET and could
    /// not serve as a lasting id. For "A" the two bytes 0x41 and 0x00 are each xored in and
    /// multiplied by the prime; unchecked lets the product wrap at 32 bits, and the cast may turn
    /// it negative.
    /// </summary>
    [Fact]
    public void StringToHashIsStable()
    {
        // a name built at run time hashes like the literal: the id depends on the text alone (FNV-1a, worked apart)
        Assert.Equal(1500142397, Animator.StringToHash(new string("Punch".ToCharArray())));
        Assert.NotEqual(Animator.StringToHash("Punch"), Animator.StringToHash("Dodge"));
        // FNV-1a over the UTF-16 bytes of "A": fixed for every run and machine
        Assert.Equal(unchecked((int)((((2166136261u ^ 0x41u) * 16777619u) ^ 0u) * 16777619u)), Animator.StringToHash("A"));
    }

    private sealed class CountingHook : StateMachineBehaviour
    {
        public int Enters;
        public int Updates;
        public int Exits;
        public int UpdatesWithAnimator;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Updates++;
            // Counts only calls that carry an animator and the info of the Punch state, so a total
            // equal to Updates proves that the arguments were right on each update.
            if (animator is not null && stateInfo.IsName("Punch"))
            {
                UpdatesWithAnimator++;
            }
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exits++;
    }

    private sealed class MoveRecorder : Component, IAnimatorMoveHandler
    {
        /// <summary>
        /// Grows for as long as the handler is called and is never cleared, so a test can compare
        /// it before and after a change.
        /// </summary>
        public Vector3 Total;

        public void OnAnimatorMove(Animator animator) => Total += animator.DeltaPosition;
    }
}
