using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Switches a simple character between animated (kinematic bodies, colliders off, animator on) and ragdoll.</summary>
public sealed class ragdollActivator : Component
{
    /// <summary>One body of the ragdoll and its collider.</summary>
    public sealed class connection
    {
        public Rigidbody? rb;
        public Collider? col;

        public connection(Rigidbody? rb, Collider? col)
        {
            this.rb = rb;
            this.col = col;
        }
    }
#pragma warning restore CS8981

    public connection[] ragdollConnections = Array.Empty<connection>();
    public Animator? animator;

    /// <summary>True while the character is a ragdoll.</summary>
    public bool isRagdoll { get; private set; }

    protected internal override void OnStarted() => changeState(false);

    public void activateRagdoll() => changeState(true);

    public void changeState(bool activateRagdoll)
    {
        foreach (var c in ragdollConnections)
        {
            if (c.rb != null)
            {
                c.rb.IsKinematic = !activateRagdoll;
            }
            if (c.col != null)
            {
                c.col.Enabled = activateRagdoll;
            }
        }
        if (animator != null)
        {
            animator.Enabled = !activateRagdoll;
        }
        isRagdoll = activateRagdoll;
    }

    /// <summary>
    /// Fills the connections from the bodies and colliders of the first connection's object and its descendants,
    /// pairing them in order.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no first connection, or fewer colliders than bodies; the connections stay as they were.</exception>
    public void get()
    {
        if (ragdollConnections.Length == 0 || ragdollConnections[0].rb == null)
        {
            throw new InvalidOperationException($"ragdollActivator of {SceneObject.Name} needs a first connection with a body to find the others from");
        }
        var root = ragdollConnections[0].rb!.SceneObject;
        var bodies = root.GetComponentsInChildren<Rigidbody>(true);
        var colliders = root.GetComponentsInChildren<Collider>(true);
        if (colliders.Count < bodies.Count)
        {
            throw new InvalidOperationException($"ragdollActivator of {SceneObject.Name} found {bodies.Count} bodies but only {colliders.Count} colliders");
        }
        var result = new connection[bodies.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = new connection(bodies[i], colliders[i]);
        }
        ragdollConnections = result;
    }
}
