using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>
/// Sweeps a ray along the path a point took since the last frame (a fast projectile or a blade tip) and hands the
/// first target it meets, unless a wall stands before it, to its damage dealer.
/// </summary>
public sealed class RayDamageDetector : Component
{
    private PhysicsWorld? _physics;

    public damageDetection type = new();
    public LayerMask targetLayer = LayerMask.Nothing;
    public LayerMask obstacleLayer = LayerMask.Nothing;
    public Transform? point;
    public bool destroyAfterHit;
    public Vector3 lastPos;

    protected internal override void OnCreated()
    {
        point ??= Transform;
        lastPos = point.Position;
        _physics = Scene.GetSystem<PhysicsWorld>();
        if (!type.hasExecution())
        {
            Log.Error("no execution method selected in type in ray Damage Detector");
        }
    }

    // a reused projectile sweeps from where it is now, not from where its last flight ended
    protected internal override void OnReused() => lastPos = (point ?? Transform).Position;

    protected internal override void OnAfterAnimation() => sweep();

    /// <summary>One sweep from the last position to the point's current one.</summary>
    public void sweep()
    {
        if (point == null || _physics is null)
        {
            return;
        }
        var p = point.Position;
        var dir = p - lastPos;
        float length = dir.Length();
        if (_physics.Raycast(lastPos, dir, out var hit, length, targetLayer) && hit.Collider is { } target)
        {
            if (!_physics.Raycast(lastPos, dir, out _, Vector3.Distance(lastPos, hit.Point) - 0.001f, obstacleLayer))
            {
                type.filter(target, lastPos);
            }
            // a wall before the target stops the projectile as a wall hit would
            destroyIfAsked();
        }
        else if (_physics.Raycast(lastPos, dir, out _, length, obstacleLayer))
        {
            destroyIfAsked();
        }
        lastPos = p;
    }

    private void destroyIfAsked()
    {
        if (destroyAfterHit)
        {
            Destroy(SceneObject);
        }
    }
}
