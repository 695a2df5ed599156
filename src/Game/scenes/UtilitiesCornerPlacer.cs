using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Builds the utilities corner once the room is known: on the free floor to the player's left of where the sparring
/// enemy stands, its exhibits facing the player, so it never stands in furniture or walls.
/// </summary>
public sealed class UtilitiesCornerPlacer : Component, IPlayspaceMapSubscriber
{
    /// <summary>The room channel.</summary>
    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The corner, once built.</summary>
    public SceneObject? Corner { get; private set; }

    protected internal override void OnEnabled() => PlayspaceTopic?.Register(this);

    protected internal override void OnDisabled() => PlayspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (Corner is not null || region is null || region.SceneObject.IsDestroyed)
        {
            return;
        }
        var camera = Camera.Main?.Transform;
        var facing = SandboxLayout.Facing(region, camera);
        var spot = SandboxLayout.CornerSpot(region, camera?.Position ?? region.Position, facing, SparringPartner.DefaultDistance);
        // the exhibits stand beyond the corner's origin along its forward: the player looks at them from its back
        Corner = UtilitiesCorner.Build(Scene, spot + new Vector3(0f, region.Position.Y, 0f) - facing * 0.4f, Rotation.LookRotation(facing));
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }
}
