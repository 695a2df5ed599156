using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The impact of a laser beam: every frame it traces the beam from its emitter, hurts the player while the beam
/// touches the head or a hand, and puts its particles where the beam ends.
/// </summary>
public sealed class LaserHitFx : Component
{
    /// <summary>Longest beam, metres.</summary>
    public const float Range = 6.5f;

    private SceneSystemsTopic? _systemsTopic;
    private LayerMask _layerMask = Physics.DefaultRaycastLayers;
    private Transform? _referenceLaserShooter;
    private float _damageAmount = 50f;
    private RaycastHit _hitInfo;
    private VfxRefController? _vfxRef;
    private ParticleSystem? _hitParticles;

    public SceneSystemsTopic? SystemsTopic { get => _systemsTopic; set => _systemsTopic = value; }

    /// <summary>Layers the beam can hit.</summary>
    public LayerMask LayerMask { get => _layerMask; set => _layerMask = value; }

    /// <summary>The laser's emitter; the beam leaves it backwards (along its negated forward).</summary>
    public Transform? ReferenceLaserShooter { get => _referenceLaserShooter; set => _referenceLaserShooter = value; }

    /// <summary>Damage per frame of contact.</summary>
    public float DamageAmount { get => _damageAmount; set => _damageAmount = value; }

    /// <summary>The beam's last hit, while it hits something.</summary>
    public RaycastHit? LastHit { get; private set; }

    protected internal override void OnCreated()
    {
        _vfxRef = _systemsTopic?.GetManager();
        _hitParticles = GetComponent<ParticleSystem>();
    }

    protected internal override void OnFrame()
    {
        var emitter = _referenceLaserShooter;
        if (emitter is null || emitter.SceneObject.IsDestroyed)
        {
            LastHit = null;
            return;
        }
        var back = -Vector3.Transform(Vector3.UnitZ, emitter.Rotation);
        if (!Physics.Raycast(emitter.Position, back, out _hitInfo, Range, _layerMask))
        {
            LastHit = null;
            return;
        }
        LastHit = _hitInfo;
        var struck = _hitInfo.Collider?.SceneObject;
        if (struck is not null && (struck.CompareTag(Tags.MainCamera) || struck.CompareTag(ShieldEnabler.LeftHandTag) || struck.CompareTag(ShieldEnabler.RightHandTag)))
        {
            _vfxRef?.PlayerHealth?.TakeDamage(_damageAmount);
        }
        Transform.Position = _hitInfo.Point;
        _hitParticles?.Emit(1);
    }
}
