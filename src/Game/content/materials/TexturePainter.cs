using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>Paints a square texture pixel by pixel from a colour function, with tileable value noise to build patterns from.</summary>
internal static class TexturePainter
{
    /// <summary>A <paramref name="size"/>² texture whose pixel (x, y), counted from the top left, is <paramref name="paint"/>(u, v) with u, v in [0, 1).</summary>
    public static Texture2D Paint(string name, int size, Func<float, float, (float R, float G, float B)> paint)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = paint((x + 0.5f) / size, (y + 0.5f) / size);
                int i = (y * size + x) * 4;
                rgba[i] = Byte(r);
                rgba[i + 1] = Byte(g);
                rgba[i + 2] = Byte(b);
                rgba[i + 3] = 255;
            }
        }
        return Texture2D.FromRgba32TopDown(name, size, size, rgba);
    }

    /// <summary>Smooth value noise in [0, 1] that repeats every <paramref name="period"/> cells, so a texture made of it tiles.</summary>
    public static float Noise(float x, float y, int period, int seed = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Noise summed over <paramref name="octaves"/> doubling frequencies (still tiling), in [0, 1].</summary>
    public static float Fractal(float x, float y, int period, int octaves, int seed = 0)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, period, seed + o * 31) * amplitude;
            total += amplitude;
            x *= 2f;
            y *= 2f;
            period *= 2;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A repeatable number in [0, 1] for the integer cell (x, y).</summary>
    public static float Hash(int x, int y, int period = int.MaxValue, int seed = 0)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
