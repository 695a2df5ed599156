using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr.RoomModel;

namespace RoomBoxer.App.Sandbox;

/// <summary>
/// Makes the room's anchors visible and solid: every anchor on the room channel gets a lit box (a thin slab for
/// floor, walls and ceiling, the volume for furniture) coloured by its class, and a matching static collider.
/// </summary>
public sealed class RoomDressing : Component
{
    private readonly HashSet<PlayspaceAnchor> _dressed = new();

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
        foreach (var anchor in Topic.Anchors)
        {
            if (anchor && _dressed.Add(anchor))
            {
                Dress(anchor);
            }
        }
    }

    private void Dress(PlayspaceAnchor anchor)
    {
        var label = anchor.Classes.Count > 0 ? anchor.Classes[0] : PlayspaceClass.Label.Unknown;
        var material = new Material(ShaderKind.Lit, $"Room {label}") { Color = ColourOf(label) };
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
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Box(size);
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

    private static Color ColourOf(PlayspaceClass.Label label) => label switch
    {
        PlayspaceClass.Label.Floor => new Color(0.52f, 0.40f, 0.29f),
        PlayspaceClass.Label.Ceiling => new Color(0.92f, 0.91f, 0.88f),
        PlayspaceClass.Label.Wall => new Color(0.80f, 0.78f, 0.72f),
        PlayspaceClass.Label.Couch => new Color(0.33f, 0.37f, 0.55f),
        PlayspaceClass.Label.Desk => new Color(0.50f, 0.35f, 0.22f),
        PlayspaceClass.Label.DoorFrame => new Color(0.42f, 0.28f, 0.18f),
        PlayspaceClass.Label.WindowFrame => new Color(0.62f, 0.78f, 0.92f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };
}
