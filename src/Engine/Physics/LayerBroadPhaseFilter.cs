using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>Keeps pairs apart that the layer matrix or an ignore list separates, before any contact is built.</summary>
internal sealed class LayerBroadPhaseFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;

    public LayerBroadPhaseFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return false;
        }
        var ca = _world.ColliderOf(a);
        var cb = _world.ColliderOf(b);
        if (ca is null || cb is null)
        {
            return false;
        }
        // triggers never build contacts: their overlaps are found by queries after the step
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }
        return _world.MayCollide(ca, cb);
    }
}
