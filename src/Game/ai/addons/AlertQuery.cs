using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>
/// The sphere search both alert makers share: one overlap into the maker's own buffer, then the receivers of the
/// colliders found, once per collider. The buffer is kept between alerts so sending costs no allocation.
/// </summary>
internal sealed class AlertQuery
{
    private Collider[] _found = Array.Empty<Collider>();
    private PhysicsWorld? _physics;

    /// <summary>The receivers found by the last <see cref="find"/>, in the order the overlap reported them.</summary>
    public readonly List<AIAlertReciver> recivers = new();

    /// <summary>Makes the buffers for <paramref name="maxColliders"/> now, so the first alert of a fight makes none.</summary>
    public void reserve(int maxColliders)
    {
        if (maxColliders > 0 && _found.Length != maxColliders)
        {
            _found = new Collider[maxColliders];
            recivers.Capacity = Math.Max(recivers.Capacity, maxColliders);
        }
    }

    /// <summary>Fills <see cref="recivers"/> with those within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    /// <param name="skip">Which colliders to leave out, by their tag.</param>
    public void find(Scene scene, Vector3 center, float radius, int maxColliders, int layers, Func<string, bool> skip)
    {
        recivers.Clear();
        if (_found.Length != maxColliders)
        {
            _found = new Collider[maxColliders];
        }
        _physics ??= scene.GetSystem<PhysicsWorld>();
        int n = _physics.OverlapSphereNonAlloc(center, radius, _found, layers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var col = _found[i];
            // the buffer holds no collider past this alert, so a destroyed one is never kept alive
            _found[i] = null!;
            if (col == null || col.IsDestroyed || skip(col.SceneObject.Tag))
            {
                continue;
            }
            if (col.SceneObject.GetComponent<AIAlertReciver>() is { } r)
            {
                recivers.Add(r);
            }
        }
    }
}
