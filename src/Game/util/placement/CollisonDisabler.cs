using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace TovikGames.Useful;

/// <summary>Makes one collider ignore a list of others (a ball that passes through one crate).</summary>
public sealed class CollisonDisabler : Component
{
    public Collider? col;
    public List<Collider> other = new();
    public bool onAwake = true;
    public List<SceneObject> listOfChildren = new();

    protected internal override void OnCreated()
    {
        if (col == null)
        {
            col = GetComponent<Collider>();
        }
        if (onAwake)
        {
            disable();
        }
    }

    /// <summary>Makes the physics ignore every pair of <see cref="col"/> and a collider of <see cref="other"/>.</summary>
    public void disable()
    {
        if (col == null)
        {
            Log.Warning($"[CollisonDisabler] {SceneObject.Name} has no collider to keep apart.");
            return;
        }
        var world = Scene.GetSystem<PhysicsWorld>();
        foreach (var c in other)
        {
            if (c != null)
            {
                world.IgnoreCollision(col!, c);
            }
        }
    }

    /// <summary>
    /// Fills <see cref="other"/> with every collider under the parent of its first entry (depth first, the parent's own
    /// colliders left out), as an authoring tool would.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="other"/> is empty, or its first entry has no parent.</exception>
    public void autoFindColliders()
    {
        if (other.Count == 0 || other[0] == null)
        {
            throw new InvalidOperationException("[CollisonDisabler] autoFindColliders needs a first collider in 'other' to find its siblings.");
        }
        var parent = other[0].Transform.Parent ?? throw new InvalidOperationException("[CollisonDisabler] The first collider in 'other' has no parent to search.");
        listOfChildren.Clear();
        Collect(parent);
        other.Clear();
        foreach (var child in listOfChildren)
        {
            other.AddRange(child.GetComponents<Collider>());
        }
    }

    private void Collect(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            listOfChildren.Add(child.SceneObject);
            Collect(child);
        }
    }
}
