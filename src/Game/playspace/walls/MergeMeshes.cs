using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace Playspace;

/// <summary>
/// Merges the meshes of a breakable wall's pieces into one mesh on the wall object: drawn with the pieces' material
/// and used, as a convex shape drawn in by <see cref="ColliderInset"/>, for the wall's collider.
/// </summary>
public sealed class MergeMeshes : Component
{
    private Material? _mat;
    private readonly List<MeshPart> _combiners = new();

    /// <summary>The material of the merged wall: the shared material of the renderer given to the last merge.</summary>
    public Material? Mat => _mat;

    /// <summary>The meshes merged so far with their placements; the list only grows.</summary>
    public IReadOnlyList<MeshPart> Combiners => _combiners;

    /// <summary>
    /// Metres the collider keeps inside the merged mesh on every side, so a wall that fills its opening does not
    /// touch the floor, ceiling and side walls around it (0 by default).
    /// </summary>
    public float ColliderInset { get; set; }

    /// <summary>
    /// Moves the filters' objects under <paramref name="mergeParent"/>, merges their meshes into one in
    /// <paramref name="mergeParent"/>'s space (taken as unrotated and unscaled), gives it to the parent's mesh
    /// filter, renderer and mesh collider, and destroys the parent's children at the end of the frame.
    /// </summary>
    /// <returns>The merged mesh; empty when there was nothing to merge (the collider then has no shape).</returns>
    public Mesh RunMerging(Transform mergeParent, IReadOnlyList<MeshFilter> meshFilters, MeshRenderer? meshRenderer)
    {
        ArgumentNullException.ThrowIfNull(mergeParent);
        ArgumentNullException.ThrowIfNull(meshFilters);
        _mat = meshRenderer?.SharedMaterial;
        var origin = mergeParent.Position;
        // once to its size, not by doublings that leave the smaller arrays behind
        _combiners.EnsureCapacity(_combiners.Count + meshFilters.Count);
        foreach (var filter in meshFilters)
        {
            if (filter is null || filter.IsDestroyed)
            {
                continue;
            }
            var t = filter.Transform;
            t.SetParent(mergeParent, true);
            if (filter.SharedMesh is { } mesh)
            {
                var placement = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position - origin);
                _combiners.Add(new MeshPart(mesh, placement));
            }
        }
        // the scene's kept storage when it has some: no new arrays at the throw
        var merged = Scene.FindSystem<MergedWallStorage>()?.Take() is { } kept ? Mesh.MergeInto(kept, _combiners) : Mesh.Merge(_combiners, "Merged Wall");

        var target = mergeParent.SceneObject;
        (target.GetComponent<MeshFilter>() ?? target.AddComponent<MeshFilter>()).Mesh = merged;
        (target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>()).SharedMaterial = _mat;
        var collider = target.GetComponent<MeshCollider>() ?? target.AddComponent<MeshCollider>();
        // a convex collider needs only the corners of the solid, not every vertex of every piece
        var corners = Fracture.SolidCorners(merged);
        if (corners.Length >= 4)
        {
            collider.Convex = true;
            collider.SetMesh(Inset(corners, merged.Bounds), Array.Empty<int>());
        }
        else
        {
            Log.Warning($"[MergeMeshes] Nothing to merge into '{target.Name}': the wall is empty.");
        }

        for (int i = mergeParent.ChildCount - 1; i >= 0; i--)
        {
            Destroy(mergeParent.GetChild(i).SceneObject);
        }
        return merged;
    }

    /// <summary>The points pulled towards the middle of <paramref name="bounds"/> by <see cref="ColliderInset"/> on each axis.</summary>
    private Vector3[] Inset(Vector3[] vertices, Bounds bounds)
    {
        if (ColliderInset <= 0f)
        {
            return vertices;
        }
        var centre = bounds.Center;
        var half = bounds.Extents;
        var factor = new Vector3(Shrink(half.X), Shrink(half.Y), Shrink(half.Z));
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = centre + (vertices[i] - centre) * factor;
        }
        return vertices;

        float Shrink(float h) => h > ColliderInset * 2f ? (h - ColliderInset) / h : 0.5f;
    }
}
