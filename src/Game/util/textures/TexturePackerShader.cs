using System.Numerics;
using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>
/// The packing pass "Hidden/TexturePacker": per source i it reads the texture "_Input0{i}Tex", keeps the channels of
/// the mask "_Input0{i}In", inverts those of "_Input0{i}Inv" and routes channel c to the output of row c of the
/// matrix "_Input0{i}Out". Values routed to one output channel add up, clamped to 1; channels no source writes stay 0.
/// </summary>
internal static class TexturePackerShader
{
    internal const int Slots = 6;
    internal const string Name = "Hidden/TexturePacker";

    private static readonly int[] s_tex = Ids("Tex");
    private static readonly int[] s_in = Ids("In");
    private static readonly int[] s_inv = Ids("Inv");
    private static readonly int[] s_out = Ids("Out");

    internal static void Register() => Shader.Register(new CpuShader(Name, Prepare));

    internal static int TexId(int slot) => s_tex[slot];

    internal static int InId(int slot) => s_in[slot];

    internal static int InvId(int slot) => s_inv[slot];

    internal static int OutId(int slot) => s_out[slot];

    private static CpuRowShader Prepare(Material material, Texture source, int width, int height)
    {
        // the material is read once per packing; the rows then only touch arrays
        var slots = new List<(Texture Texture, bool[] Use, bool[] Invert, int[] Output)>();
        for (int i = 0; i < Slots; i++)
        {
            var mask = material.GetVector(s_in[i]);
            if (mask == Vector4.Zero || material.GetTexture(s_tex[i]) is not { } texture)
            {
                continue;
            }
            var inv = material.GetVector(s_inv[i]);
            var route = material.GetMatrix(s_out[i]);
            var use = new bool[4];
            var invert = new bool[4];
            var output = new int[4];
            for (int c = 0; c < 4; c++)
            {
                use[c] = mask[c] != 0f;
                invert[c] = inv[c] != 0f;
                // row c of the routing matrix has a single 1 in the column of the output channel
                output[c] = 0;
                for (int o = 0; o < 4; o++)
                {
                    if (route[c, o] != 0f)
                    {
                        output[c] = o;
                        break;
                    }
                }
            }
            slots.Add((texture, use, invert, output));
        }
        var prepared = slots.ToArray();
        return (y, row) =>
        {
            row.Clear();
            foreach (var (texture, use, invert, output) in prepared)
            {
                bool same = texture.Width == width && texture.Height == height;
                var data = texture.PixelData;
                for (int x = 0; x < width; x++)
                {
                    Vector4 value;
                    if (same)
                    {
                        int p = (y * width + x) * 4;
                        value = new Vector4(data[p], data[p + 1], data[p + 2], data[p + 3]);
                    }
                    else
                    {
                        value = texture.SampleForTarget(x, y, width, height);
                    }
                    for (int c = 0; c < 4; c++)
                    {
                        if (use[c])
                        {
                            float v = invert[c] ? 1f - value[c] : value[c];
                            // values routed to one output add up
                            int o = x * 4 + output[c];
                            row[o] = MathF.Min(1f, row[o] + v);
                        }
                    }
                }
            }
        };
    }

    private static int[] Ids(string suffix)
    {
        var ids = new int[Slots];
        for (int i = 0; i < Slots; i++)
        {
            ids[i] = Shader.PropertyToID(PropertyName(i, suffix));
        }
        return ids;
    }

    internal static string PropertyName(int slot, string suffix) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "_Input0{0}{1}", slot, suffix);
}
