using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Walls;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// The outside seen through the broken wall: sky, ground and a skyline, built behind the origin's
/// plane (local −z). The wall detector stands it at the foot of the hit wall, turned like it.
/// </summary>
public static class WallBackdrop
{
    public static SceneObject Create(Scene scene, string name = "Outside Backdrop")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        Part(root, "Sky", OutsideMeshes.Sky(16f, 7f, 3.2f), new Material(ShaderKind.Unlit, "Outside Sky"));
        Part(root, "Ground", OutsideMeshes.Ground(16f, 3.2f), new Material(ShaderKind.Lit, "Outside Ground"));
        Part(root, "Skyline", OutsideMeshes.Skyline(14f, 2.6f, 77), new Material(ShaderKind.Unlit, "Outside Skyline"));
        return root;
    }

    private static void Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = root.Scene.CreateObject(name, root.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
