/*
 * Checks easing curves and the life of tweens: start, progress, loops, completion, killing and
 * restart. A tween is made through the static Tweens methods after a scene exists, and it moves on
 * as that scene runs its frames. The first frame just starts a tween, so the frame counts here are
 * one more than the time they stand for: 51 frames of 0.01 s give 0.5 s of progress. Tolerances
 * leave room for about a frame of rounding.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;

namespace RoomBoxer.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
        // circular ease-in is 1 − √(1 − t²)
        Assert.Equal(1f - MathF.Sqrt(1f - 0.25f), Easing.Evaluate(Ease.InCirc, 0.5f), 5);
        // elastic out overshoots the end on the way
        Assert.Contains(Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutElastic, i / 100f)), v => v > 1f);
    }

    [Fact]
    public void ATweenReachesItsEndValueAfterItsDurationAndCallsItsCompletionOnce()
    {
        using var scene = new Scene();
        float value = 2f;
        int completions = 0;
        Tweens.Float(null, () => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        scene.Run(26, 0.01f); // the first frame only starts it
        // 25 counted frames are 0.25 s of 0.5 s, so the value is 2 + 8 × 0.5 = 6. One frame is
        // worth 0.16, within the tolerance.
        Assert.InRange(value, 6f - 0.2f, 6f + 0.2f);
        scene.Run(40, 0.01f);
        // Exact equality holds because the last update must write the end value itself, however
        // far the time ran over.
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ScaledTweensSlowWithTheTimeScaleAndRealTimeTweensDoNot()
    {
        using var scene = new Scene();
        scene.Time.TimeScale = 0.5f;
        float scaled = 0f;
        float real = 0f;
        Tweens.Float(null, () => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) takes the tween off the scaled clock: after 0.5 s of frames it stands at
        // 0.5, the scaled one at 0.25.
        Tweens.Float(null, () => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        scene.Run(51, 0.01f);
        Assert.InRange(scaled, 0.24f, 0.26f);
        Assert.InRange(real, 0.49f, 0.51f);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForthAndKillOrCompleteActPerTarget()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("label");
        var yoyo = Tweens.Scale(obj.Transform, 2f, 0.1f).From(Vector3.One).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        scene.Run(16, 0.01f); // 0.15 s into a 0.1 s yoyo: coming back, half way
        Assert.InRange(obj.Transform.LocalScale.X, 1.4f, 1.6f);

        var move = Tweens.Move(obj.Transform, new Vector3(0, 3, 0), 1f);
        scene.Step(0.01f);
        // The count covers both the endless yoyo and the move, so completing also ends a tween
        // with no last loop.
        Assert.Equal(2, Tweens.Complete(obj.Transform));
        Assert.Equal(new Vector3(0, 3, 0), obj.Transform.Position);
        Assert.True(move.IsComplete);
        Assert.False(yoyo.IsActive);

        float v = 0f;
        var killed = Tweens.Float(obj, () => v, x => v = x, 1f, 1f);
        // a custom tween aimed at the transform belongs to the same target as the built-in transform tweens
        var spin = Tweens.To(obj.Transform, () => 0f, _ => { }, 1f, 1f, static (a, b, t) => a + (b - a) * t);
        // Here the object is passed, not its transform, and the tweens on both are counted, so the
        // two stand for one target.
        Assert.Equal(2, Tweens.Kill(obj));
        Assert.False(spin.IsActive);
        scene.Run(5, 0.1f);
        // Killing leaves the value where it was; jumping to the end would give 1.
        Assert.Equal(0f, v);
        Assert.False(killed.IsComplete);
    }

    [Fact]
    public void TweensOfDestroyedObjectsEndQuietly()
    {
        using var scene = new Scene();
        // Capturing starts before the object goes, so an error logged by the tween's later updates
        // would be caught.
        using var log = Log.Capture();
        var obj = scene.CreateObject("gone");
        Tweens.Move(obj.Transform, Vector3.One, 1f);
        scene.DestroyImmediate(obj);
        scene.Run(5, 0.01f);
        // The tween must have left the system, not just stopped writing.
        Assert.Equal(0, scene.GetSystem<TweenSystem>().ActiveCount);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void AGivenStartValueIsShownAtOnceBeforeTheFirstUpdate()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("label");
        Tweens.Scale(obj.Transform, 1f, 0.3f).From(Vector3.Zero).SetEase(Ease.OutElastic);
        // No step has run, so From itself must have written the scale; otherwise the label would
        // be drawn at its old size until the first update.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
    }

    [Fact]
    public void MaterialColourTweensFadeTheirPropertyAndCompletePerMaterial()
    {
        using var scene = new Scene();
        var fading = new Material();
        var other = new Material();
        var red = new Color(1f, 0f, 0f, 1f);
        var clear = new Color(0f, 0f, 0f, 0f);
        Tweens.MaterialColor(fading, "_BaseColor", clear, 1f).From(red).SetEase(Ease.Linear);
        Tweens.MaterialColor(other, "_BodyHighlight", clear, 1f).From(red).SetEase(Ease.Linear);
        Assert.Equal(red, fading.GetColor("_BaseColor"));
        scene.Run(50, 0.01f);
        var half = fading.GetColor("_BaseColor");
        Assert.InRange(half.r, 0.45f, 0.55f);
        Assert.InRange(half.a, 0.45f, 0.55f);

        // Both materials have a tween half way through, so a count of 1, with the other still near
        // 0.5 below, shows that the material picks the tween.
        Assert.Equal(1, Tweens.Complete(fading));
        Assert.Equal(clear, fading.GetColor("_BaseColor"));
        Assert.InRange(other.GetColor("_BodyHighlight").r, 0.45f, 0.55f);
    }

    /// <summary>
    /// One cycle turns by 60 degrees, from −30 to 30. After one and a half, Incremental has gone on
    /// from 30 to 60, while Yoyo is half way back at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Incremental, 60f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void EndlessRotationLoopsTurnOnStepwiseOrSwingBack(LoopType loopType, float yawAfterOneAndAHalfCycles)
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("fan");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -30f * MathF.PI / 180f);
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        Tweens.Rotate(obj.Transform, end, 1f).From(start).SetEase(Ease.Linear).SetLoops(-1, loopType);
        scene.Run(151, 0.01f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawAfterOneAndAHalfCycles * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.Rotation)) > 0.9999f, obj.Transform.Rotation.ToString());
    }

    [Fact]
    public void AnEulerSwingOfHalfATurnPassesThroughItsStartAngleWhereASlerpWouldPickASide()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("fan");
        // The two ends are 180 degrees apart, where both ways round are equally long.
        // Interpolating the angles themselves fixes the path through yaw 0.
        Tweens.RotateEuler(obj.Transform, new Vector3(0f, 90f, 0f), 1f).From(new Vector3(0f, -90f, 0f)).SetEase(Ease.Linear);
        scene.Run(51, 0.01f);
        // half way from −90° to +90° faces straight ahead
        Assert.True(Vector3.Dot(obj.Transform.Forward, Vector3.UnitZ) > 0.999f, obj.Transform.Forward.ToString());
    }

    [Theory]
    [InlineData("done")]
    [InlineData("killed")]
    [InlineData("running")]
    public void ARestartedTweenRunsAsANewOneWhateverStateItWasIn(string state)
    {
        using var scene = new Scene();
        float value = 0f;
        int completions = 0;
        var tween = Tweens.Float(null, () => value, v => value = v, 10f, 0.2f);
        tween.SetEase(Ease.InCirc).SetLoops(3, LoopType.Yoyo).SetDelay(0.5f).OnComplete(() => completions++);
        // Delay and loops take 0.5 + 3 × 0.2 = 1.1 s, so 200 frames finish the tween and 60 leave
        // it inside its first loop, just past the delay.
        scene.Run(state == "done" ? 200 : 60, 0.01f);
        if (state == "killed")
        {
            tween.Kill();
        }
        int completionsBefore = completions;
        // Changed behind the tween's back, so the restart has to read its start through the
        // getter.
        value = 4f;

        // the old settings and completion are gone: a plain 0.5 s out-quad from the value it finds to 8
        tween.Restart(8f, 0.5f);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        scene.Run(26, 0.01f);
        // Half of the new duration has passed; out-quad gives 0.75 there, so about 7 is expected.
        // A leftover delay of 0.5 s would still show 4.
        float expected = 4f + 4f * Easing.Evaluate(Ease.OutQuad, 0.5f);
        Assert.InRange(value, expected - 0.2f, expected + 0.2f);
        scene.Run(30, 0.01f);
        Assert.Equal(8f, value);
        Assert.True(tween.IsComplete);
        // The count was 1 for the finished tween and 0 for the others; the new run must not call
        // the old callback in any state.
        Assert.Equal(completionsBefore, completions);
        Assert.Equal(0, scene.GetSystem<TweenSystem>().ActiveCount);
    }
}
