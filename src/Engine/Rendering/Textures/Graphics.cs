namespace RoomBoxer.Engine.Rendering;

/// <summary>Drawing of textures into render textures through materials, on the CPU.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> into every pixel of <paramref name="target"/> through <paramref name="material"/>'s
    /// CPU pass (a plain copy, sampled with the source's filter, when the material has none).
    /// </summary>
    /// <remarks>Rows are shaded in parallel; the result does not depend on how they are spread.</remarks>
    public static void Blit(Texture source, RenderTexture target, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        int width = target.Width;
        int height = target.Height;
        var shade = material?.Pass is { } pass ? pass.Prepare(material, source, width, height) : Copy(source, width, height);
        var pixels = target.PixelArray;
        Parallel.For(0, height, y => shade(y, pixels.AsSpan(y * width * 4, width * 4)));
    }

    private static CpuRowShader Copy(Texture source, int width, int height) => (y, row) =>
    {
        for (int x = 0; x < width; x++)
        {
            var c = source.SampleForTarget(x, y, width, height);
            row[x * 4] = c.X;
            row[x * 4 + 1] = c.Y;
            row[x * 4 + 2] = c.Z;
            row[x * 4 + 3] = c.W;
        }
    };
}
