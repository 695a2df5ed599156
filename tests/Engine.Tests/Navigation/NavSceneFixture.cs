/*
 * Provides a ready scene for navigation tests: a NavTestRoom's geometry under a NavMeshSurface,
 * baked in the constructor unless build is false. LocalNavGeometry feeds shapes to the surface
 * without needing colliders. Boxes added later are children of the surface but enter the mesh only
 * when the caller builds again. Dispose the fixture to dispose its scene.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

/// <summary>Geometry given in the object's local space, as a collider or mesh filter would give it.</summary>
internal sealed class LocalNavGeometry : Component, INavGeometrySource
{
    public NavMeshGeometry Local { get; } = new();

    public void CollectNavGeometry(NavMeshGeometry geometry)
    {
        var verts = Local.Vertices.ToArray();
        var indices = Local.Indices.ToArray();
        // The matrix is read at collection time, so an object that has moved is baked at its new
        // place on the next build.
        geometry.AddMesh(verts, indices, Transform.LocalToWorldMatrix);
    }
}

/// <summary>A scene with a walled room under a navigation surface, and helpers to add furniture and agents.</summary>
internal sealed class NavSceneFixture : IDisposable
{
    public const float Frame = 1f / 90f;

    public NavSceneFixture(float width = 10f, float depth = 10f, bool build = true)
    {
        Scene = new Scene("Navigation");
        var root = Scene.CreateObject("Room");
        Surface = root.AddComponent<NavMeshSurface>();
        var room = Scene.CreateObject("Walls and floor", root.Transform).AddComponent<LocalNavGeometry>();
        room.Local.AddGeometry(new NavTestRoom(width, depth).Geometry());
        if (build)
        {
            Surface.BuildNavMesh();
        }
    }

    public Scene Scene { get; }
    public NavMeshSurface Surface { get; }
    public NavigationSystem Navigation => Scene.GetSystem<NavigationSystem>();

    public SceneObject AddBox(float x, float z, float sizeX, float height, float sizeZ)
    {
        var box = Scene.CreateObject("Box", Surface.Transform);
        // The box mesh is centred on its origin, so lifting it by half its height stands it on the
        // floor.
        box.Transform.Position = new Vector3(x, height * 0.5f, z);
        box.AddComponent<LocalNavGeometry>().Local.AddBox(Vector3.Zero, new Vector3(sizeX, height, sizeZ), Matrix4x4.Identity);
        return box;
    }

    public NavMeshAgent AddAgent(Vector3 position, Action<NavMeshAgent>? setup = null)
    {
        var obj = Scene.CreateObject("Agent");
        obj.Transform.Position = position;
        var agent = new NavMeshAgent();
        // Setup runs before the agent joins its object, so the component already has its values,
        // such as speed, when it is attached.
        setup?.Invoke(agent);
        obj.AddComponent(agent);
        return agent;
    }

    public void Run(float seconds) => Scene.RunSeconds(seconds, Frame);

    public void Dispose() => Scene.Dispose();
}
