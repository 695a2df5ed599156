using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>
/// The sandbox's fight until the spawner runs it: once the room is known one boxer materialises a few steps ahead
/// of the player, frozen, and is released when it has built up; when it is gone the next one comes.
/// </summary>
public sealed class SandboxEnemy : Component, IPlayspaceMapSubscriber, IEnemyTopicSubscriber
{
    private Template? _template;
    private SceneObject? _current;

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    public required BoxerEnemySettings Settings { get; init; }

    /// <summary>Metres between the player's spot and where the enemy appears.</summary>
    public float Distance { get; set; } = 2.4f;

    /// <summary>Seconds the enemy takes to materialise before it is released.</summary>
    public float MaterializeTime { get; set; } = 2f;

    /// <summary>Seconds after an enemy is gone before the next appears.</summary>
    public float NextDelay { get; set; } = 3f;

    /// <summary>The enemy's character object while one is in the room.</summary>
    public SceneObject? Current => _current is { IsDestroyed: false } ? _current : null;

    /// <summary>Enemies brought in so far.</summary>
    public int Spawned { get; private set; }

    protected internal override void OnEnabled()
    {
        PlayspaceTopic?.Register(this);
        Settings.Enemies.Register(this);
    }

    protected internal override void OnDisabled()
    {
        PlayspaceTopic?.Deregister(this);
        Settings.Enemies.Deregister(this);
    }

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        if (_current is null)
        {
            Spawn();
        }
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }

    public void OnEnemySpawned(EnemyHealth enemy)
    {
    }

    public void OnEnemyDestroyed(EnemyHealth enemy)
    {
        if (_current is not null && ReferenceEquals(enemy.SceneObject, _current))
        {
            Invoke(Spawn, NextDelay);
        }
    }

    public void OnUpdateHealth(EnemyHealth enemy, float amount)
    {
    }

    private void Spawn()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (region is null || region.SceneObject.IsDestroyed)
        {
            return;
        }
        FeedbackStandIn.Fill(Scene, Settings);
        _template ??= BoxerEnemy.CreateTemplate(Settings);
        var camera = Camera.Main?.Transform;
        var facing = SandboxLayout.Facing(region, camera);
        var spot = SandboxLayout.PartnerSpot(region, camera?.Position ?? region.Position, facing, Distance) + new System.Numerics.Vector3(0f, region.Position.Y, 0f);
        var root = Instantiate(_template, spot, Rotation.LookRotation(-facing));
        root.Name = "Enemy" + ++Spawned;
        _current = root.Transform.Find(BoxerEnemy.CharacterName)?.SceneObject;
        if (_current is null)
        {
            return;
        }
        Freeze(_current, true);
        var replacer = _current.GetComponent<MaterialReplacer>();
        replacer?.UpdateValues(MaterializeTime);
        var character = _current;
        Invoke(() => Freeze(character, false), MaterializeTime);
    }

    // a waiting enemy stands still as a kinematic puppet; released it walks, senses and fights
    private static void Freeze(SceneObject character, bool frozen)
    {
        if (character.IsDestroyed)
        {
            return;
        }
        if (character.GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.Enabled = !frozen;
        }
        if (character.GetComponent<EnemyNavMeshPuppet>() is { } puppet)
        {
            puppet.Enabled = !frozen;
            puppet.DetectorChange(!frozen);
            puppet.PuppetMasterActive(!frozen);
        }
    }
}
