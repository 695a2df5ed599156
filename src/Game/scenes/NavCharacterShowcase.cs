using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Content.NavCharacter;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// The developer scene of the navigation character: once the room's navigation mesh exists, one boxer on a
/// <see cref="CharacterNavMeshAgent"/> with <see cref="CharacterManualControls"/> stands on the free floor, a floating
/// ball is its look target, and both path lines are drawn.
/// </summary>
public sealed class NavCharacterShowcase : Component, IPlayspaceMapSubscriber
{
    /// <summary>The room channel.</summary>
    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The player's rig (its right hand casts the controller ray).</summary>
    public XrRig? Rig { get; set; }

    /// <summary>The character, once the room is known.</summary>
    public CharacterNavMeshAgent? Character { get; private set; }

    /// <summary>The character's developer controls.</summary>
    public CharacterManualControls? Controls { get; private set; }

    /// <summary>The floating ball the character faces when sparring with the look target on.</summary>
    public Transform? LookBall { get; private set; }

    protected internal override void OnEnabled() => PlayspaceTopic?.Register(this);

    protected internal override void OnDisabled() => PlayspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (Character is not null || region is null || region.SceneObject.IsDestroyed)
        {
            return;
        }
        var camera = Camera.Main?.Transform;
        var facing = SandboxLayout.Facing(region, camera);
        var spot = SandboxLayout.PartnerSpot(region, camera?.Position ?? region.Position, facing, 1.8f);
        var position = NavMesh.SamplePosition(spot + new Vector3(0f, region.Position.Y, 0f), 1f, out var hit) ? hit.Position : spot;

        var root = Scene.CreateObject("Navigation Character");
        root.Transform.SetPositionAndRotation(position, Rotation.LookRotation(-facing));
        var boxer = BoxerCharacter.Build(root, NavCharacterAnimatorController.Create(), withPuppet: false);
        boxer.Aim.Weight = 0f;
        root.AddComponent(new NavMeshAgent { Speed = 1.2f, AngularSpeed = 240f, StoppingDistance = 0.15f, Radius = 0.25f });
        Character = root.AddComponent(new CharacterNavMeshAgent
        {
            DrawPathVisualizations = true,
            CurrentPathMaterial = new Material(ShaderKind.Unlit, "Current Path") { Color = new Color(0.2f, 0.9f, 1f) },
            IntendedPathMaterial = new Material(ShaderKind.Unlit, "Intended Path") { Color = new Color(1f, 0.6f, 0.1f) },
        });
        var ball = Scene.CreateObject("Look Target Ball");
        ball.Transform.Position = region.Position + facing * 0.2f - Vector3.Cross(Vector3.UnitY, facing) * 0.8f + new Vector3(0f, 1.4f, 0f);
        ball.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.08f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, "Look Target") { Color = new Color(1f, 0.85f, 0.2f) };
        LookBall = ball.Transform;
        Controls = root.AddComponent(new CharacterManualControls
        {
            TestLookTarget = ball.Transform,
            Rig = Rig,
            ControllerRayMaterial = new Material(ShaderKind.Unlit, "Controller Ray") { Color = new Color(0.9f, 0.9f, 1f) },
        });
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }
}
