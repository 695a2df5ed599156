using System.Numerics;
using Jitter2.Collision.Shapes;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along the non-trigger colliders its layer collides
/// with, climbs steps up to <see cref="StepOffset"/>, treats ground steeper than <see cref="SlopeLimit"/> as a wall
/// and reports whether it stands on walkable ground.
/// </summary>
/// <remarks>
/// The capsule is also a static collider, so other queries and bodies find it; rays and sweeps that start inside it
/// (its owner's ground and camera rays) pass through it unless <see cref="QueriesFromInsideHit"/> is set. Overlap
/// queries always report it. Sizes are in metres and ignore the object's scale; turn the object about y only, as the
/// moves sweep an upright capsule. Put it on an object without a <see cref="Rigidbody"/> above it, or the capsule becomes part of
/// that body. Gravity is the caller's: add it to the motion given to <see cref="Move"/>. The controller pushes nothing:
/// bodies and other controllers in its way stop it like walls. Its layer and <see cref="PhysicsWorld.IgnoreCollision"/>
/// pairs decide what it collides with; triggers never stop it.
/// </remarks>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 4;
    private const float MinMove = 1e-5f;

    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _cosSlopeLimit = MathF.Cos(45f * MathF.PI / 180f);
    private float _skinWidth = 0.01f;
    private bool _warnedBadMotion;
    private bool _warnedNotLive;

    /// <summary>Radius of the capsule in metres (0.5 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height of the capsule in metres, ends included (2 by default); below twice the radius it is a sphere.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the capsule relative to the object's position, in metres (turned with the object's rotation).</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Highest step in metres climbed by a sideways move (0.3 by default; 0 climbs nothing).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            PhysicsValidation.RequireNonNegative(value, nameof(StepOffset));
            _stepOffset = value;
        }
    }

    /// <summary>Steepest walkable ground in degrees from level, 0 to 90 (45 by default); steeper ground acts as a wall.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 90 or NaN.</exception>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f))
            {
                throw new ArgumentOutOfRangeException(nameof(SlopeLimit), value, "The slope limit must lie between 0 and 90 degrees.");
            }
            _slopeLimit = value;
            _cosSlopeLimit = MathF.Cos(value * MathF.PI / 180f);
        }
    }

    /// <summary>Gap in metres the capsule keeps from surfaces so the next move does not start inside them (0.01 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(SkinWidth));
            _skinWidth = value;
        }
    }

    /// <summary>When true, rays and sweeps that start inside the capsule hit it like any collider (false by default).</summary>
    public bool QueriesFromInsideHit { get; set; }

    /// <summary>True when the last <see cref="Move"/> ended on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance really travelled by the last <see cref="Move"/> over the frame time, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (metres, world space), sliding along what it runs into, and
    /// returns what it touched. A motion that is not finite is ignored with one warning, and so is a move while the
    /// controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            WarnOnce(ref _warnedBadMotion, $"CharacterController on '{SceneObject.Name}': ignored a move by {motion}, which is not finite.");
            return Stop();
        }
        if (world is null)
        {
            WarnOnce(ref _warnedNotLive, $"CharacterController on '{SceneObject.Name}': ignored a move while the controller is disabled.");
            return Stop();
        }
        world.SyncNow(this);
        var t = Transform;
        var start = t.Position;
        var centre = start + Vector3.Transform(_center, t.Rotation);
        var flags = CollisionFlags.None;
        var end = MoveCentre(world, centre, motion, ref flags);
        t.Position = start + (end - centre);
        world.SyncNow(this);
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (t.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        float length = CylinderLength;
        RigidBodyShape shape = length > 1e-5f ? new CapsuleShape(_radius, length) : new SphereShape(_radius);
        into.Add(Place(shape, _center, offset, rotation, Quaternion.Identity));
    }

    /// <summary>True when <paramref name="point"/> lies in the capsule or its skin, where a query of its own starts.</summary>
    internal bool ContainsForQueries(Vector3 point)
    {
        var centre = Transform.Position + Vector3.Transform(_center, Transform.Rotation);
        float half = CylinderLength * 0.5f;
        var d = point - centre;
        float y = Math.Clamp(d.Y, -half, half);
        float reach = _radius + _skinWidth;
        return (d - new Vector3(0f, y, 0f)).LengthSquared() <= reach * reach;
    }

    private float CylinderLength => MathF.Max(0f, _height - 2f * _radius);

    private CollisionFlags Stop()
    {
        CollisionFlags = CollisionFlags.None;
        Velocity = Vector3.Zero;
        return CollisionFlags.None;
    }

    private static void WarnOnce(ref bool warned, string message)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(message);
        }
    }

    private Vector3 MoveCentre(PhysicsWorld world, Vector3 centre, Vector3 motion, ref CollisionFlags flags)
    {
        var lateral = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool moving = lateral.LengthSquared() > MinMove * MinMove;
        if (moving && vertical <= 0f && _stepOffset > 0f)
        {
            // first try the move lifted by the step offset and set down again: a step lower than the lift is cleared.
            // It stands only if it lands on walkable ground or ends no higher than it began, or a steep slope would be
            // climbed one lift at a time
            var stepFlags = CollisionFlags.None;
            var lifted = Slide(world, centre, new Vector3(0f, _stepOffset, 0f), Pass.Lift, ref stepFlags, out _, out _);
            float lift = lifted.Y - centre.Y;
            stepFlags = CollisionFlags.None;
            var across = Slide(world, lifted, lateral, Pass.Side, ref stepFlags, out _, out _);
            var landed = Slide(world, across, new Vector3(0f, vertical - lift, 0f), Pass.Vertical, ref stepFlags, out bool steep, out float ground);
            bool onGround = (stepFlags & CollisionFlags.Below) != 0;
            // the round bottom can also come to rest on the edge of a step too high: the ground it found must lie
            // within the offset of the feet
            float feet = centre.Y - CylinderLength * 0.5f - _radius;
            bool lowEnough = ground <= feet + _stepOffset + 2f * _skinWidth;
            if (!steep && (onGround ? lowEnough : landed.Y <= centre.Y + 1e-4f) && IsFree(world, landed))
            {
                flags = stepFlags;
                return landed;
            }
        }
        var moved = moving ? Slide(world, centre, lateral, Pass.Side, ref flags, out _, out _) : centre;
        var end = vertical != 0f ? Slide(world, moved, new Vector3(0f, vertical, 0f), Pass.Vertical, ref flags, out _, out _) : moved;
        // a sweep skips what it starts touching, so a slide that grazes an edge can end inside it: from a free pose
        // such a move keeps only its fall, or nothing (a capsule that something else moved into may still move out)
        if (IsFree(world, end) || !IsFree(world, centre))
        {
            return end;
        }
        var fallFlags = CollisionFlags.Sides;
        var fall = vertical != 0f ? Slide(world, centre, new Vector3(0f, vertical, 0f), Pass.Vertical, ref fallFlags, out _, out _) : centre;
        if (IsFree(world, fall))
        {
            flags = fallFlags;
            return fall;
        }
        flags = CollisionFlags.Sides;
        return centre;
    }

    /// <summary>True when the capsule, less half its skin, overlaps nothing at <paramref name="centre"/>.</summary>
    private bool IsFree(PhysicsWorld world, Vector3 centre) =>
        world.IsCharacterFree(this, centre, _radius - 0.5f * _skinWidth, CylinderLength * 0.5f);

    private enum Pass
    {
        Lift,
        Side,
        Vertical,
    }

    /// <summary>Collide and slide: moves as far as the way is free, then along the surface hit, a few times over.</summary>
    private Vector3 Slide(PhysicsWorld world, Vector3 centre, Vector3 motion, Pass pass, ref CollisionFlags flags, out bool steepBelow, out float groundHeight)
    {
        steepBelow = false;
        groundHeight = float.NegativeInfinity;
        float half = CylinderLength * 0.5f;
        for (int i = 0; i < SlideIterations; i++)
        {
            float length = motion.Length();
            if (length < MinMove)
            {
                break;
            }
            var dir = motion / length;
            if (!world.SweepCharacter(this, centre, _radius, half, dir, length + _skinWidth, out var normal, out var point, out float travel))
            {
                centre += motion;
                break;
            }
            // stop a skin's width short of the surface, measured along its normal
            float into = -Vector3.Dot(dir, normal);
            float advance = into > 1e-4f ? travel - _skinWidth / into : travel;
            if (advance >= length)
            {
                centre += motion;
                break;
            }
            advance = MathF.Max(0f, advance);
            centre += dir * advance;
            var rest = dir * (length - advance);
            if (pass == Pass.Vertical && dir.Y < 0f)
            {
                if (IsWalkable(world, normal, point, centre))
                {
                    flags |= CollisionFlags.Below;
                    groundHeight = point.Y;
                    break;
                }
                steepBelow = true;
                flags |= CollisionFlags.Sides;
            }
            else if (normal.Y < -0.5f && dir.Y > 0f)
            {
                if (pass != Pass.Lift)
                {
                    flags |= CollisionFlags.Above;
                }
                if (pass != Pass.Side)
                {
                    break;
                }
            }
            else if (pass == Pass.Side)
            {
                if (normal.Y < _cosSlopeLimit || !IsSlopeFace(world, normal, point, centre))
                {
                    // a wall, a slope too steep or the edge of a step too high to lift over: slide along it without
                    // climbing it (the round bottom meets an edge at a walkable-looking angle)
                    flags |= CollisionFlags.Sides;
                    normal = new Vector3(normal.X, 0f, normal.Z);
                    float l = normal.Length();
                    if (l < 1e-4f)
                    {
                        break;
                    }
                    normal /= l;
                }
            }
            float push = Vector3.Dot(rest, normal);
            motion = push < 0f ? rest - normal * push : rest;
        }
        return centre;
    }

    /// <summary>
    /// Walkable ground under a downward hit: the surface itself, or the flat top next to an edge the capsule's round
    /// bottom rests on (the edge alone reports a steep normal).
    /// </summary>
    private bool IsWalkable(PhysicsWorld world, Vector3 normal, Vector3 point, Vector3 centre)
    {
        if (normal.Y >= _cosSlopeLimit)
        {
            return true;
        }
        return normal.Y > 0f && SurfaceBeyond(world, point, centre, out var under) && under.Y >= _cosSlopeLimit;
    }

    /// <summary>True when a hit lies on a face of that slope rather than on an edge.</summary>
    private bool IsSlopeFace(PhysicsWorld world, Vector3 normal, Vector3 point, Vector3 centre) =>
        SurfaceBeyond(world, point, centre, out var under) && Vector3.Dot(under, normal) > 0.99f;

    /// <summary>The normal of the surface just past a contact point, seen from above.</summary>
    private bool SurfaceBeyond(PhysicsWorld world, Vector3 point, Vector3 centre, out Vector3 under)
    {
        var away = new Vector3(point.X - centre.X, 0f, point.Z - centre.Z);
        float l = away.Length();
        away = l > 1e-5f ? away / l : Vector3.Zero;
        var origin = point + away * (2f * _skinWidth) + new Vector3(0f, 0.05f, 0f);
        return world.RaycastCharacter(this, origin, -Vector3.UnitY, 0.1f, out under);
    }
}
