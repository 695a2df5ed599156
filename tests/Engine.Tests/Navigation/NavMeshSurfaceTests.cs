/*
 * Tests how a NavMeshSurface gathers geometry from the objects below it and manages the mesh it
 * registers with the navigation system. Each scene puts colliders or a LocalNavGeometry under the
 * surface, calls BuildNavMesh, then samples the mesh or looks at the registered ones. Changes made
 * under the surface show up only after the next BuildNavMesh, so the tests build again after each
 * change they want to see.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavMeshSurfaceTests
{
    /// <summary>
    /// Parents the object to the surface, which is what brings its colliders into the build, and
    /// then places it.
    /// </summary>
    private static SceneObject Child(Scene scene, NavMeshSurface surface, string name, Vector3 position)
    {
        var o = scene.CreateObject(name, surface.Transform);
        o.Transform.Position = position;
        return o;
    }

    [Fact]
    public void CollidersUnderTheSurfaceShapeTheMeshAndTriggersDoNot()
    {
        using var scene = new Scene("Colliders");
        var surface = scene.CreateObject("Surface").AddComponent<NavMeshSurface>();
        Child(scene, surface, "Floor", new Vector3(5f, -0.1f, 5f)).AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        Child(scene, surface, "Ball", new Vector3(2f, 0.5f, 5f)).AddComponent<SphereCollider>().Radius = 0.5f;
        var log = Child(scene, surface, "Log", new Vector3(7f, 0.3f, 5f)).AddComponent<CapsuleCollider>();
        log.Radius = 0.3f;
        log.Height = 2f;
        // Direction 0 lays the capsule along x. That is why the checks below find the floor
        // blocked near x 7.9 but open 0.7 m to the side at z 5.7.
        log.Direction = 0;
        var crate = new NavMeshGeometry();
        // A unit cube about the origin, used only as a source of vertices and indices for the mesh
        // collider. The object's position lifts it onto the floor.
        crate.AddBox(Vector3.Zero, Vector3.One, Matrix4x4.Identity);
        Child(scene, surface, "Crate", new Vector3(5f, 0.5f, 2f)).AddComponent<MeshCollider>().SetMesh(crate.Vertices.ToArray(), crate.Indices.ToArray());
        var zone = Child(scene, surface, "Zone", new Vector3(5f, 1f, 8f)).AddComponent<BoxCollider>();
        zone.Size = new Vector3(2f, 2f, 2f);
        // The zone reaches from the floor to 2 m up, so it would block the floor at (5, 8) if it
        // counted as solid.
        zone.IsTrigger = true;

        surface.BuildNavMesh();
        var mesh = surface.NavMeshData!;
        const float r = 0.3f;

        // The edge is expected 0.5 + 0.3 = 0.8 m from the ball's centre, so a range of 0.74 must
        // miss and one of 0.86 must hit.
        Assert.False(mesh.SamplePosition(new Vector3(2f, 0f, 5f), 0.5f + r - 0.06f, out _));   // the ball, grown by the radius
        Assert.True(mesh.SamplePosition(new Vector3(2f, 0f, 5f), 0.5f + r + 0.06f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(7.9f, 0f, 5f), 0.3f, out _));             // along the lying capsule
        Assert.True(mesh.SamplePosition(new Vector3(7f, 0f, 5.7f), 0.05f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(5f, 0f, 2f), 0.5f, out _));               // the crate
        Assert.True(mesh.SamplePosition(new Vector3(5f, 0f, 8f), 0.01f, out _));               // under the trigger
    }

    [Fact]
    public void AddDataRegistersTheMeshAndLaterBuildsReplaceItInPlace()
    {
        using var world = new NavSceneFixture(build: false);
        var navigation = world.Navigation;
        Assert.Empty(navigation.Meshes); // nothing built yet, so nothing to register

        world.Surface.BuildNavMesh();
        var first = world.Surface.NavMeshData;
        Assert.Same(first, Assert.Single(navigation.Meshes));

        // nothing changed under the surface: the mesh it would build is the one it has
        world.Surface.BuildNavMesh();
        Assert.Same(first, world.Surface.NavMeshData);

        world.AddBox(5f, 5f, 1f, 1f, 1f);
        world.Surface.BuildNavMesh();
        Assert.NotSame(first, world.Surface.NavMeshData);
        // Single also proves that the old mesh was taken out when the new one went in.
        Assert.Same(world.Surface.NavMeshData, Assert.Single(navigation.Meshes));
        var second = world.Surface.NavMeshData;
        // The geometry is unchanged here, so this shows that a change of settings alone also
        // forces a new mesh.
        world.Surface.AgentRadius += 0.05f;
        world.Surface.BuildNavMesh();
        Assert.NotSame(second, world.Surface.NavMeshData);

        world.Surface.RemoveData();
        Assert.Empty(navigation.Meshes);
        // AddData registers the mesh again without a build, so RemoveData leaves the surface its
        // data.
        world.Surface.AddData();
        Assert.Single(navigation.Meshes);
        world.Surface.Enabled = false;
        Assert.Empty(navigation.Meshes);
    }

    [Fact]
    public void AFailedBuildLogsAnErrorAndKeepsThePreviousMesh()
    {
        using var world = new NavSceneFixture();
        var before = world.Surface.NavMeshData;
        var huge = world.Scene.CreateObject("Field", world.Surface.Transform).AddComponent<LocalNavGeometry>();
        // A 500 m square is too large for one build, which makes the next BuildNavMesh fail.
        huge.Local.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 500), new Vector3(500, 0, 500), new Vector3(500, 0, 0));
        // Capture starts after the setup, so the single error counted below belongs to the failed
        // build.
        using var log = Log.Capture();

        world.Surface.BuildNavMesh();

        Assert.Same(before, world.Surface.NavMeshData);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.StartsWith("[NavMeshSurface]", log.Of(LogLevel.Error)[0]);
    }

    [Fact]
    public void AGeometrySourceSpeaksForTheCollidersUnderIt()
    {
        // a one-sided ceiling quad facing down, with a thin physics slab under its object: the slab's top must not
        // become a walkable floor above the room
        using var scene = new Scene("Sources");
        var surface = scene.CreateObject("Surface").AddComponent<NavMeshSurface>();
        Child(scene, surface, "Floor", new Vector3(5f, -0.1f, 5f)).AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        var ceiling = Child(scene, surface, "Ceiling", new Vector3(5f, 2.5f, 5f));
        var quad = ceiling.AddComponent<LocalNavGeometry>();
        quad.Local.AddQuad(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f));
        var slab = scene.CreateObject("Slab", ceiling.Transform);
        // Centred on the ceiling, the 0.1 m slab has its top at 2.55 m, just above the quad.
        slab.Transform.LocalPosition = Vector3.Zero;
        slab.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.1f, 10f);

        surface.BuildNavMesh();

        // The highest point of the mesh is the floor, so nothing was baked on top of the slab.
        Assert.InRange(surface.NavMeshData!.BoundsMax.Y, -0.01f, 0.05f);
        Assert.True(surface.NavMeshData.SamplePosition(new Vector3(5f, 2.4f, 5f), 3f, out var hit));
        Assert.InRange(hit.Position.Y, -0.01f, 0.05f);

        quad.Enabled = false; // without its source the slab is an ordinary collider again, and its top is open
        surface.BuildNavMesh();
        Assert.True(surface.NavMeshData!.BoundsMax.Y > 2.5f);
    }
}
