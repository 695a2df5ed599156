using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Materials;
using Playspace;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// A small fixed scene for checking and timing the renderer: a textured floor, a wall, a box standing on the floor
/// under the lamp, a tilted box whose edge crosses the view, and a camera looking down at them.
/// </summary>
internal static class ReferenceScene
{
    /// <summary>Where the lamp hangs.</summary>
    public static readonly Vector3 Lamp = new(0f, 2.4f, 0.2f);

    /// <summary>Builds the scene; the standing box's footprint is x and z in [−0.25, 0.25].</summary>
    public static Scene Build()
    {
        var scene = new Scene("Reference");
        var camera = scene.CreateObject("Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.7f, -2.2f), RoomBoxer.Engine.Mathematics.Rotation.Euler(32f, 0f, 0f));
        camera.AddComponent<Camera>();
        Box(scene, "Floor", new Vector3(0f, -0.03f, 0.5f), new Vector3(6f, 0.06f, 6f), RoomMaterials.For(PlayspaceClass.Label.Floor));
        Box(scene, "Wall", new Vector3(0f, 1.2f, 2.5f), new Vector3(6f, 2.4f, 0.1f), RoomMaterials.For(PlayspaceClass.Label.Wall));
        Box(scene, "Box", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Material(ShaderKind.Lit, "Box") { Color = new RoomBoxer.Engine.Mathematics.Color(0.8f, 0.3f, 0.2f) });
        var tilted = Box(scene, "Tilted", new Vector3(1.1f, 0.6f, 0.6f), new Vector3(0.4f, 1.2f, 0.4f), new Material(ShaderKind.Lit, "Tilted") { Color = new RoomBoxer.Engine.Mathematics.Color(0.95f, 0.95f, 0.9f) });
        tilted.Transform.Rotation = RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 0f, 17f);
        return scene;
    }

    private static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = RoomSurfaceMesh.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
