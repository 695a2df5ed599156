namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Reads a streaming decoder to its end and joins the blocks it returned into one sample array.</summary>
internal static class SampleBlocks
{
    /// <summary>
    /// Reads blocks until the decoder ends or trips over damaged data, bounded by what the file's size can hold;
    /// a decode that ended early (or a file known to be cut) is kept or refused by how much of it decoded.
    /// </summary>
    /// <param name="read">The library's read: fills the buffer from an offset with up to a count of samples, returns how many.</param>
    /// <param name="channels">Interleaved channels of the stream.</param>
    /// <param name="rate">Frames per second.</param>
    /// <param name="encodedBytes">The file's size, which bounds how much it may decode to.</param>
    /// <param name="fileName">Named in errors and the warning.</param>
    /// <param name="damage">Why the file is incomplete when that is known before decoding (a cut), else null.</param>
    /// <param name="damagedReason">The reason given when the library fails part-way.</param>
    /// <param name="totalSeconds">The file's length as it records it, called only when the decode stopped early.</param>
    /// <param name="guard">Told of each block, so a stalled decode is given up on.</param>
    public static float[] ReadAll(Func<float[], int, int, int> read, int channels, int rate, long encodedBytes, string fileName,
        string? damage, string damagedReason, Func<double?> totalSeconds, StallGuard guard)
    {
        var decoded = new List<float[]>();
        var block = new float[channels * 8192];
        long total = 0;
        while (true)
        {
            int count;
            try
            {
                count = read(block, 0, block.Length);
            }
            catch (Exception e) when (e is not (AudioDecodeException or OutOfMemoryException))
            {
                // the library trips over damaged data with whatever its parser hits; ours is the message
                damage ??= damagedReason;
                break;
            }
            if (count <= 0)
            {
                break;
            }
            guard.Advanced();
            decoded.Add(block[..count]);
            total += count;
            DecodeLimits.CheckExpansion(total, encodedBytes, fileName);
        }
        if (damage is not null)
        {
            DecodeLimits.KeepPartOrRefuse(fileName, total / channels, rate, totalSeconds(), damage);
        }
        return Join(decoded, total, channels, fileName);
    }

    public static float[] Join(List<float[]> parts, long total, int channels, string fileName)
    {
        // a stream cut inside a frame leaves a partial frame at the end: drop it
        long whole = total - total % channels;
        if (whole == 0)
        {
            throw new AudioDecodeException(fileName, "no audio could be decoded (the file may be truncated)");
        }
        var samples = new float[whole];
        int at = 0;
        foreach (float[] part in parts)
        {
            int n = (int)Math.Min(part.Length, whole - at);
            Array.Copy(part, 0, samples, at, n);
            at += n;
        }
        DecodeLimits.CheckFinite(samples, channels, fileName);
        return samples;
    }
}
