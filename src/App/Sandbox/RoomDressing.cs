using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr.RoomModel;
using RoomBoxer.Game.Content.Materials;

namespace RoomBoxer.App.Sandbox;

/// <summary>
/// Makes the room's anchors visible and solid: every anchor on the room channel gets a lit box (a thin slab for
/// floor, walls and ceiling, the volume for furniture) in its class's material, and a matching static collider;
/// the boxes' corners and contact areas get baked ambient occlusion.
/// </summary>
public sealed class RoomDressing : Component
{
    /// <summary>
    /// How many vertices the room's surfaces may have in all, cut into the grid that shows baked occlusion. A built-in
    /// room has 4,000 to 9,000; a map at the anchor limit could have millions, and its bake would take minutes. The
    /// surfaces past the budget are plain boxes (one mesh per distinct size), still occluding the others.
    /// </summary>
    public const int BakedVertexBudget = 50_000;

    private readonly HashSet<PlayspaceAnchor> _dressed = new();
    // a baked surface keeps its full grid, which every bake writes into; the filter draws it thinned
    private readonly List<(MeshFilter Filter, Vector3 Size, Mesh? Grid, Vector3 Scale)> _surfaces = new();
    private readonly Dictionary<Vector3, Mesh> _plainBoxes = new();
    private int _bakedVertices;
    private bool _overBudgetLogged;

    /// <summary>The room channel whose anchors are dressed.</summary>
    public PlayspaceTopic? Topic { get; set; }

    /// <summary>Called once when the floor has been dressed, with its world bounds.</summary>
    public Action<Bounds>? FloorDressed { get; set; }

    // the size of a baked surface's grid cells, in metres
    private const float Cell = 0.25f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Topic is null || Topic.Anchors.Count == _dressed.Count)
        {
            return;
        }
        bool added = false;
        // by index: a list read through its interface boxes an enumerator each frame
        var anchors = Topic.Anchors;
        for (int i = 0; i < anchors.Count; i++)
        {
            var anchor = anchors[i];
            if (anchor && _dressed.Add(anchor))
            {
                Dress(anchor);
                added = true;
            }
        }
        if (added)
        {
            BakeOcclusion();
        }
    }

    /// <summary>Darkens the room's corners and the floor under furniture: every surface sees all the others as occluders.</summary>
    private void BakeOcclusion()
    {
        var occluders = new List<AmbientOcclusionBaker.Occluder>(_surfaces.Count);
        foreach (var (filter, size, _, _) in _surfaces)
        {
            occluders.Add(new(filter.Transform.LocalToWorldMatrix, size * 0.5f));
        }
        var grid = new OccluderGrid(occluders);
        foreach (var (filter, size, mesh, scale) in _surfaces)
        {
            if (mesh is not null)
            {
                AmbientOcclusionBaker.Bake(mesh, filter.Transform.LocalToWorldMatrix, grid);
                filter.Mesh = RoomSurfaceMesh.Thinned(mesh, size, Cell, scale);
            }
        }
    }

    private void Dress(PlayspaceAnchor anchor)
    {
        var label = anchor.Classes.Count > 0 ? anchor.Classes[0] : PlayspaceClass.Label.Unknown;
        var material = RoomMaterials.For(label, anchor.SceneObject.Name);
        SceneObject obj;
        Vector3 size;
        Vector3 centre;
        // Volumes carry the headset's volume component and a unit-box child scaled to the volume; everything
        // else is a plane (its flag is only settled when the anchor starts, which may be after this frame).
        bool volume = anchor.GetComponent<SceneVolume>() is not null && anchor.Transform.ChildCount > 0;
        if (!volume)
        {
            // A plane faces along its anchor's +z into the room: the slab sits just behind the surface.
            obj = Scene.CreateObject("Dressing", anchor.Transform);
            var scale = anchor.Scale;
            float thickness = label == PlayspaceClass.Label.Floor || label == PlayspaceClass.Label.Ceiling ? 0.06f : 0.04f;
            size = new Vector3(scale.X, scale.Y, thickness);
            centre = new Vector3(0f, 0f, -thickness * 0.5f);
            if (label is PlayspaceClass.Label.DoorFrame or PlayspaceClass.Label.WindowFrame)
            {
                // Frames stand slightly proud of their wall so they show.
                centre = new Vector3(0f, 0f, 0.01f);
                size = new Vector3(scale.X, scale.Y, 0.02f);
            }
        }
        else
        {
            obj = Scene.CreateObject("Dressing", anchor.Transform.GetChild(0));
            size = Vector3.One;
            centre = Vector3.Zero;
        }
        obj.Transform.LocalPosition = centre;
        bool frame = label is PlayspaceClass.Label.DoorFrame or PlayspaceClass.Label.WindowFrame;
        var filter = obj.AddComponent<MeshFilter>();
        if (frame)
        {
            filter.Mesh = Primitives.Box(size);
        }
        else
        {
            var lossy = obj.Transform.LossyScale;
            Mesh? grid = null;
            if (_bakedVertices + RoomSurfaceMesh.VertexCount(size, Cell, lossy) <= BakedVertexBudget)
            {
                grid = RoomSurfaceMesh.Box(size, Cell, lossy);
                filter.Mesh = grid;
                _bakedVertices += grid.VertexCount;
            }
            else
            {
                if (!_overBudgetLogged)
                {
                    _overBudgetLogged = true;
                    Log.WarningFormat("RoomDressing: the room's surfaces pass {0} vertices; later ones get no baked occlusion", BakedVertexBudget);
                }
                // a plain box is never baked, so every surface of one size can draw the same mesh
                if (!_plainBoxes.TryGetValue(size, out var plain))
                {
                    plain = RoomSurfaceMesh.Box(size, float.PositiveInfinity);
                    _plainBoxes.Add(size, plain);
                }
                filter.SharedMesh = plain;
            }
            _surfaces.Add((filter, size, grid, lossy));
        }
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (label is not (PlayspaceClass.Label.DoorFrame or PlayspaceClass.Label.WindowFrame))
        {
            // sized before it is added, so the collider is paired in the broad phase once
            obj.AddComponent(new BoxCollider { Size = size });
        }
        if (label == PlayspaceClass.Label.Floor)
        {
            FloorDressed?.Invoke(obj.GetComponent<MeshRenderer>()!.Bounds);
        }
    }
}
