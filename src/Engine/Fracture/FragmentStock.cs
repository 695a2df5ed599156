using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Fracture;

/// <summary>
/// Fragment objects made ahead for a scene's breaks: each one switched off, with its mesh filter, renderer, body and
/// convex collider already added, so a break fills them in instead of making objects and components in its frame.
/// </summary>
/// <remarks>A stock fragment's mesh has room for <see cref="VertexRoom"/> vertices: a cell that needs fewer leaves the
/// rest at its centre, as empty triangles that draw nothing. Fill it with <see cref="Fracture.PrepareFragments"/>. Each fragment is handed out once; a break that
/// needs more than are left makes the rest itself.</remarks>
public sealed class FragmentStock : SceneSystem
{
    /// <summary>Vertices a stock fragment's mesh and collider hold without growing: more than the busiest cell has.</summary>
    internal const int VertexRoom = 128;

    /// <summary>Triangle indices a stock fragment's mesh holds: a cell's fans have fewer than three per vertex.</summary>
    internal const int IndexRoom = 3 * VertexRoom;

    private readonly Stack<Fragment> _fragments = new();
    private SceneObject? _root;

    /// <summary>Fragments not handed out yet.</summary>
    public int Count => _fragments.Count;

    internal void Fill(int count)
    {
        if (_root is null || _root.IsDestroyed)
        {
            _root = Scene.CreateObject("Fragment Stock");
            _root.SetActive(false);
        }
        var made = new List<Fragment>(count);
        for (int i = _fragments.Count; i < count; i++)
        {
            var obj = Scene.CreateObject("Fragment", _root.Transform);
            // room for the largest cell: a break fills the mesh and the collider's hull in place
            var mesh = new Mesh("Fragment");
            mesh.Set(new Vector3[VertexRoom], new int[IndexRoom], new Vector3[VertexRoom], null, new Color[VertexRoom]);
            var collider = new MeshCollider { Convex = true };
            collider.ReserveHull(VertexRoom, IndexRoom);
            made.Add(new Fragment(
                obj,
                obj.AddComponent<MeshFilter>(),
                obj.AddComponent<MeshRenderer>(),
                obj.AddComponent<Rigidbody>(),
                obj.AddComponent(collider),
                mesh));
        }
        // the first made is handed out first
        for (int i = made.Count - 1; i >= 0; i--)
        {
            _fragments.Push(made[i]);
        }
        if (made.Count > 0)
        {
            // switched on once, shapeless, the fragments' bodies get their simulation bodies now and keep them, switched
            // off, for the break: it then finds them made and the world's book-keeping grown for as many bodies
            _root.SetActive(true);
            _root.SetActive(false);
        }
    }

    /// <summary>The next unused fragment, or null when none is left (or it went with its scene object).</summary>
    internal Fragment? Take()
    {
        while (_fragments.Count > 0)
        {
            var f = _fragments.Pop();
            if (!f.Object.IsDestroyed)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>One fragment made ahead: its object and the components a fragment carries.</summary>
    internal sealed record Fragment(SceneObject Object, MeshFilter Filter, MeshRenderer Renderer, Rigidbody Body, MeshCollider Collider, Mesh Mesh);
}
