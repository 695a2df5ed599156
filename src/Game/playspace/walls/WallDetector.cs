using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace Playspace;

/// <summary>
/// On an enemy: finds the real wall behind it, away from the player, has the breakable wall built there, flies the
/// enemy into it and breaks it. Breaks at most one wall in its life.
/// </summary>
public sealed class WallDetector : Component
{
    /// <summary>Name of the animator state played when the flight starts.</summary>
    public const string FlyingBackStart = "FlyingBackStart";

    /// <summary>Name of the animator state played when the enemy hits the wall.</summary>
    public const string FlyingBackEnd = "FlyingBackEnd";

    private const float SearchDistance = 20f;
    private const float FlightSeconds = 0.5f;
    private const float ImpactSeconds = 0.3f;

    private SceneSystemsTopic? _systemsTopic;
    private int _layerMaskWalls;
    private SceneObject? _outsideLogo;
    private Camera? _cam;
    private RaycastHit _hitInfo;
    private bool _didFind;
    private Animator? _anim;
    private VfxRefController? _vfxRef;
    private ModularWall? _wallBuilder;

    public SceneSystemsTopic? SystemsTopic { get => _systemsTopic; set => _systemsTopic = value; }

    /// <summary>Layers the wall search ray may hit.</summary>
    public int LayerMaskWalls { get => _layerMaskWalls; set => _layerMaskWalls = value; }

    /// <summary>A backdrop shown at the hit wall, so the hole shows a scene; optional.</summary>
    public SceneObject? OutsideLogo { get => _outsideLogo; set => _outsideLogo = value; }

    /// <summary>The last wall hit.</summary>
    public RaycastHit HitInfo => _hitInfo;

    /// <summary>True once this detector has found and broken its wall.</summary>
    public bool DidFind => _didFind;

    /// <summary>How many flights were begun (a thrown enemy searches until it finds a wall).</summary>
    public int Flights { get; private set; }

    /// <inheritdoc />
    protected internal override void OnCreated()
    {
        Resolve();
        _cam = Camera.Main;
        _didFind = false;
        _anim = GetComponentInChildren<Animator>(includeInactive: true);
        _outsideLogo?.SetActive(false);
    }

    /// <inheritdoc />
    /// <remarks>A reused enemy searches for its wall again, as a new one does.</remarks>
    protected internal override void OnReused()
    {
        OnCreated();
        Flights = 0;
    }

    /// <summary>
    /// The flight, as a routine for the enemy's health to run: searches every frame until a wall is found, then
    /// builds the breakable wall, slides the enemy to the hit point's floor position in 0.5 s and breaks the wall
    /// 0.3 s after the start.
    /// </summary>
    public IEnumerator MakeHimFly()
    {
        Flights++;
        while (!_didFind)
        {
            _cam ??= Camera.Main;
            if (_anim is null || _anim.IsDestroyed || _cam is null || !TryFindWall(out var anchor))
            {
                yield return null;
                continue;
            }
            if (_outsideLogo is not null)
            {
                _outsideLogo.SetActive(true);
                var centre = _hitInfo.Collider!.Bounds.Center;
                _outsideLogo.Transform.SetPositionAndRotation(new Vector3(centre.X, 0f, centre.Z), _hitInfo.Transform!.Rotation);
            }
            if (_wallBuilder is null || _wallBuilder.IsDestroyed)
            {
                Resolve();
            }
            var wallFace = anchor.Transform.ChildCount > 0 ? anchor.Transform.GetChild(0) : null;
            var wallCollider = wallFace?.SceneObject.GetComponentInChildren<Collider>();
            if (wallFace is not null && wallCollider is not null)
            {
                _wallBuilder?.DoBuild(wallFace, wallCollider);
            }
            else
            {
                Log.Error("WALL FOUND BUT STRUCTURE IS BROKEN");
            }
            _anim.Play(FlyingBackStart);
            var body = _anim.Transform;
            var hit = _hitInfo.Point;
            Tweens.Move(body, new Vector3(hit.X, 0f, hit.Z), FlightSeconds).SetEase(Ease.InCirc);
            yield return Wait.ForSeconds(ImpactSeconds);
            if (_wallBuilder is not null && !_wallBuilder.IsDestroyed)
            {
                _wallBuilder.EnablePieces(body.Position);
                _wallBuilder.GetComponent<AudioSource>()?.Play();
            }
            if (!_anim.IsDestroyed)
            {
                _anim.Play(FlyingBackEnd);
            }
            _didFind = true;
            yield return null;
        }
    }

    private bool TryFindWall(out PlayspaceAnchor anchor)
    {
        anchor = null!;
        var body = _anim!.Transform;
        var origin = body.Position + body.Up;
        var direction = _cam!.Transform.Forward - body.Forward;
        // facing the way the player looks leaves no direction to fly in: try again next frame
        if (direction.LengthSquared() < 1e-8f || !Physics.Raycast(origin, direction, out _hitInfo, SearchDistance, _layerMaskWalls))
        {
            return false;
        }
        var found = _hitInfo.Collider?.GetComponentInParent<PlayspaceAnchor>();
        if (found is null || !found.IsOfClass(PlayspaceClass.Label.Wall))
        {
            return false;
        }
        anchor = found;
        return true;
    }

    private void Resolve()
    {
        _vfxRef = _systemsTopic?.GetManager();
        _wallBuilder = _vfxRef?.WallBuilder;
    }
}
