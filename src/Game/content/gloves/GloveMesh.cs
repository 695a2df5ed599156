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

    private static readonly Lazy<Mesh> s_palm = new(() => Ellipsoid("Glove Palm", new Vector3(0.054f, 0.044f, 0.06f), Vector3.Zero, Leather));
    private static readonly Lazy<Mesh> s_fingers = new(() => Ellipsoid("Glove Fingers", new Vector3(0.055f, 0.034f, 0.05f), new Vector3(0f, 0f, 0.04f), Leather));
    private static readonly Lazy<Mesh> s_thumb = new(() => Ellipsoid("Glove Thumb", new Vector3(0.019f, 0.019f, 0.038f), new Vector3(0f, 0f, 0.03f), Leather));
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

    /// <summary>An ellipsoid of <paramref name="radii"/> centred at <paramref name="centre"/>, with true ellipsoid normals.</summary>
    private static Mesh Ellipsoid(string name, Vector3 radii, Vector3 centre, Color color)
    {
        var unit = Primitives.Sphere(1f, 20, 14);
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
        return mesh;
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
