using System.Runtime.ExceptionServices;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>
/// Runs a library decode on a thread of its own and gives up on it when it stops advancing: some damaged streams
/// send the Vorbis decoder's read loop spinning without reading or returning, and a caller must not hang with it.
/// </summary>
/// <remarks>
/// The decode reports progress after each block it gets back; a decode that reports none for
/// <see cref="StallTime"/> ends as an <see cref="AudioDecodeException"/>. A thread stuck inside the library cannot be
/// stopped from outside, so it is left to the lowest priority as a background thread; the headers that are known to
/// cause such a spin are refused before the library sees them, so this is the last line only.
/// </remarks>
internal sealed class StallGuard
{
    /// <summary>How long one block may take; a block of 8192 frames decodes in well under a millisecond.</summary>
    public static TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(3);

    private long _progress;

    [ThreadStatic]
    private static long t_allocatedForCaller;

    /// <summary>Bytes the decodes this thread waited for allocated on their own threads (for tests of memory bounds).</summary>
    public static long AllocatedForThisThread => t_allocatedForCaller;

    /// <summary>Called by the decode after each block it got back.</summary>
    public void Advanced() => Interlocked.Increment(ref _progress);

    public static T Run<T>(string fileName, Func<StallGuard, T> decode)
    {
        var guard = new StallGuard();
        T? result = default;
        ExceptionDispatchInfo? failure = null;
        long allocated = 0;
        // not disposed here: a decode left stuck may still set it when it ends
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                result = decode(guard);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - start;
                done.Set();
            }
        })
        {
            IsBackground = true,
            Name = "audio decode",
        };
        thread.Start();
        long seen = -1;
        while (!done.Wait(StallTime))
        {
            long now = Interlocked.Read(ref guard._progress);
            if (now == seen)
            {
                thread.Priority = ThreadPriority.Lowest;
                throw new AudioDecodeException(fileName, "the data is damaged (the decoder stopped advancing)");
            }
            seen = now;
        }
        t_allocatedForCaller += allocated;
        failure?.Throw();
        return result!;
    }
}
