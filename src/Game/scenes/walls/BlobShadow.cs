using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>A soft dark disc on the floor under a moving object, kept there by a <see cref="BlobShadowRaycaster"/>.</summary>
public static class BlobShadow
{
    /// <summary>Radius of the disc in metres.</summary>
    public const float Radius = 0.32f;

    /// <summary>Gives <paramref name="owner"/> a shadow disc (a root object of its own, so it does not turn with the owner) and the raycaster that places it.</summary>
    public static BlobShadowRaycaster Attach(SceneObject owner, int floorLayers)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var disc = owner.Scene.CreateObject($"{owner.Name} Blob Shadow");
        disc.Transform.Position = owner.Transform.Position;
        disc.AddComponent<MeshFilter>().Mesh = Primitives.Cylinder(Radius, 0.004f, 20);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Transparent, "Blob Shadow") { Color = new Color(0f, 0f, 0f, 0.4f) };
        return owner.AddComponent(new BlobShadowRaycaster
        {
            FloorLayer = floorLayers,
            BlobShadow = disc.Transform,
            VisualOffset = new Vector3(0f, 0.004f, 0f),
        });
    }
}
