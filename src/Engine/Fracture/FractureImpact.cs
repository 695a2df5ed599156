using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>What a <see cref="Fracture"/> tells its on-fracture listeners, before the fragments exist.</summary>
/// <param name="Instigator">The collider whose touch broke the object; null when the break was asked for in code.</param>
/// <param name="Fractured">The object that breaks.</param>
/// <param name="Point">The impact point in world space.</param>
public readonly record struct FractureImpact(Collider? Instigator, SceneObject Fractured, Vector3 Point);
