/*
 * Waits for the room map, then puts three crates and two balls on the primary floor region, once.
 * OnEnabled registers with PlayspaceTopic, whose map-loaded call does the placing: SandboxLayout
 * picks a spot beside the sparring boxer, and Box and Ball build the bodies there as children of
 * this object. The resulting rigidbodies are kept in Props. A failed load changes nothing, so a
 * later success can still drop them.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Drops a few physics props (a stack of boxes and two balls) on the free floor once the room is processed,
/// so there is something to punch before the fight exists.
/// </summary>
public sealed class SandboxProps : Component, IPlayspaceMapSubscriber
{
    /// <summary>
    /// Set only once a usable region is found: a call without one leaves it false, and the next map
    /// load tries again.
    /// </summary>
    private bool _dropped;

    /// <summary>
    /// Has to be set before the component is enabled; with null, OnEnabled registers nowhere and
    /// nothing drops.
    /// </summary>
    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The props dropped so far.</summary>
    public List<Rigidbody> Props { get; } = new();

    protected internal override void OnEnabled() => PlayspaceTopic?.Register(this);

    protected internal override void OnDisabled() => PlayspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (_dropped || region is null || region.SceneObject.IsDestroyed)
        {
            return;
        }
        _dropped = true;
        // props stand in the free floor beside the sparring boxer, off the player's spot
        var camera = Camera.Main?.Transform;
        var facing = SandboxLayout.Facing(region, camera);
        // The spot lies on the floor plane without its height, so region.Position.Y is added to
        // each prop below.
        var centre = SandboxLayout.PropsSpot(region, camera?.Position ?? region.Position, facing, SparringPartner.DefaultDistance);
        var side = Vector3.Cross(Vector3.UnitY, facing);
        var crate = new Material(ShaderKind.Lit, "Crate") { Color = new Color(0.72f, 0.52f, 0.3f) };
        var ball = new Material(ShaderKind.Lit, "Ball") { Color = new Color(0.85f, 0.2f, 0.2f) };
        for (int i = 0; i < 3; i++)
        {
            // Centres at 0.16, 0.48 and 0.80 m leave 1 cm under the first 0.3 m crate and 2 cm
            // between neighbours, so none starts overlapping.
            Props.Add(Box(centre - side * 0.25f + new Vector3(0f, region.Position.Y + 0.16f + i * 0.32f, 0f), 0.3f, crate, i));
        }
        Props.Add(Ball(centre + side * 0.15f + new Vector3(0f, region.Position.Y + 0.6f, 0f), 0.12f, ball));
        Props.Add(Ball(centre + side * 0.35f + new Vector3(0f, region.Position.Y + 0.9f, 0.1f), 0.1f, ball));
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }

    private Rigidbody Box(Vector3 position, float size, Material material, int index)
    {
        var obj = Scene.CreateObject($"Crate {index + 1}", Transform);
        obj.Transform.Position = position;
        // Turns the crates 0, 17 and 34 degrees.
        obj.Transform.Rotation = Rotation.Euler(0f, index * 17f, 0f);
        obj.AddComponent(new MeshFilter { Mesh = Primitives.Box(new Vector3(size)) });
        obj.AddComponent(new MeshRenderer { SharedMaterial = material });
        obj.AddComponent(new BoxCollider { Size = new Vector3(size) });
        return obj.AddComponent(new Rigidbody { Mass = 2f });
    }

    private Rigidbody Ball(Vector3 position, float radius, Material material)
    {
        var obj = Scene.CreateObject("Ball", Transform);
        obj.Transform.Position = position;
        obj.AddComponent(new MeshFilter { Mesh = Primitives.Sphere(radius) });
        obj.AddComponent(new MeshRenderer { SharedMaterial = material });
        obj.AddComponent(new SphereCollider { Radius = radius });
        return obj.AddComponent(new Rigidbody { Mass = 0.4f });
    }
}
