using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// A laser that sweeps its beam once across the player, for the sandbox (no laser enemy is in the fight): a beam
/// from an emitter a few steps ahead, its impact effect hurting the head and hands it touches.
/// </summary>
public sealed class LaserSweep : Component
{
    private Transform? _emitter;
    private LaserHitFx? _impact;
    private LineRenderer? _beam;
    private Routine? _sweep;

    /// <summary>The player's head, swept across.</summary>
    public Transform? Head { get; set; }

    /// <summary>Metres from the head to the emitter, at the player's right (an enemy in front does not take the beam).</summary>
    public float Distance { get; set; } = 0.8f;

    /// <summary>Metres the emitter hangs above the head; the beam comes down across the face.</summary>
    public float Height { get; set; } = 0.3f;

    /// <summary>Degrees the beam turns either side of the head.</summary>
    public float HalfAngle { get; set; } = 40f;

    /// <summary>Seconds of one sweep (game time).</summary>
    public float Seconds { get; set; } = 1f;

    /// <summary>True while a sweep runs.</summary>
    public bool IsSweeping => _sweep is { IsRunning: true };

    /// <summary>The impact effect (for the tests).</summary>
    public LaserHitFx? Impact => _impact;

    /// <summary>Builds the emitter, the beam and the impact effect (all hidden until a sweep).</summary>
    public static LaserSweep Create(Scene scene, SceneSystemsTopic systems, Transform head)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("Laser Sweep");
        var sweep = root.AddComponent(new LaserSweep { Head = head });
        var emitter = scene.CreateObject("Laser Emitter", root.Transform);
        emitter.AddComponent(new MeshFilter { Mesh = Primitives.Sphere(0.06f) });
        emitter.AddComponent(new MeshRenderer { SharedMaterial = new Material(ShaderKind.Unlit, "Laser Emitter") { Color = new Color(1f, 0.2f, 0.6f) } });
        sweep._beam = emitter.AddComponent(new LineRenderer
        {
            StartWidth = 0.012f,
            EndWidth = 0.012f,
            StartColor = new Color(1f, 0.15f, 0.5f),
            EndColor = new Color(1f, 0.5f, 0.8f),
            PositionCount = 2,
        });
        var impact = scene.CreateObject("Laser Impact", root.Transform);
        impact.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            RateOverTime = 0f,
            StartSpeed = 0.8f,
            StartLifetime = 0.25f,
            StartSize = 0.02f,
            StartColor = new Color(1f, 0.4f, 0.7f),
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.01f,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        sweep._impact = impact.AddComponent(new LaserHitFx
        {
            SystemsTopic = systems,
            ReferenceLaserShooter = emitter.Transform,
            // the beam stops at bodies and the room, not at lit areas, shield or aim helpers
            LayerMask = Physics.DefaultRaycastLayers & ~GameLayers.Mask(GameLayers.EnemyTarget),
        });
        sweep._emitter = emitter.Transform;
        emitter.SetActive(false);
        impact.SetActive(false);
        return sweep;
    }

    /// <summary>Starts a sweep (a running one starts over).</summary>
    public void Sweep()
    {
        if (_emitter is null || _impact is null || Head is null)
        {
            return;
        }
        StopRoutine(_sweep);
        _sweep = StartRoutine(Run());
    }

    protected internal override void OnAfterAnimation()
    {
        // the beam runs from the emitter to where the impact sits this frame
        if (_beam is not null && _emitter is not null && _impact is not null && _impact.IsActiveAndEnabled)
        {
            _beam.SetPosition(0, _emitter.Position);
            _beam.SetPosition(1, _impact.LastHit is { } hit ? hit.Point : _emitter.Position - _emitter.Forward * LaserHitFx.Range);
        }
    }

    private IEnumerator Run()
    {
        var head = Head!;
        var forward = Vector3.Transform(Vector3.UnitZ, head.Rotation) with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var origin = head.Position + right * Distance + forward * 0.15f + Vector3.UnitY * Height;
        var toPlayer = Rotation.LookRotation(head.Position - origin);
        try
        {
            _emitter!.SceneObject.SetActive(true);
            _impact!.SceneObject.SetActive(true);
            for (float t = 0f; t <= Seconds; t += Time.DeltaTime)
            {
                float yaw = HalfAngle * (2f * t / Seconds - 1f);
                // the beam leaves backwards: the emitter faces away from what it shoots at
                var aim = Rotation.Euler(0f, yaw, 0f) * toPlayer;
                _emitter.SetPositionAndRotation(origin, aim * Rotation.Euler(0f, 180f, 0f));
                yield return null;
            }
        }
        finally
        {
            if (!_emitter!.SceneObject.IsDestroyed)
            {
                _emitter.SceneObject.SetActive(false);
            }
            if (!_impact!.IsDestroyed)
            {
                _impact.SceneObject.SetActive(false);
            }
        }
    }
}
