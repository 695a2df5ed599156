using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// A convex hull given by its corners and its closed faces, kept in buffers that a refill reuses: a collider that
/// gets a new convex mesh (a fragment of a broken wall) reshapes without allocating, where a new hull shape would
/// build its own tables each time.
/// </summary>
/// <remarks>
/// The corners must all lie on the hull (the faces' corners of a closed convex mesh). Collision uses the support
/// map over the corners; mass, centre and inertia come exactly from the faces. Refill only while the shape is on no
/// body: the world reads its bounding box and mass when the shape is added.
/// </remarks>
internal sealed class RefillableHullShape : RigidBodyShape
{
    // corners nearer than this (squared, m²) are one: a hundredth of a millimetre
    private const float SameCorner = 1e-10f;

    private JVector[] _points;
    private int _count;
    private JVector _centre;
    private JSymmetricMatrix _inertia;
    private JVector _massCentre;
    private float _volume;

    /// <summary>Makes an empty hull with room for <paramref name="capacity"/> corners.</summary>
    public RefillableHullShape(int capacity) => _points = new JVector[Math.Max(capacity, 4)];

    /// <summary>Number of distinct corners now held.</summary>
    public int Count => _count;

    /// <summary>Room for corners before a refill has to grow the buffer.</summary>
    public int Capacity => _points.Length;

    /// <summary>
    /// Replaces the hull with <paramref name="points"/> and the triangles <paramref name="indices"/> (three per
    /// triangle, wound either way as long as all alike) that close it.
    /// </summary>
    /// <returns>False, leaving the shape as it was, when the faces enclose no volume.</returns>
    public bool Refill(ReadOnlySpan<JVector> points, ReadOnlySpan<int> indices)
    {
        if (points.Length < 4 || !MassOf(points, indices, out var inertia, out var massCentre, out float volume))
        {
            return false;
        }
        if (points.Length > _points.Length)
        {
            _points = new JVector[points.Length];
        }
        // a mesh repeats each corner once for every face it joins: the support map walks each corner once
        _count = 0;
        var sum = JVector.Zero;
        foreach (var p in points)
        {
            bool known = false;
            for (int i = 0; i < _count; i++)
            {
                if ((_points[i] - p).LengthSquared() < SameCorner)
                {
                    known = true;
                    break;
                }
            }
            if (!known)
            {
                _points[_count++] = p;
                sum += p;
            }
        }
        // any point strictly inside serves the collision's start: the mean of the corners is
        _centre = sum * (1f / _count);
        _inertia = inertia;
        _massCentre = massCentre;
        _volume = volume;
        return true;
    }

    /// <inheritdoc />
    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float bestDot = JVector.Dot(_points[0], direction);
        for (int i = 1; i < _count; i++)
        {
            float d = JVector.Dot(_points[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }
        result = _points[best];
    }

    /// <inheritdoc />
    public override void GetCenter(out JVector point) => point = _centre;

    /// <inheritdoc />
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            var p = JVector.Transform(_points[i], orientation);
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        box = new JBoundingBox(min + position, max + position);
    }

    /// <inheritdoc />
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = _inertia;
        com = _massCentre;
        mass = _volume;
    }

    /// <summary>
    /// Volume, centre and inertia about the origin at unit density of the solid the triangles close: the sum over
    /// the tetrahedra each triangle makes with the origin, signed, so the origin need not lie inside.
    /// </summary>
    private static bool MassOf(ReadOnlySpan<JVector> points, ReadOnlySpan<int> indices, out JSymmetricMatrix inertia, out JVector com, out float volume)
    {
        // second moments ∫x², ∫xy … of the solid; a tetrahedron (0, a, b, c) of six times volume d gives d/120 times
        // the sum of the corner products plus the products of the corner sums
        double vol = 0, cx = 0, cy = 0, cz = 0, xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = points[indices[t]];
            var b = points[indices[t + 1]];
            var c = points[indices[t + 2]];
            double d = JVector.Dot(a, JVector.Cross(b, c));
            vol += d;
            double sx = (double)a.X + b.X + c.X, sy = (double)a.Y + b.Y + c.Y, sz = (double)a.Z + b.Z + c.Z;
            cx += d * sx;
            cy += d * sy;
            cz += d * sz;
            xx += d * ((double)a.X * a.X + (double)b.X * b.X + (double)c.X * c.X + sx * sx);
            yy += d * ((double)a.Y * a.Y + (double)b.Y * b.Y + (double)c.Y * c.Y + sy * sy);
            zz += d * ((double)a.Z * a.Z + (double)b.Z * b.Z + (double)c.Z * c.Z + sz * sz);
            xy += d * ((double)a.X * a.Y + (double)b.X * b.Y + (double)c.X * c.Y + sx * sy);
            xz += d * ((double)a.X * a.Z + (double)b.X * b.Z + (double)c.X * c.Z + sx * sz);
            yz += d * ((double)a.Y * a.Z + (double)b.Y * b.Z + (double)c.Y * c.Z + sy * sz);
        }
        // faces wound inwards give everything negated
        if (vol < 0)
        {
            vol = -vol;
            cx = -cx; cy = -cy; cz = -cz;
            xx = -xx; yy = -yy; zz = -zz; xy = -xy; xz = -xz; yz = -yz;
        }
        volume = (float)(vol / 6.0);
        if (!(volume > 1e-12f) || !float.IsFinite(volume))
        {
            inertia = default;
            com = default;
            return false;
        }
        // the centre of a tetrahedron with the origin is a quarter of its corner sum
        com = new JVector((float)(cx / (24.0 * volume)), (float)(cy / (24.0 * volume)), (float)(cz / (24.0 * volume)));
        xx /= 120.0; yy /= 120.0; zz /= 120.0; xy /= 120.0; xz /= 120.0; yz /= 120.0;
        inertia = new JSymmetricMatrix
        {
            M11 = (float)(yy + zz),
            M22 = (float)(xx + zz),
            M33 = (float)(xx + yy),
            M12 = (float)-xy,
            M13 = (float)-xz,
            M23 = (float)-yz,
        };
        return true;
    }
}
