/*
 * Feeds synthetic sines and silence to SpectrumAnalyzer and checks the magnitudes it writes into
 * the caller's array. SineBlock takes the frequency in bins, which lets a test name the expected
 * peak without a sample rate. The theory crosses each window function with several bin counts, and
 * the last test reuses one analyzer to watch its allocations.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

public class SpectrumAnalyzerTests
{
    private static float[] SineBlock(double bin, int bins, float amplitude = 1f)
    {
        var block = new float[2 * bins];
        for (int n = 0; n < block.Length; n++)
        {
            // A block of 2 * bins samples holds exactly bin cycles, so the tone lands on spectrum
            // index bin.
            block[n] = amplitude * (float)Math.Sin(2 * Math.PI * bin * n / block.Length + 0.3);
        }
        return block;
    }

    public static TheoryData<FftWindow, int, double> Cases()
    {
        var data = new TheoryData<FftWindow, int, double>();
        foreach (FftWindow window in Enum.GetValues<FftWindow>())
        {
            data.Add(window, 64, 5);
            data.Add(window, 1024, 100);
            data.Add(window, 2048, 731.3);
            data.Add(window, 8192, 4000);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASinePeaksInItsBin(FftWindow window, int bins, double bin)
    {
        var spectrum = new float[bins];
        new SpectrumAnalyzer().Analyze(SineBlock(bin, bins), spectrum, window);

        int peak = CompressedFixtureTests.ArgMax(spectrum);
        // 731.3 must round to 731; its energy is split between neighbouring bins, so the level
        // check below is limited to whole bins.
        Assert.Equal((int)Math.Round(bin), peak);
        if (bin == Math.Floor(bin))
        {
            // a full-scale tone centred on its bin reads 0.5 whatever the window
            Assert.Equal(0.5f, spectrum[peak], 0.002f);
        }
        // far from the tone there is (almost) nothing
        int far = (peak + bins / 2) % bins;
        // Half the spectrum away: a peak at 5 of 64 checks bin 37.
        Assert.True(spectrum[far] < 0.01f, $"bin {far} holds {spectrum[far]}");
    }

    [Fact]
    public void MagnitudeFollowsAmplitudeAndSilenceIsZero()
    {
        var analyzer = new SpectrumAnalyzer();
        var spectrum = new float[256];
        analyzer.Analyze(SineBlock(20, 256, 0.25f), spectrum, FftWindow.Hamming);
        Assert.Equal(0.125f, spectrum[20], 0.001f);
        analyzer.Analyze(new float[512], spectrum, FftWindow.Blackman);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// 32 and 16384 are powers of two outside the range, while 100 is inside it but no power of
    /// two. The block still holds twice the bins, so the count alone can cause the exception.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    [InlineData(0)]
    public void BinCountsThatAreNotPowersOfTwoIn64To8192AreRejected(int bins)
    {
        var analyzer = new SpectrumAnalyzer();
        Assert.Throws<ArgumentException>(() => analyzer.Analyze(new float[2 * bins], new float[bins], FftWindow.Hann));
    }

    [Fact]
    public void RepeatedCallsAllocateNothing()
    {
        var analyzer = new SpectrumAnalyzer();
        float[] block = SineBlock(50, 2048);
        var spectrum = new float[2048];
        // past the first call (tables) and tiered compilation, whose call counting may allocate on this thread
        for (int i = 0; i < 200; i++)
        {
            analyzer.Analyze(block, spectrum, FftWindow.Triangle);
        }
        // This counter covers the current thread only, so tests running in parallel don't disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            analyzer.Analyze(block, spectrum, FftWindow.Triangle);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
