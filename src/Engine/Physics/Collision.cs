using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>What a contact callback learns about the other side of a contact.</summary>
/// <remarks>
/// The engine reuses the record of a touching pair from step to step: read what you need inside the callback and
/// do not keep the instance. All vectors are in world space.
/// </remarks>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>This side's collider (the one whose object, or whose body's object, hears the callback).</summary>
    public Collider? ThisCollider { get; internal set; }

    internal Rigidbody? ThisBody;

    /// <summary>The other collider's attached rigid body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The other side's transform: its body's when it has one, else its collider's.</summary>
    public Transform? Transform => Rigidbody is { } rb ? rb.Transform : Collider?.Transform;

    /// <summary>The contact points of this step; empty in an end callback when the pair was removed.</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    /// <summary>Number of contact points.</summary>
    public int ContactCount => ContactList.Count;

    /// <summary>Velocity of the other side relative to this side at the first contact point (m/s); its dot product with a contact normal is positive while they approach.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total normal impulse (N·s) the solver applied to this side during the step (all sub-steps), along the contact normals; friction is not included.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => ContactList[index];
}
