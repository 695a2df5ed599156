using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Gloves;

/// <summary>
/// The boxing glove, made in code: a padded back of the hand, a finger pad that curls under it into the fist, a
/// thumb and a wrist cuff, each a part on its own bone so the grip clips can open and close the glove.
/// </summary>
/// <remarks>
/// The glove's frame: knuckles along +z, the back of the hand up (+y), palm down. The left glove's thumb is on
/// its +x side, the right glove's on −x. The meshes are made once and shared by both gloves.
/// </remarks>
public static class GloveMesh
{
    public const string Palm = "Glove Palm";
    public const string Fingers = "Glove Fingers";
    public const string Thumb = "Glove Thumb";
    public const string Cuff = "Glove Cuff";

    /// <summary>Knuckle pivot of the finger pad, relative to the palm.</summary>
    public static readonly Vector3 FingersPivot = new(0f, 0.004f, 0.035f);

    /// <summary>Half extents of the closed fist (width, height, length without the cuff), for the collider.</summary>
    public static readonly Vector3 FistHalfExtents = new(0.056f, 0.05f, 0.075f);

    /// <summary>The glove's main colour (vertex colours; the material tints them).</summary>
    public static readonly Color Leather = new(0.78f, 0.1f, 0.09f);

    /// <summary>The cuff's colour.</summary>
    public static readonly Color CuffColor = new(0.93f, 0.92f, 0.88f);

    // The gloves sit a hand's length from the eye, so each triangle covers many of a software GL's bins: the big
    // pads keep 18 slices (their outline stays round), the small thumb needs fewer.
    private static readonly Lazy<Mesh> s_palm = new(() => Ellipsoid("Glove Palm", new Vector3(0.054f, 0.044f, 0.06f), Vector3.Zero, Leather, 18, 12));
    private static readonly Lazy<Mesh> s_fingers = new(() => Ellipsoid("Glove Fingers", new Vector3(0.055f, 0.034f, 0.05f), new Vector3(0f, 0f, 0.04f), Leather, 18, 12));
    private static readonly Lazy<Mesh> s_thumb = new(() => Ellipsoid("Glove Thumb", new Vector3(0.019f, 0.019f, 0.038f), new Vector3(0f, 0f, 0.03f), Leather, 16, 8));
    private static readonly Lazy<Mesh> s_cuff = new(() => CuffMesh());

    /// <summary>The thumb's pivot relative to the palm, for one side.</summary>
    public static Vector3 ThumbPivot(bool left) => new(left ? 0.046f : -0.046f, -0.012f, -0.005f);

    /// <summary>
    /// Builds the glove's bones under <paramref name="hand"/> and a renderer on it that draws them.
    /// </summary>
    public static SkinnedMeshRenderer Build(SceneObject hand, bool left, Material material)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var scene = hand.Scene;
        var palm = scene.CreateObject(Palm, hand.Transform);
        var fingers = scene.CreateObject(Fingers, palm.Transform);
        fingers.Transform.LocalPosition = FingersPivot;
        var thumb = scene.CreateObject(Thumb, palm.Transform);
        thumb.Transform.LocalPosition = ThumbPivot(left);
        var cuff = scene.CreateObject(Cuff, hand.Transform);
        cuff.Transform.LocalPosition = new Vector3(0f, -0.002f, -0.085f);

        var renderer = hand.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.AddPart(palm.Transform, s_palm.Value);
        renderer.AddPart(fingers.Transform, s_fingers.Value);
        renderer.AddPart(thumb.Transform, s_thumb.Value);
        renderer.AddPart(cuff.Transform, s_cuff.Value);
        return renderer;
    }

    /// <summary>The meshes of one glove's parts (palm, fingers, thumb, cuff), as <see cref="Build"/> attaches them.</summary>
    public static IReadOnlyList<Mesh> PartMeshes => [s_palm.Value, s_fingers.Value, s_thumb.Value, s_cuff.Value];

    /// <summary>
    /// An ellipsoid of <paramref name="radii"/> centred at <paramref name="centre"/>, with true ellipsoid normals and a
    /// coarse surface of every other ring and slice for the shadow map.
    /// </summary>
    private static Mesh Ellipsoid(string name, Vector3 radii, Vector3 centre, Color color, int slices, int stacks)
    {
        var unit = Primitives.Sphere(1f, slices, stacks);
        var vertices = unit.Vertices;
        var normals = unit.Normals;
        var scaled = new Vector3[vertices.Length];
        var bent = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            scaled[i] = vertices[i] * radii + centre;
            // a surface scaled by r has normals scaled by 1 / r
            bent[i] = Vector3.Normalize(normals[i] / radii);
        }
        var mesh = new Mesh(name);
        mesh.Set(scaled, unit.Triangles, bent, unit.Uv, Fill(vertices.Length, color));
        mesh.CoarseTriangles = CoarseSphere(scaled, bent, slices, stacks);
        return mesh;
    }

    /// <summary>
    /// Triangles over every other ring and slice of a sphere made by <see cref="Primitives.Sphere"/>: its rings run
    /// pole to pole, <paramref name="slices"/> + 1 vertices each, the equator's ring twice (ring k of the upper half is
    /// row k, of the lower half row k + 1). Each triangle faces along its corners' normals.
    /// </summary>
    private static int[] CoarseSphere(Vector3[] vertices, Vector3[] normals, int slices, int stacks)
    {
        int row = slices + 1;
        int Row(int ring) => ring <= stacks / 2 ? ring : ring + 1;
        var triangles = new List<int>();
        void Add(int a, int b, int c)
        {
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (face.LengthSquared() < 1e-14f)
            {
                return; // at a pole
            }
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f)
            {
                (b, c) = (c, b);
            }
            triangles.AddRange([a, b, c]);
        }
        for (int ring = 0; ring < stacks; ring += 2)
        {
            int next = Math.Min(ring + 2, stacks);
            for (int s = 0; s < slices; s += 2)
            {
                int s1 = Math.Min(s + 2, slices);
                int a = Row(ring) * row + s, b = Row(ring) * row + s1;
                int c = Row(next) * row + s, d = Row(next) * row + s1;
                Add(a, c, d);
                Add(a, d, b);
            }
        }
        return triangles.ToArray();
    }

    private static Mesh CuffMesh()
    {
        // a short cylinder along z: the cuff of the glove around the wrist, with a red band at the hand's end
        var cylinder = Primitives.Cylinder(0.043f, 0.075f, 20);
        var turn = Rotation.Euler(90f, 0f, 0f);
        var vertices = cylinder.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray();
        var normals = cylinder.Normals.Select(n => Vector3.Transform(n, turn)).ToArray();
        var colors = vertices.Select(v => v.Z > 0.025f ? Leather : CuffColor).ToArray();
        var mesh = new Mesh("Glove Cuff");
        mesh.Set(vertices, cylinder.Triangles, normals, cylinder.Uv, colors);
        return mesh;
    }

    private static Color[] Fill(int count, Color color)
    {
        var colors = new Color[count];
        Array.Fill(colors, color);
        return colors;
    }
}
