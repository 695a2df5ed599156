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
    private readonly HashSet<PlayspaceAnchor> _dressed = new();
    private readonly List<(MeshFilter Filter, Vector3 Size)> _surfaces = new();

    /// <summary>The room channel whose anchors are dressed.</summary>
    public PlayspaceTopic? Topic { get; set; }

    /// <summary>Called once when the floor has been dressed, with its world bounds.</summary>
    public Action<Bounds>? FloorDressed { get; set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Topic is null || Topic.Anchors.Count == _dressed.Count)
        {
            return;
        }
        bool added = false;
        foreach (var anchor in Topic.Anchors)
        {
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
        foreach (var (filter, size) in _surfaces)
        {
            occluders.Add(new(filter.Transform.LocalToWorldMatrix, size * 0.5f));
        }
        foreach (var (filter, _) in _surfaces)
        {
            AmbientOcclusionBaker.Bake(filter.Mesh!, filter.Transform.LocalToWorldMatrix, occluders);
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
        filter.Mesh = frame ? Primitives.Box(size) : RoomSurfaceMesh.Box(size, 0.25f, obj.Transform.LossyScale);
        if (!frame)
        {
            _surfaces.Add((filter, size));
        }
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (label is not (PlayspaceClass.Label.DoorFrame or PlayspaceClass.Label.WindowFrame))
        {
            obj.AddComponent<BoxCollider>().Size = size;
        }
        if (label == PlayspaceClass.Label.Floor)
        {
            FloorDressed?.Invoke(obj.GetComponent<MeshRenderer>()!.Bounds);
        }
    }
}
