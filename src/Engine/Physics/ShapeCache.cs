using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// The last two sets of simulation shapes a primitive collider built, with the scale and placement they were built
/// for: a collider switched on again (a pooled shot) or a body reshaped in the same place gets them back instead of
/// new ones. Two, because a body's rebuild builds its shapes once about the object and once about the centre of mass.
/// </summary>
internal sealed class ShapeCache
{
    // placements closer than this are the same: a pose turned into the body's frame and back comes out a rounding apart
    private const float Tolerance = 1e-6f;

    private readonly Entry[] _entries = { new(), new() };
    private int _next;

    /// <summary>Adds kept shapes built for the same version, scale and placement to <paramref name="into"/>; false when there are none free.</summary>
    public bool TryTake(int version, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        foreach (var e in _entries)
        {
            if (e.Version == version && e.Scale == scale && Near(e.Offset, offset) && Near(e.Rotation, rotation) && AllFree(e.Shapes))
            {
                into.AddRange(e.Shapes);
                return true;
            }
        }
        return false;
    }

    /// <summary>Keeps <paramref name="shapes"/>, just built for the version, scale and placement, in place of the older entry.</summary>
    public void Keep(int version, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> shapes)
    {
        var e = _entries[_next];
        _next ^= 1;
        e.Version = version;
        e.Scale = scale;
        e.Offset = offset;
        e.Rotation = rotation;
        e.Shapes.Clear();
        e.Shapes.AddRange(shapes);
    }

    // a shape still on a body (this one's or a removed static one's) cannot join another
    private static bool AllFree(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            if (s.RigidBody is not null)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Abs(a - b) is { X: < Tolerance, Y: < Tolerance, Z: < Tolerance };

    private static bool Near(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance && MathF.Abs(a.Z - b.Z) < Tolerance && MathF.Abs(a.W - b.W) < Tolerance;

    private sealed class Entry
    {
        public int Version = -1;
        public Vector3 Scale;
        public Vector3 Offset;
        public Quaternion Rotation;
        public readonly List<RigidBodyShape> Shapes = new(1);
    }
}
