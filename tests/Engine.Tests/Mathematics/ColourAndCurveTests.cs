/*
 * Checks keyframe curves, colour gradients and colour arithmetic against values worked out by
 * hand. Curves and gradients are given keys out of order in places, so the expected results depend
 * on sorting by time. Most results are compared to a few decimals; ColorComparer does the same for
 * a colour read from 8-bit hex.
 */
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class ColourAndCurveTests
{
    [Fact]
    public void CurveEvaluatesAtAndBetweenKeys()
    {
        // The last key given belongs in the middle, so Keys must come back as 0, 1, 2.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(2f, 10f, 0f, 0f), new Keyframe(1f, 4f, 6f, 6f));
        Assert.Equal(3, curve.Length);
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(4f, curve.Evaluate(1f));
        Assert.Equal(10f, curve.Evaluate(2f));
        // flat start, slope 6 at t=1: h00·0 + h10·0 + h01·4 + h11·6 at s=0.5 → 0.5·4 − 0.125·6 = 1.25
        Assert.Equal(1.25f, curve.Evaluate(0.5f), 5);
        // clamped outside the keys
        Assert.Equal(0f, curve.Evaluate(-5f));
        Assert.Equal(10f, curve.Evaluate(7f));
    }

    [Fact]
    public void CurveFactoriesAndWrapModes()
    {
        Curve linear = Curve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        Assert.Equal(3f, linear.Evaluate(1.5f), 5);

        Curve ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // A cubic with flat ends gives 3·0.01 − 2·0.001 = 0.028 here, well under the straight
        // line's 0.1.
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "eases in");

        Assert.Equal(7f, Curve.Constant(0f, 1f, 7f).Evaluate(0.3f));

        linear.PostWrapMode = CurveWrapMode.Loop;
        // The line has slope 2 over a length of 2. Looping takes 2.5 back to 0.5, value 1;
        // ping-pong runs backwards from the end to 1.5, value 3.
        Assert.Equal(1f, linear.Evaluate(2.5f), 4);
        linear.PostWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(3f, linear.Evaluate(2.5f), 4);
        linear.PreWrapMode = CurveWrapMode.Loop;
        // Before the first key, looping takes -0.5 to 1.5.
        Assert.Equal(3f, linear.Evaluate(-0.5f), 4);

        // A curve without keys gives 0, and one with a single key gives that key's value at any
        // time.
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Equal(5f, new Curve(new Keyframe(3f, 5f)).Evaluate(-100f));
    }

    [Fact]
    public void WeightedKeysBendTheSegmentAndNeutralWeightsChangeNothing()
    {
        // handles reaching half way along: the Bézier parameter 0.25 lands at time 0.296875 with value 0.15625
        var weighted = new Curve(new Keyframe(0f, 0f, 0f, 0f, 0.5f, 0.5f), new Keyframe(1f, 1f, 0f, 0f, 0.5f, 0.5f));
        Near.Equal(0.15625f, weighted.Evaluate(0.296875f), 1e-4f);
        // By symmetry the middle stays at 0.5 with or without weights. The point above tells them
        // apart, as the unweighted cubic would give about 0.212 there.
        Assert.Equal(0.5f, weighted.Evaluate(0.5f), 4);

        var plain = new Curve(new Keyframe(0f, 0.2f, 0.6f, 0.6f), new Keyframe(0.5f, 0.4f, 1f, 1f), new Keyframe(1f, 1f, 0.6f, 0.6f));
        var neutral = new Curve(
            new Keyframe(0f, 0.2f, 0.6f, 0.6f, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(0.5f, 0.4f, 1f, 1f, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(1f, 1f, 0.6f, 0.6f));
        var bent = new Curve(new Keyframe(0f, 0.2f, 0.6f, 0.6f), new Keyframe(0.5f, 0.4f, 1f, 1f, 0.3f, 0.3f), new Keyframe(1f, 1f, 0.6f, 0.6f));
        for (float t = 0f; t <= 1f; t += 0.05f)
        {
            Assert.Equal(plain.Evaluate(t), neutral.Evaluate(t), 4);
        }
        // Weights bend the curve only between keys; at the keys themselves the values stay exact.
        Assert.Equal(0.4f, bent.Evaluate(0.5f), 5);
        Assert.Equal(0.2f, bent.Evaluate(0f), 5);
        Assert.NotEqual(plain.Evaluate(0.7f), bent.Evaluate(0.7f), 3);
    }

    [Fact]
    public void CurveKeyEditing()
    {
        var curve = new Curve();
        // AddKey returns the index where the key landed. The key at time 0 goes in front and also
        // gets 0, and a time already taken gives -1 and leaves the curve as it was.
        Assert.Equal(0, curve.AddKey(1f, 1f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(-1, curve.AddKey(1f, 9f));
        Assert.Equal(2, curve.Length);
        // Moving key 1 onto time 0 would collide with key 0, so it is refused and the old value
        // stays.
        Assert.Equal(-1, curve.MoveKey(1, new Keyframe(0f, 3f)));
        Assert.Equal(1f, curve[1].Value);
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 0f));
        curve.RemoveKey(0);
        // Only the key at time 1 is left, and its value holds before it too.
        Assert.Equal(1f, curve.Evaluate(0f));
    }

    [Fact]
    public void GradientBlendsAndSteps()
    {
        var gradient = new Gradient(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Green, 0.5f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        // A quarter of the way is halfway between red at 0 and green at 0.5. Alpha has its own
        // keys, from 1 at 0 to 0 at 1, and gives 0.75.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.75f), gradient.Evaluate(0.25f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), gradient.Evaluate(2f));

        gradient.Mode = GradientMode.Fixed;
        // Fixed mode takes the first key at or after the time, separately for colour and alpha:
        // green from 0.5 and alpha 0 from the key at 1.
        Assert.Equal(new Color(0f, 1f, 0f, 0f), gradient.Evaluate(0.25f));
        Assert.Equal(new Color(0f, 1f, 0f, 0f), gradient.Evaluate(0.5f));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), gradient.Evaluate(0f));

        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    [Fact]
    public void ColourArithmeticAndHex()
    {
        // Hex 80 is 128/255, about 0.502, so an exact comparison with 0.5 would fail.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), Color.FromHex("#FF8000"), new ColorComparer());
        Assert.Equal(new Color(0f, 0f, 1f, 0f), Color.FromHex("0000FF00"));
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.False(Color.TryFromHex("#GG0000", out _));
        // Half alpha is 127.5 in 8 bits and is expected to round up to 128, hex 80.
        Assert.Equal("#FF000080", Color.Red.WithAlpha(0.5f).ToHex());
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), Color.Lerp(Color.Red, Color.Blue, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.White * 0.5f);
        // Sums are not clamped, so two opaque colours add up to alpha 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.Red + Color.Green);
        Assert.Equal(0.587f, Color.Green.Grayscale, 5);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color x, Color y) => (x.ToVector4() - y.ToVector4()).Length() < 0.003f;

        /// <summary>
        /// Colours that are only nearly equal must still share a hash code, and a constant is a
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Color obj) => 0;
    }
}
