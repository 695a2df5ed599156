using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Creates a projectile at a spawn point, aimed with a random spread by the spawn point's rotation or by a ray.</summary>
public sealed class bulletShooter : Component
{
    /// <summary>The aiming method.</summary>
    public enum accuracyM
    {
        spawnPointRotation = 0,
        rayElseRot = 1,
        forwardRayPos = 2,
    }
#pragma warning restore CS8981

    private bool _warned;
    private Action? _shoot;
    private ShotPool? _pool;

    public Template? bullet;
    public Transform? spawnPoint;
    public accuracyM accuracyMode = accuracyM.spawnPointRotation;

    /// <summary>Spread: degrees by rotation, world units by ray.</summary>
    public float randomOffset = 3f;
    public float rayLengh = 45f;
    public LayerMask rayMask = LayerMask.Nothing;

    /// <summary>Projectiles fired so far.</summary>
    public int shots { get; private set; }

    /// <summary>Fires now; returns the projectile, or null when nothing was fired.</summary>
    public SceneObject? shoot()
    {
        if (bullet is null || spawnPoint == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"bulletShooter of {SceneObject.Name} needs a bullet and a spawn point; it does not shoot");
            }
            return null;
        }
        return accuracyMode switch
        {
            accuracyM.rayElseRot => byRay() ?? byRotation(),
            accuracyM.forwardRayPos => byRay(),
            _ => byRotation(),
        };
    }

    public void timedShoot(float offset) => Invoke(nameof(shoot), _shoot ??= () => shoot(), offset);

    public void cancelTimedShoot() => CancelInvoke(nameof(shoot));

    /// <summary>Makes <paramref name="count"/> shots ready before the first is fired (none without a bullet).</summary>
    public void warm(int count)
    {
        if (bullet is not null && spawnPoint != null)
        {
            (_pool ??= new ShotPool(this)).Warm(bullet, count);
        }
    }

    public void setup(Template bullet, Transform spawnPoint)
    {
        this.bullet = bullet;
        this.spawnPoint = spawnPoint;
    }

    private SceneObject byRotation()
    {
        float angle = Rng.Range(0f, randomOffset);
        var u = Rng.InsideUnitCircle;
        var rotation = Rotation.Combine(Rotation.AngleAxis(angle, new Vector3(u.X, u.Y, 0f)), spawnPoint!.Rotation);
        return fire(rotation);
    }

    private SceneObject? byRay()
    {
        var from = spawnPoint!.Position;
        var forward = spawnPoint.Forward;
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(from, forward, out var hit, rayLengh, rayMask, QueryTriggerInteraction.Ignore))
        {
            return null;
        }
        var u = Rng.InsideUnitCircle;
        var o = new Vector3(u.X * randomOffset, u.Y * randomOffset, 0f);
        o -= Vector3.Dot(o, forward) * forward;
        return fire(Rotation.LookRotation(o + hit.Point - from, spawnPoint.Up));
    }

    private SceneObject fire(Quaternion rotation)
    {
        shots++;
        return (_pool ??= new ShotPool(this)).Take(bullet!, spawnPoint!.Position, rotation);
    }

    protected internal override void OnDestroyed() => _pool?.Clear();
}
