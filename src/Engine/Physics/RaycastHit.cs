using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for shape casts, the touching point on the hit collider).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit, pointing back towards the caster; zero when the cast started overlapping.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance travelled along the cast direction before the hit.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider hit.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The hit collider's body, or null for static geometry.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body, or of the collider when it has no body.</summary>
    public readonly Transform? Transform => Rigidbody is { } rb ? rb.Transform : Collider?.Transform;
}
