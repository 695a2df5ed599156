using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Walls;

/// <summary>
/// The scenery seen through a broken wall: a sky, a strip of ground and a far skyline, all behind the wall's plane
/// (local −z) with the wall's foot at the origin.
/// </summary>
public static class OutsideMeshes
{
    private static readonly Color Zenith = new(0.16f, 0.3f, 0.62f);
    private static readonly Color Horizon = new(0.98f, 0.72f, 0.5f);

    /// <summary>A sky <paramref name="width"/> × <paramref name="height"/> m facing the wall, <paramref name="depth"/> m behind it, light at the bottom.</summary>
    public static Mesh Sky(float width, float height, float depth)
    {
        var b = new WallMeshBuilder();
        const int Bands = 8;
        for (int i = 0; i < Bands; i++)
        {
            float y0 = height * i / Bands, y1 = height * (i + 1) / Bands;
            var colour = Color.Lerp(Horizon, Zenith, (i + 0.5f) / Bands);
            b.Quad(new Vector3(-width / 2f, y0, -depth), new Vector3(width / 2f, y0, -depth), new Vector3(width / 2f, y1, -depth), new Vector3(-width / 2f, y1, -depth), Vector3.UnitZ, colour);
        }
        return b.Build("Outside Sky");
    }

    /// <summary>The ground from just behind the wall to the sky.</summary>
    public static Mesh Ground(float width, float depth)
    {
        var b = new WallMeshBuilder();
        b.Quad(new Vector3(-width / 2f, -0.02f, -0.05f), new Vector3(width / 2f, -0.02f, -0.05f), new Vector3(width / 2f, -0.02f, -depth), new Vector3(-width / 2f, -0.02f, -depth), Vector3.UnitY, new Color(0.36f, 0.5f, 0.3f));
        return b.Build("Outside Ground");
    }

    /// <summary>A row of tower blocks in front of the sky.</summary>
    public static Mesh Skyline(float width, float depth, int seed)
    {
        var b = new WallMeshBuilder();
        var random = new RandomStream(seed);
        float x = -width / 2f;
        while (x < width / 2f)
        {
            float w = random.Range(0.35f, 0.9f);
            float h = random.Range(0.5f, 2.1f);
            float d = random.Range(0.3f, 0.6f);
            var shade = random.Range(0.2f, 0.32f);
            b.Box(new Vector3(x, 0f, -depth - d / 2f), new Vector3(MathF.Min(x + w, width / 2f), h, -depth + d / 2f), new Color(shade, shade + 0.02f, shade + 0.08f));
            x += w + random.Range(0.05f, 0.3f);
        }
        return b.Build("Outside Skyline");
    }
}
