namespace RoomBoxer.Engine.Physics;

/// <summary>Which parts of a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,

    /// <summary>The capsule's side ran into a wall or a slope too steep to walk.</summary>
    Sides = 1,

    /// <summary>The capsule's top hit a ceiling while moving up.</summary>
    Above = 2,

    /// <summary>The capsule ended standing on walkable ground.</summary>
    Below = 4,
}
