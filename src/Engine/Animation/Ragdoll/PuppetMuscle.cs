using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>One body of a puppet and the animated bone it follows.</summary>
public sealed class PuppetMuscle
{
    internal PuppetMuscle(string name, Transform target, Rigidbody body, Joint? joint, int parent)
    {
        Name = name;
        Target = target;
        Body = body;
        Joint = joint;
        Parent = parent;
    }

    /// <summary>The muscle's name (the bone's).</summary>
    public string Name { get; }

    /// <summary>The animated bone.</summary>
    public Transform Target { get; }

    /// <summary>The simulated body.</summary>
    public Rigidbody Body { get; }

    /// <summary>The joint to the parent muscle's body (null for the root muscle).</summary>
    public Joint? Joint { get; }

    /// <summary>Index of the parent muscle, or -1 for the root.</summary>
    public int Parent { get; }

    /// <summary>This muscle's share of the puppet's pin weight (collisions lower it; it grows back).</summary>
    public float PinMultiplier { get; set; } = 1f;

    /// <summary>This muscle's share of the puppet's muscle weight.</summary>
    public float MuscleMultiplier { get; set; } = 1f;

    /// <summary>Distance from the body to its animated bone at the last physics step, m.</summary>
    public float PositionOffset { get; internal set; }

    /// <summary>True when pushing this body far from its bone costs the character its balance (hips, chest, head, thighs).</summary>
    public bool CountsForBalance { get; set; }

    internal Vector3 RestLocalPosition;
    internal Quaternion RestLocalRotation = Quaternion.Identity;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal Vector3 TargetVelocity;
    internal bool HasTarget;
    internal Collider? Collider;
}
