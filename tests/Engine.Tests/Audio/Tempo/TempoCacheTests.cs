/*
 * Checks that TempoCache analyses a clip once and serves later or simultaneous callers from that
 * result. The cache is static and the tests don't reset it, so each builds its own loop at a tempo
 * of its own. CountingProgress reveals who did the work, because a caller served from the cache
 * gets no reports.
 */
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

        // only a call that analyses reports progress
        var firstCall = new CountingProgress();
        var secondCall = new CountingProgress();
        int? first = TempoCache.GetOrAnalyze(loop, firstCall);
        int? second = TempoCache.GetOrAnalyze(loop, secondCall);

        Assert.Equal(128, first);
        Assert.Equal(first, second);
        Assert.True(firstCall.Reports > 0);
        Assert.Equal(0, secondCall.Reports);
        Assert.True(TempoCache.TryGetCached(loop, out int? cached));
        Assert.Equal(first, cached);
    }

    [Fact]
    public async Task ConcurrentCallersShareOneAnalysisAndNoEstimateIsCachedToo()
    {
        AudioClip loop = DrumLoop.Make(150, 12);
        var silence = new AudioClip("silence", new float[44100 * 5], 1, 44100);
        var calls = Enumerable.Range(0, 6).Select(_ => new CountingProgress()).ToArray();
        using var go = new ManualResetEventSlim();

        // The gate releases the callers together so that they compete for the same clip. Which one
        // analyses is up to the scheduler, so the test counts the callers that got reports instead
        // of naming one.
        Task<int?>[] callers = calls.Select(p => Task.Run(() =>
        {
            go.Wait();
            return TempoCache.GetOrAnalyze(loop, p);
        })).ToArray();
        go.Set();
        int?[] results = await Task.WhenAll(callers);
        int? warmed = await TempoCache.WarmAsync(silence);

        Assert.All(results, r => Assert.Equal(150, r));
        Assert.Equal(1, calls.Count(p => p.Reports > 0));
        Assert.Null(warmed);
        // True with a null value means the clip was analysed and has no tempo; false would mean
        // that no result is stored.
        Assert.True(TempoCache.TryGetCached(silence, out int? none));
        Assert.Null(none);
    }

    [Fact]
    public void ACancelledAnalysisIsNotRemembered()
    {
        AudioClip loop = DrumLoop.Make(120, 12);

        Assert.ThrowsAny<OperationCanceledException>(() => TempoCache.GetOrAnalyze(loop, null, new CancellationToken(true)));

        Assert.False(TempoCache.TryGetCached(loop, out _));
        // A new call without the token must run the analysis and succeed, so the cancelled attempt
        // may leave neither a result nor an exception behind.
        Assert.Equal(120, TempoCache.GetOrAnalyze(loop));
    }

    /// <summary>Counts reports as they happen (<see cref="Progress{T}"/> would post them later).</summary>
    private sealed class CountingProgress : IProgress<float>
    {
        private int _reports;

        public int Reports => Volatile.Read(ref _reports);

        public void Report(float value) => Interlocked.Increment(ref _reports);
    }
}
