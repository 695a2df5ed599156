using System.Runtime.CompilerServices;

namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// Remembers each clip's tempo so it is analysed once: the host can warm the cache off the main thread and
/// the music player's load then costs nothing.
/// </summary>
/// <remarks>
/// Thread-safe. Entries live as long as their clip (weakly keyed). Callers asking for a clip that is being
/// analysed wait for that analysis instead of starting another. A cancelled or failed analysis is not
/// remembered, so the next call tries again.
/// </remarks>
public static class TempoCache
{
    private static readonly ConditionalWeakTable<AudioClip, Entry> Entries = new();

    /// <summary>The clip's tempo, analysed now if no earlier call did it.</summary>
    /// <param name="clip">The clip to look up.</param>
    /// <param name="progress">Receives 0..1 if this call does the analysis.</param>
    /// <param name="ct">Cancels this call's analysis (or its wait for another thread's).</param>
    /// <returns>Whole BPM, or null when the clip has no steady beat.</returns>
    public static int? GetOrAnalyze(AudioClip clip, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Entry entry = Entries.GetValue(clip, static _ => new Entry());
        if (entry.Done)
        {
            return entry.Bpm;
        }
        entry.Gate.Wait(ct);
        try
        {
            if (!entry.Done)
            {
                entry.Bpm = TempoAnalyzer.Analyze(clip, progress, ct);
                entry.Done = true;
            }
            return entry.Bpm;
        }
        finally
        {
            entry.Gate.Release();
        }
    }

    /// <summary>Analyses the clip on the thread pool unless it is already known.</summary>
    /// <param name="clip">The clip to analyse.</param>
    /// <param name="ct">Cancels the analysis; nothing is then cached.</param>
    public static Task<int?> WarmAsync(AudioClip clip, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return TryGetCached(clip, out int? bpm) ? Task.FromResult(bpm) : Task.Run(() => GetOrAnalyze(clip, null, ct), ct);
    }

    /// <summary>The cached tempo without analysing.</summary>
    /// <param name="clip">The clip to look up.</param>
    /// <param name="bpm">The cached estimate (null also means "no steady beat") when the method returns true.</param>
    /// <returns>True when the clip has been analysed.</returns>
    public static bool TryGetCached(AudioClip clip, out int? bpm)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Entries.TryGetValue(clip, out Entry? entry) && entry.Done)
        {
            bpm = entry.Bpm;
            return true;
        }
        bpm = null;
        return false;
    }

    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        private volatile bool _done;
        public int? Bpm;

        // Bpm is written before Done; the volatile write publishes it to readers that see Done
        public bool Done
        {
            get => _done;
            set => _done = value;
        }
    }
}
