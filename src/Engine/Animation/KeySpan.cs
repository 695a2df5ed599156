namespace RoomBoxer.Engine.Animation;

/// <summary>
/// The keys of a sampled curve around one time: the segment <see cref="From"/>–<see cref="To"/> with its outer
/// neighbours for a smooth path, and the fraction <see cref="T"/> along it.
/// </summary>
internal readonly record struct KeySpan(int Before, int From, int To, int After, float T)
{
    /// <summary>True when a single key holds (before the first key, after the last, or only one key).</summary>
    public bool IsHeld => From == To;

    /// <summary>
    /// Finds the span of <paramref name="times"/> (sorted, at least one key) around <paramref name="time"/>. At the
    /// ends of a looping curve the neighbours wrap round past the duplicated end key.
    /// </summary>
    public static KeySpan Find(float[] times, float time, bool loop)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0])
        {
            return new KeySpan(0, 0, 0, 0, 0f);
        }
        if (time >= times[n - 1])
        {
            return new KeySpan(n - 1, n - 1, n - 1, n - 1, 0f);
        }
        int i = 0;
        while (time >= times[i + 1])
        {
            i++;
        }
        float t = (time - times[i]) / (times[i + 1] - times[i]);
        int before = i > 0 ? i - 1 : (loop && n > 2 ? n - 2 : i);
        int after = i + 2 < n ? i + 2 : (loop && n > 2 ? 1 : i + 1);
        return new KeySpan(before, i, i + 1, after, t);
    }
}
