namespace RoomBoxer.Engine.Rendering;

/// <summary>Where a particle system emits from.</summary>
public enum ParticleShape
{
    /// <summary>The system's origin, in random directions.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>A disc of <see cref="ParticleSystem.ShapeRadius"/>, moving along +z spread by <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone,

    /// <summary>Inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, moving along +z.</summary>
    Box,

    /// <summary>From the vertices of <see cref="ParticleSystem.ShapeSkinnedMeshRenderer"/> (every part), along their normals.</summary>
    SkinnedMeshRenderer,

    /// <summary>From the vertices of <see cref="ParticleSystem.ShapeMeshRenderer"/>, along their normals.</summary>
    MeshRenderer,
}
