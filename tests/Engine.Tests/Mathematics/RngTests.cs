using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

// the engine's stream is the thread's own; these tests seed and draw it, so nothing else runs beside them
[CollectionDefinition(nameof(RngTests), DisableParallelization = true)]
public sealed class RngCollection
{
}

[Collection(nameof(RngTests))]
public class RngTests
{
    private static float[] Draw(RandomStream stream, int count) =>
        Enumerable.Range(0, count).Select(_ => stream.Value).ToArray();

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        Assert.Equal(Draw(new RandomStream(42), 50), Draw(new RandomStream(42), 50));
        Assert.NotEqual(Draw(new RandomStream(42), 50), Draw(new RandomStream(43), 50));
    }

    [Theory]
    [InlineData(1, new uint[] { 2442144158, 3238099751, 3819917871 })]
    [InlineData(2, new uint[] { 2098143281, 4211684960, 3213800981 })]
    public void SeedingAndXoshiroOutputArePinned(int seed, uint[] firstOutputs)
    {
        // saved replays and bot runs of --seed 1 and --seed 2 must play the same game on every build: these values
        // were worked out apart from this code (splitmix32 seeding, then xoshiro128**)
        Rng.Seed(seed);
        Assert.Equal(firstOutputs, new[] { Rng.NextUInt(), Rng.NextUInt(), Rng.NextUInt() });
        var stream = new RandomStream(seed);
        Assert.Equal(firstOutputs, new[] { stream.NextUInt(), stream.NextUInt(), stream.NextUInt() });

        stream.State = new RandomState(1, 2, 3, 4);
        // xoshiro128** from state (1, 2, 3, 4), worked by hand: rotl(2·5, 7)·9 = 11520, then 0, then rotl(1029·5, 7)·9
        Assert.Equal(11520u, stream.NextUInt());
        Assert.Equal(0u, stream.NextUInt());
        Assert.Equal(5927040u, stream.NextUInt());
    }

    [Fact]
    public void IntegerRangesExcludeTheUpperEnd()
    {
        var stream = new RandomStream(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = stream.Range(0, 4);
            Assert.InRange(value, 0, 3);
            seen.Add(value);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, stream.Range(5, 5));
        Assert.Equal(5, stream.Range(5, -3));
        Assert.InRange(stream.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void FloatRangesStayInsideBothEnds()
    {
        var stream = new RandomStream(11);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(stream.Value, 0f, 1f);
            Assert.InRange(stream.Range(-2f, 3f), -2f, 3f);
        }
        // the second output from (1, 2, 3, 4) is 0: Value reaches its lower end exactly
        stream.State = new RandomState(1, 2, 3, 4);
        stream.NextUInt();
        Assert.Equal(0f, stream.Value);
    }

    [Fact]
    public void GeometricDrawsKeepTheirShapes()
    {
        var stream = new RandomStream(3);
        for (int i = 0; i < 500; i++)
        {
            Assert.True(stream.InsideUnitSphere.LengthSquared() <= 1f);
            Near.Equal(1f, stream.OnUnitSphere.Length());
            Assert.True(stream.InsideUnitCircle.LengthSquared() <= 1f);
            Near.Equal(1f, stream.OnUnitCircle.Length());
            Near.Equal(1f, stream.RotationUniform.Length());
        }
    }

    [Fact]
    public void EngineGeneratorSeedsAndRestoresItsState()
    {
        Rng.Seed(1234);
        int[] first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 100)).ToArray();
        Rng.Seed(1234);
        RandomState saved = Rng.State;
        int[] second = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 100)).ToArray();
        Rng.State = saved;
        int[] third = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 100)).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(first, third);

        var stream = new RandomStream(1234);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => stream.Range(0, 100)));
        // the engine's geometric draws are the stream's, in the same order
        Assert.Equal(stream.OnUnitSphere, Rng.OnUnitSphere);
        Assert.Equal(stream.InsideUnitCircle, Rng.InsideUnitCircle);
        Assert.Equal(stream.RotationUniform, Rng.RotationUniform);
    }
}
