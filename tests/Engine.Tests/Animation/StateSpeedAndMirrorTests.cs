/*
 * Checks that a state can take its speed and its mirroring from controller parameters. Rig makes a
 * character with a left and a right arm and a looping clip that animates only the left one. The
 * tests set a parameter, run some frames and read the state's time or the arms' local pose. The
 * last test needs only a controller, since a wrong parameter is found when it is built.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Animation;

public class StateSpeedAndMirrorTests
{
    private const float Frame = 1f / 90f;

    private static (Scene Scene, Animator Animator, Transform Left, Transform Right) Rig()
    {
        // ZSpeed starts at 1 and Mirror at false, so the state plays normally until a test sets
        // them.
        var c = new AnimatorController("Agent").AddFloat("ZSpeed", 1f).AddBool("Mirror");
        // a one-second loop that raises the left arm 40° about z and moves it 0.1 m out to the left
        var wave = new AnimationClip("wave", 1f, true)
            .SetRotation("LeftArm", (0f, Rotation.Euler(0f, 10f, 40f)), (1f, Rotation.Euler(0f, 10f, 40f)))
            .SetPosition("LeftArm", (0f, new Vector3(-0.1f, 0f, 0f)), (1f, new Vector3(-0.1f, 0f, 0f)));
        var state = c.AddLayer("Base").AddState("Walk", wave);
        state.SpeedParameter = "ZSpeed";
        state.MirrorParameter = "Mirror";
        var scene = new Scene();
        var root = scene.CreateObject("Agent");
        var left = scene.CreateObject("LeftArm", root.Transform).Transform;
        var right = scene.CreateObject("RightArm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = c.Build();
        return (scene, animator, left, right);
    }

    /// <summary>
    /// 45 frames are 0.5 s of a 1 s clip, so normalized time is 0.5 times the parameter. At speed 2
    /// it reads 1 and not 0: the value counts loops and does not wrap.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]  // a speed that is not a number holds the state still
    public void AStateRunsAtItsSpeedTimesItsParameter(float zSpeed, float expectedTime)
    {
        var (scene, animator, _, _) = Rig();
        using var _ = scene;
        // Set before the first step so that all 45 frames run at this speed.
        animator.SetFloat("ZSpeed", zSpeed);
        scene.Run(45, Frame);
        Assert.Equal(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void AMirroredStateMovesTheOtherSideTurnedTheOtherWay()
    {
        var (scene, animator, left, right) = Rig();
        using var _ = scene;
        scene.Run(2, Frame);
        Assert.True(Rotation.Angle(left.LocalRotation, Rotation.Euler(0f, 10f, 40f)) < 0.5f);
        Assert.Equal(-0.1f, left.LocalPosition.X, 4);

        animator.SetBool("Mirror", true);
        scene.Run(2, Frame);
        // Mirroring left to right swaps the arms, negates the turns about y and z, and negates x
        // in the position: (0, 10, 40) on the left becomes (0, -10, -40) on the right, and -0.1
        // becomes 0.1.
        Assert.True(Rotation.Angle(right.LocalRotation, Rotation.Euler(0f, -10f, -40f)) < 0.5f, right.LocalRotation.ToString());
        Assert.Equal(0.1f, right.LocalPosition.X, 4);
    }

    [Fact]
    public void AStateParameterTheControllerLacksIsAClearError()
    {
        // The name does exist, but as a Bool. A speed needs a number, so Build must refuse the
        // type as well as a missing name.
        var c = new AnimatorController("Broken").AddBool("ZSpeed");
        c.AddLayer("Base").AddState("Walk", new AnimationClip("walk", 1f, true)).SpeedParameter = "ZSpeed";
        var e = Assert.Throws<AnimatorControllerException>(() => c.Build());
        Assert.Contains("ZSpeed", e.Message);
    }
}
