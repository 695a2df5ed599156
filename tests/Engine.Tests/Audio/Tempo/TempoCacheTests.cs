using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;

namespace RoomBoxer.Engine.Tests.Audio.Tempo;

public class TempoCacheTests
{
    [Fact]
    public void AnalysesOnceAndRemembersTheResult()
    {
        AudioClip loop = DrumLoop.Make(128, 12);
        Assert.False(TempoCache.TryGetCached(loop, out _));

        int? first = TempoCache.GetOrAnalyze(loop);
        var calls = 0;
        int? second = TempoCache.GetOrAnalyze(loop, new Progress<float>(_ => calls++));

        Assert.Equal(128, first);
        Assert.Equal(first, second);
        Assert.True(TempoCache.TryGetCached(loop, out int? cached));
        Assert.Equal(first, cached);
    }

    [Fact]
    public async Task ConcurrentCallersAgreeAndNoEstimateIsCachedToo()
    {
        AudioClip loop = DrumLoop.Make(150, 12);
        var silence = new AudioClip("silence", new float[44100 * 5], 1, 44100);

        int?[] results = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => TempoCache.GetOrAnalyze(loop))));
        int? warmed = await TempoCache.WarmAsync(silence);

        Assert.All(results, r => Assert.Equal(150, r));
        Assert.Null(warmed);
        Assert.True(TempoCache.TryGetCached(silence, out int? none));
        Assert.Null(none);
    }

    [Fact]
    public void ACancelledAnalysisIsNotRemembered()
    {
        AudioClip loop = DrumLoop.Make(120, 12);

        Assert.ThrowsAny<OperationCanceledException>(() => TempoCache.GetOrAnalyze(loop, null, new CancellationToken(true)));

        Assert.False(TempoCache.TryGetCached(loop, out _));
        Assert.Equal(120, TempoCache.GetOrAnalyze(loop));
    }
}
