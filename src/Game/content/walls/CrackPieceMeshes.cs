using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Walls;

/// <summary>
/// The meshes of the breakable wall's crack pieces, each for a unit cell in the local x/y plane facing +z (into
/// the room) and <see cref="Thickness"/> deep behind it: the face slab with its cracks, in <see cref="Looks"/>
/// looks, and the jagged rim that corner and border pieces keep along their outer edges once the wall has burst.
/// </summary>
/// <remarks>
/// Outer edges are the cell's bottom edge (−y) for a border and the bottom and left edges (−y, −x) for a corner;
/// the wall builder turns the pieces so those edges meet the wall's borders. The meshes are made once and shared.
/// </remarks>
public static class CrackPieceMeshes
{
    /// <summary>Number of looks of each kind.</summary>
    public const int Looks = 3;

    /// <summary>Depth of the wall slab behind the wall's plane, in metres.</summary>
    public const float Thickness = 0.08f;

    private const float CrackZ = 0.0015f;
    private const float RimFront = 0.006f;
    private const float RimBack = -Thickness - 0.004f;
    private static readonly Color Surface = Color.White;
    private static readonly Color Crack = new(0.28f, 0.25f, 0.22f);
    private static readonly Color Broken = new(0.62f, 0.57f, 0.5f);

    private static readonly Lazy<Mesh[]> s_faces = new(() => Enumerable.Range(0, Looks).Select(MakeFace).ToArray());
    private static readonly Lazy<Mesh[]> s_cornerRims = new(() => Enumerable.Range(0, Looks).Select(l => MakeRim(CrackPieceKind.Corner, l)).ToArray());
    private static readonly Lazy<Mesh[]> s_borderRims = new(() => Enumerable.Range(0, Looks).Select(l => MakeRim(CrackPieceKind.Border, l)).ToArray());

    /// <summary>The face slab of look <paramref name="look"/> (0 to <see cref="Looks"/> − 1), its cracks drawn on the front.</summary>
    public static Mesh Face(int look) => s_faces.Value[Look(look)];

    /// <summary>The jagged rim of a corner or border piece.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="kind"/> is <see cref="CrackPieceKind.Middle"/>: middles have no rim.</exception>
    public static Mesh Rim(CrackPieceKind kind, int look) => kind switch
    {
        CrackPieceKind.Corner => s_cornerRims.Value[Look(look)],
        CrackPieceKind.Border => s_borderRims.Value[Look(look)],
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Only corners and borders have a rim."),
    };

    private static int Look(int look) => (int)((uint)look % Looks);

    private static Mesh MakeFace(int look)
    {
        var b = new WallMeshBuilder();
        b.Box(new Vector3(-0.5f, -0.5f, -Thickness), new Vector3(0.5f, 0.5f, 0f), Surface);
        var random = new RandomStream(1701 + look * 31);
        // one crack from edge to edge and a branch off it, a little in front of the face so it shows
        var main = CrackLine(EdgePoint(random, look % 4), EdgePoint(random, (look + 2) % 4), 6, 0.07f, random);
        Strip(b, main, 0.011f);
        var branchStart = main[main.Count / 2];
        var branch = CrackLine(branchStart, EdgePoint(random, (look + 1) % 4), 3, 0.05f, random);
        Strip(b, branch, 0.007f);
        return b.Build($"Crack Face {look}");
    }

    private static Mesh MakeRim(CrackPieceKind kind, int look)
    {
        var b = new WallMeshBuilder();
        var random = new RandomStream(4242 + look * 17 + (int)kind * 101);
        Band(b, random, Matrix3x2.Identity);
        if (kind == CrackPieceKind.Corner)
        {
            // the left edge's band is the bottom band turned a quarter back: (x, y) → (y, −x)
            Band(b, random, new Matrix3x2(0f, -1f, 1f, 0f, 0f, 0f));
        }
        return b.Build($"{kind} Rim {look}");
    }

    /// <summary>A jagged band along the cell's bottom edge, placed by <paramref name="turn"/> in the cell's plane.</summary>
    private static void Band(WallMeshBuilder b, RandomStream random, Matrix3x2 turn)
    {
        const int Teeth = 7;
        var xs = new float[Teeth + 1];
        var heights = new float[Teeth + 1];
        for (int k = 0; k <= Teeth; k++)
        {
            xs[k] = -0.5f + k / (float)Teeth + (k > 0 && k < Teeth ? random.Range(-0.04f, 0.04f) : 0f);
            heights[k] = k % 2 == 0 ? random.Range(0.1f, 0.19f) : random.Range(0.04f, 0.08f);
        }
        Vector3 At(float x, float y, float z)
        {
            var p = Vector2.Transform(new Vector2(x, y), turn);
            return new Vector3(p, z);
        }
        Vector3 Turned(Vector2 v) => new(Vector2.TransformNormal(v, turn), 0f);
        for (int k = 0; k < Teeth; k++)
        {
            float x0 = xs[k], x1 = xs[k + 1];
            float y0 = -0.5f + heights[k], y1 = -0.5f + heights[k + 1];
            b.Quad(At(x0, -0.5f, RimFront), At(x1, -0.5f, RimFront), At(x1, y1, RimFront), At(x0, y0, RimFront), Vector3.UnitZ, Surface);
            // the broken edge facing into the hole
            var inward = Vector2.Normalize(new Vector2(-(y1 - y0), x1 - x0));
            b.Quad(At(x0, y0, RimFront), At(x1, y1, RimFront), At(x1, y1, RimBack), At(x0, y0, RimBack), Turned(inward), Broken);
        }
    }

    private static Vector2 EdgePoint(RandomStream random, int edge)
    {
        float t = random.Range(-0.35f, 0.35f);
        return edge switch
        {
            0 => new Vector2(t, -0.5f),
            1 => new Vector2(0.5f, t),
            2 => new Vector2(t, 0.5f),
            _ => new Vector2(-0.5f, t),
        };
    }

    private static List<Vector2> CrackLine(Vector2 from, Vector2 to, int segments, float jitter, RandomStream random)
    {
        var points = new List<Vector2>(segments + 1) { from };
        var across = Vector2.Normalize(new Vector2(-(to - from).Y, (to - from).X));
        for (int i = 1; i < segments; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)segments) + across * random.Range(-jitter, jitter);
            points.Add(Vector2.Clamp(p, new Vector2(-0.49f), new Vector2(0.49f)));
        }
        points.Add(to);
        return points;
    }

    private static void Strip(WallMeshBuilder b, List<Vector2> line, float halfWidth)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var c = line[i + 1];
            var side = Vector2.Normalize(new Vector2(-(c - a).Y, (c - a).X)) * halfWidth;
            // kept inside the cell, so the merged wall is exactly the face's size
            Vector3 At(Vector2 p) => new(Vector2.Clamp(p, new Vector2(-0.5f), new Vector2(0.5f)), CrackZ);
            b.Quad(At(a - side), At(c - side), At(c + side), At(a + side), Vector3.UnitZ, Crack);
        }
    }
}
