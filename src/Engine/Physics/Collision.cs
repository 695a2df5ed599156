using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>What a contact callback learns about the other side of a contact.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;
}
