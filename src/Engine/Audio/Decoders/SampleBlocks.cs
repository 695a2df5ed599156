namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Joins the blocks a streaming decoder returned into one sample array.</summary>
internal static class SampleBlocks
{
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
