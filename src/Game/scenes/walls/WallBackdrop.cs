using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Walls;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// The outside seen through the broken wall: sky, ground, skyline and the game's name, built behind the origin's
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
        var logo = scene.CreateObject("Logo", root.Transform);
        logo.Transform.LocalPosition = new Vector3(0f, 2.45f, -3.1f);
        logo.AddComponent(new TextLabel { Text = "ROOMBOXER", Size = 0.35f, Color = new Color(1f, 0.93f, 0.75f) });
        return root;
    }

    private static void Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = root.Scene.CreateObject(name, root.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
