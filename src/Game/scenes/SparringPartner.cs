using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Boxer;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// A boxer who stands in the free floor facing the player and throws a punch or a dodge every few beats: the
/// sandbox's stand-in for the fight, so the rig, the animation and the ragdoll can be seen in the room.
/// </summary>
public sealed class SparringPartner : Component, IPlayspaceMapSubscriber, IBeatTopicSubscriber
{
    private BoxerCharacter? _boxer;
    private int _beats;

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    public BeatTopic? BeatTopic { get; set; }

    /// <summary>Beats between two moves.</summary>
    public int BeatsPerMove { get; set; } = 4;

    /// <summary>The default of <see cref="Distance"/>.</summary>
    public const float DefaultDistance = 2.0f;

    /// <summary>Metres between the player's spot and the boxer (less where the free floor ends sooner).</summary>
    public float Distance { get; set; } = DefaultDistance;

    /// <summary>The boxer, once the room is known.</summary>
    public BoxerCharacter? Boxer => _boxer;

    protected internal override void OnEnabled()
    {
        PlayspaceTopic?.Register(this);
        BeatTopic?.Register(this);
    }

    protected internal override void OnDisabled()
    {
        PlayspaceTopic?.Deregister(this);
        BeatTopic?.Deregister(this);
    }

    protected internal override void OnFrame()
    {
        // keep the boxer's aim on the player's head
        var head = Camera.Main?.Transform;
        if (_boxer is null || head is null || _boxer.Root.IsDestroyed)
        {
            return;
        }
        _boxer.AimTarget.Position = head.Position;
        var toPlayer = (head.Position - _boxer.Root.Transform.Position).XZProject();
        if (toPlayer.LengthSquared() > 1e-4f)
        {
            var facing = Rotation.LookRotation(toPlayer);
            _boxer.Root.Transform.Rotation = Rotation.RotateTowards(_boxer.Root.Transform.Rotation, facing, 120f * Time.DeltaTime);
        }
    }

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (_boxer is not null || region is null || region.SceneObject.IsDestroyed)
        {
            return;
        }
        var camera = Camera.Main?.Transform;
        var facing = SandboxLayout.Facing(region, camera);
        var position = SandboxLayout.PartnerSpot(region, camera?.Position ?? region.Position, facing, Distance) + new Vector3(0f, region.Position.Y, 0f);
        _boxer = BoxerCharacter.Create(Scene, "Sparring Partner", position, Rotation.LookRotation(-facing));
        // its ragdoll (fists included) is an enemy's body: it hurts an unguarded player who steps in
        foreach (var muscle in _boxer.Puppet?.Muscles ?? [])
        {
            muscle.Body.SceneObject.Layer = GameLayers.Enemy;
        }
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }

    public void OnBeatTimer(float bpm)
    {
        if (_boxer is null || _boxer.Root.IsDestroyed || ++_beats % BeatsPerMove != 0)
        {
            return;
        }
        // three punches for every defence, each punch (0-3) and defence (0-2) variant in turn
        int move = _beats / BeatsPerMove - 1;
        bool defend = move % 4 == 3;
        int variant = defend ? move / 4 % 3 : (move - move / 4) % 4;
        _boxer.Animator.SetInteger(BoxerAnimatorController.Chosen, variant);
        _boxer.Animator.SetTrigger(defend ? BoxerAnimatorController.DodgeTrigger : BoxerAnimatorController.PunchTrigger);
    }
}
