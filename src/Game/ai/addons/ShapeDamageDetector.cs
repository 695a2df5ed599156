using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>Tests a box or sphere (an attack's hit zone) on request or on a timer and hands what it holds to its damage dealer.</summary>
public sealed class ShapeDamageDetector : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>The volume's shape.</summary>
    public enum stype
    {
        box = 0,
        sphere = 1,
    }

    /// <summary>Tested only on request, or also on a timer.</summary>
    public enum utype
    {
        external = 0,
        timedRepeat = 1,
    }
#pragma warning restore CS8981

    // one buffer of maxColliders kept for every test: a test allocates nothing
    private Collider[] _found = Array.Empty<Collider>();
    private Action? _filterNearby;

    /// <summary>Makes the detector; the handlers of its delayed calls are made here, not at their first use in the middle of a fight.</summary>
    public ShapeDamageDetector()
    {
        _filterNearby = filterNearby;
    }

    public stype CheckShape = stype.box;
    public utype updateType = utype.external;
    public damageDetection type = new();
    public LayerMask targetLayer = LayerMask.Nothing;
    public Vector3 center;
    public Vector3 boxHalfExtents = new(0.5f, 0.5f, 0.5f);
    public float sphereRadius = 1f;
    public float checkPerTime = 0.6f;
    public int maxColliders = 10;
    public float nextCheckOnTime;

    protected internal override void OnCreated()
    {
        // made with the detector, so its first test in the middle of a fight makes nothing
        _found = new Collider[Math.Max(0, maxColliders)];
        if (!type.hasExecution())
        {
            Log.Error("no execution method selected in type in shape Damage Detector");
        }
    }

    protected internal override void OnFrame()
    {
        if (updateType == utype.timedRepeat && Time.Now > nextCheckOnTime)
        {
            filterNearby();
            nextCheckOnTime = Time.Now + checkPerTime;
        }
    }

    /// <summary>Tests the volume now.</summary>
    public void filterNearby()
    {
        int size = Math.Max(0, maxColliders);
        if (_found.Length != size)
        {
            _found = new Collider[size];
        }
        var t = Transform;
        var c = t.Position + t.Right * center.X + t.Up * center.Y + t.Forward * center.Z;
        var physics = Scene.GetSystem<PhysicsWorld>();
        int n = CheckShape == stype.sphere
            ? physics.OverlapSphereNonAlloc(c, sphereRadius, _found, targetLayer, QueryTriggerInteraction.Collide)
            : physics.OverlapBoxNonAlloc(c, boxHalfExtents, _found, t.Rotation, targetLayer, QueryTriggerInteraction.Collide);
        var from = t.Position;
        for (int i = 0; i < n; i++)
        {
            type.filter(_found[i], from);
        }
    }

    public void timedFilter(float time) => Invoke(nameof(filterNearby), _filterNearby ??= filterNearby, time);

    public void cancelTimedFilter() => CancelInvoke(nameof(filterNearby));

    public void setup(Vector3 center, Vector3 boxHalfExtents, LayerMask mask, HitDamager damager)
    {
        this.center = center;
        this.boxHalfExtents = boxHalfExtents;
        targetLayer = mask;
        type = new damageDetection(damager);
    }
}
