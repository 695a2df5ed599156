using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// How an enemy was built: the local pose and switch of every object under its root (and under the roots of its
/// own that it keeps beside it, such as its ragdoll's) and the switch of every component. A reused enemy gets it
/// back before its components hear that they are reused, so it stands, walks and fights from where a new one would.
/// </summary>
/// <remarks>Put it on the enemy's root, after everything is built and before the enemy first runs: the root's
/// components hear of a reuse before its children's. The roots themselves keep the pose and the switch their
/// reuse gives them.</remarks>
public sealed class EnemyLayout : Component
{
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)> _objects = new();
    private readonly List<(Component Component, bool Enabled)> _components = new();

    /// <summary>Objects recorded, roots included.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>Records the layout under <paramref name="root"/> and under each of <paramref name="others"/>.</summary>
    public void Capture(SceneObject root, params SceneObject?[] others)
    {
        ArgumentNullException.ThrowIfNull(root);
        _objects.Clear();
        _components.Clear();
        Record(root);
        foreach (var other in others)
        {
            if (other is not null)
            {
                Record(other);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnReused()
    {
        foreach (var (t, position, rotation, scale, active) in _objects)
        {
            if (t.SceneObject.IsDestroyed || t.Parent is null)
            {
                continue;
            }
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = scale;
            t.SceneObject.SetActive(active);
        }
        foreach (var (c, enabled) in _components)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = enabled;
            }
        }
    }

    private void Record(SceneObject o)
    {
        var t = o.Transform;
        _objects.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale, o.ActiveSelf));
        foreach (var c in o.Components)
        {
            _components.Add((c, c.Enabled));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Record(t.GetChild(i).SceneObject);
        }
    }
}
