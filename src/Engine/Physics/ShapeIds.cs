using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// Gives a kept simulation shape the ids a freshly made one would take. A solid shape's id orders its contacts in the
/// solver and in the callbacks, so a shape handed back to a body must come with new ids, drawn in the order its
/// construction draws them (the wrapped shape first), for the scene to solve as if it had been made again.
/// </summary>
internal static class ShapeIds
{
    /// <summary>Draws fresh ids for <paramref name="shape"/> (and the shape it wraps).</summary>
    public static void Renew(RigidBodyShape shape)
    {
        if (shape is TransformedShape placed)
        {
            IdOf(placed.OriginalShape) = Jitter2.World.RequestId();
        }
        IdOf(shape) = Jitter2.World.RequestId();
    }

    /// <summary>Draws the ids a shape like <paramref name="shape"/> would take, without giving them to it (a set built and dropped).</summary>
    public static void Draw(RigidBodyShape shape)
    {
        if (shape is TransformedShape)
        {
            Jitter2.World.RequestId();
        }
        Jitter2.World.RequestId();
    }

    // the library sets the id once, in the constructor
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);
}
