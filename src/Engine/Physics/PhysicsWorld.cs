using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// The scene's physics simulation over Jitter2: it keeps bodies and colliders in step with their transforms, advances
/// the simulation every physics step and sends contact and trigger callbacks afterwards.
/// </summary>
/// <remarks>
/// Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>; bodies and colliders add themselves when enabled. The step
/// length is the scene's <see cref="Time.FixedDeltaTime"/>, read every step, so slow motion shortens it at run time.
/// The simulation is stepped on the calling thread in Jitter's deterministic solve mode: the same scene driven with
/// the same frame times gives bit-identical poses. Touching pairs report Stay every step, asleep too: a sleeping
/// pair keeps the points and impulse of the last step it was simulated in. A collider whose size or scale changes
/// keeps its pairs. Main thread only.
/// </remarks>
public sealed partial class PhysicsWorld : SceneSystem, IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _colliderByShape = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private int _nextColliderId = 1;
    private bool _bodiesSorted = true;
    private bool _keepSolidShapes;
    private int _reservedBodies;
    private readonly Stack<RigidBody> _spareStatics = new();
    // metres across from which a static collider may hold a heap of bodies
    private const float WideStatic = 2f;
    private bool _disposed;

    /// <summary>Makes an empty world with gravity (0, −9.81, 0).</summary>
    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
        _world.BroadPhaseFilter = new LayerBroadPhaseFilter(this);
        // pairs without a dynamic body never make contacts: keeping them out of the pair set spares the narrow
        // phase from walking every overlap of a room's static geometry (and of kinematic bodies in it) each step
        _world.DynamicTree.Filter = MayPair;
        // impulses are only readable per sub-step, so contacts are gathered after each one
        _world.PostSubStep += _ => GatherContacts();
        _world.IslandActivated += _ => SleepingPairsChanged();
    }

    /// <inheritdoc />
    public override int Order => -100;

    /// <summary>Gravity acceleration in m/s².</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Gravity));
            _world.Gravity = value.ToJitter();
        }
    }

    /// <summary>Solver iterations per sub-step (8 by default); more makes stacks and joint chains stiffer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Less than 1.</exception>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _world.SolverIterations = (value, _world.SolverIterations.relaxation);
        }
    }

    /// <summary>Sub-steps per physics step (2 by default: joint limits of kicked ragdolls stay within a few degrees); more steadies fast joint chains at a proportional cost.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Less than 1.</exception>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _world.SubstepCount = value;
        }
    }

    /// <summary>Whether resting bodies are put to sleep (on by default).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    internal World JitterWorld => _world;

    /// <summary>Releases the simulation; the scene does this when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }

    /// <inheritdoc />
    protected internal override void OnDispose() => Dispose();

    /// <summary>Whether two proxies whose boxes overlap belong in the broad phase's pair set.</summary>
    /// <remarks>A body whose motion type changes is rebuilt, so its shapes are paired afresh under the new type.</remarks>
    private static bool MayPair(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return !ReferenceEquals(bodyA, bodyB) && (bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic);
    }

    internal Collider? ColliderOf(RigidBodyShape shape) => _colliderByShape.GetValueOrDefault(shape.ShapeId);

    internal Collider? ColliderOf(ulong shapeId) => _colliderByShape.GetValueOrDefault(shapeId);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World is not null)
        {
            return;
        }
        var body = TakeSpareBody(rb) ?? _world.CreateRigidBody();
        JitterReserve.ForBody(body, 8);
        body.Tag = rb;
        rb.JBody = body;
        rb.BodyTransform = rb.Transform;
        rb.World = this;
        rb.SyncedVersion = -1;
        rb.DampingStep = -1f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        body.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        body.Damping = (0f, 0f);
        // a kept body may have fallen asleep while it waited
        body.SetActivationState(true);
        rb.Depth = DepthOf(rb.Transform);
        rb.SyncedParent = rb.Transform.Parent;
        _bodies.Add(rb);
        _bodiesSorted = false;
        if (_bodies.Count > _reservedBodies)
        {
            // half as many again as there are, so a scene being built reserves a few times, not at every body
            ReserveFor(Math.Max(16, _bodies.Count * 3 / 2));
        }
        // colliders below the new body that now belong to it (nearest body wins)
        rb.SceneObject.GetComponentsInChildren(_bodyColliders);
        foreach (var c in _bodyColliders)
        {
            if (c.Parked)
            {
                DropParked(c);
            }
            else if (c.World is not null && FindBody(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }
        _bodyColliders.Clear();
        RebuildBody(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.InitialVelocity.ToJitter();
            body.AngularVelocity = rb.InitialAngularVelocity.ToJitter();
        }
        JointsChanged();
    }

    /// <summary>
    /// Sizes the simulation's book-keeping for <paramref name="bodies"/> bodies live at once, with the contacts and
    /// islands they can make, so a scene that knows its pool (switched-off enemies, fragments to come) reserves here
    /// at its build instead of at each new peak of a run. Reserving less than before does nothing.
    /// </summary>
    /// <remarks>The simulation is the same with or without it: only the capacity of lists and pools changes.</remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bodies"/> is negative.</exception>
    public void Reserve(int bodies)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodies);
        if (bodies > _reservedBodies)
        {
            ReserveFor(bodies);
        }
    }

    /// <summary>The bodies the book-keeping has room for (at least the bodies in the world).</summary>
    public int ReservedBodies => _reservedBodies;

    private void ReserveFor(int bodies)
    {
        _reservedBodies = bodies;
        ReservePairs(bodies);
        // every simulation body has an island of its own until it touches another: the kept bodies of switched-off
        // objects and the static pieces of a room count too, so the pool has room for a room's worth more
        JitterReserve.ForPairs(_world, 2 * bodies, bodies + StaticIslandRoom);
        foreach (var c in _staticColliders)
        {
            ReserveGround(c);
        }
    }

    /// <summary>Room for a floor's or a wall's contacts: every part of every ragdoll can lie against it.</summary>
    private void ReserveGround(Collider c)
    {
        if (c.StaticBody is { } ground && c.Bounds.Size is { } size && MathF.Max(size.X, size.Z) >= WideStatic)
        {
            JitterReserve.ForBody(ground, 2 * _reservedBodies);
        }
    }

    // static colliders of a room (walls, floor, furniture, a wall's crack pieces) get an island each as well
    private const int StaticIslandRoom = 64;

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this || rb.JBody is null)
        {
            return;
        }
        var colliders = _bodyColliders;
        colliders.Clear();
        colliders.AddRange(rb.Colliders);
        foreach (var c in colliders)
        {
            if (c.Parked)
            {
                DropParked(c);
            }
            else
            {
                // the body goes: its shapes need no rebuild for the colliders left on it
                Detach(c, rebuildBody: false);
            }
        }
        RetireOrRemove(rb);
        rb.JBody = null;
        rb.World = null;
        _bodies.Remove(rb);
        foreach (var c in colliders)
        {
            // a collider that outlives its body stands on as a static one (or joins a body above it); one switched off
            // or destroyed with it leaves in the same pass, and building it a static body first would be wasted
            if (c.World is not null && c.SceneObject.ActiveInHierarchy && !c.SceneObject.Dying)
            {
                Attach(c);
            }
        }
        colliders.Clear();
        JointsChanged();
    }

    /// <summary>
    /// Takes a switched-off body out of the simulation. It is kept shapeless, weightless and still for its next
    /// switch-on, so a pooled object that comes back (a ragdoll's limbs) builds no simulation body again; its joints'
    /// constraints go now, as they would with the body, and are built again when both ends are back.
    /// </summary>
    private void RetireOrRemove(Rigidbody rb)
    {
        var body = rb.JBody!;
        if (body.Constraints.Count > 0)
        {
            foreach (var joint in _joints)
            {
                if (joint.Holds(body))
                {
                    joint.Teardown(this);
                }
            }
            JointsChanged();
        }
        if (body.Constraints.Count > 0)
        {
            _world.Remove(body);
            return;
        }
        // the shapes' contacts go with them, as on removal: the pairs end in the next step's dispatch. It keeps its
        // motion type (a static one would not wake when it turns dynamic again) and falls asleep on its own.
        RemoveShapes(body);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        body.Tag = null;
        rb.SpareBody = body;
    }

    /// <summary>The body kept from the last switch-off of <paramref name="rb"/>, if it is still in this world.</summary>
    private RigidBody? TakeSpareBody(Rigidbody rb)
    {
        var body = rb.SpareBody;
        rb.SpareBody = null;
        if (body is null || !body.IsValid || !ReferenceEquals(body.World, _world))
        {
            return null;
        }
        return body;
    }

    /// <summary>Removes the body kept for the next switch-on of a body that is destroyed.</summary>
    internal void DropSpareBody(Rigidbody rb)
    {
        var body = rb.SpareBody;
        rb.SpareBody = null;
        if (body is not null && body.IsValid && ReferenceEquals(body.World, _world))
        {
            _world.Remove(body);
        }
    }

    internal void MotionTypeChanged(Rigidbody rb)
    {
        SleepingPairsChanged();
        if (rb.JBody is null)
        {
            return;
        }
        rb.JBody.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            rb.JBody.Velocity = JVector.Zero;
            rb.JBody.AngularVelocity = JVector.Zero;
        }
        // the shapes themselves are as they were: only their pairs must be found afresh under the new type
        _keepSolidShapes = true;
        try
        {
            RebuildBody(rb);
        }
        finally
        {
            _keepSolidShapes = false;
        }
    }

    /// <summary>Applies a new mass without rebuilding the shapes (controllers change it every step).</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.JBody is null)
        {
            return;
        }
        float mass = rb.Mass;
        rb.JBody.SetMassInertia(JitterMath.Scale(rb.InertiaPerKilogram, mass), mass, false);
    }

    /// <summary>Places the simulation body at its transform's pose now.</summary>
    internal void TeleportBody(Rigidbody rb)
    {
        SleepingPairsChanged();
        var body = rb.JBody;
        if (body is null)
        {
            return;
        }
        var t = rb.Transform;
        var rotation = t.Rotation;
        body.Orientation = rotation.ToJitter();
        body.Position = (t.Position + Vector3.Transform(rb.LocalCenterOfMass, rotation)).ToJitter();
        rb.SyncedVersion = t.Version;
        // the move drops the body's contacts: awake, it finds them again (or ends them) in the next step
        if (body.MotionType == MotionType.Dynamic && !body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>Rebuilds the shapes, centre of mass and mass properties of a body from its colliders.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        SleepingPairsChanged();
        var body = rb.JBody;
        if (body is null)
        {
            return;
        }
        foreach (var s in body.Shapes)
        {
            _colliderByShape.Remove(s.ShapeId);
        }
        RemoveShapes(body);
        var t = rb.Transform;
        var rotation = t.Rotation;
        var position = t.Position;
        var inverse = Quaternion.Conjugate(rotation);

        // first pass: shapes in the object's frame, to find the centre of mass
        var com = Vector3.Zero;
        if (!rb.HasExplicitCenterOfMass)
        {
            float total = 0f;
            foreach (var c in rb.Colliders)
            {
                BuildShapes(c, position, inverse, Vector3.Zero);
                if (!Weighs(c))
                {
                    continue;
                }
                foreach (var s in c.Shapes)
                {
                    if (TryMass(s, out _, out var centre, out float m))
                    {
                        com += centre * m;
                        total += m;
                    }
                }
            }
            com = total > 0f ? com / total : Vector3.Zero;
            rb.LocalCenterOfMass = com;
        }
        else
        {
            com = rb.LocalCenterOfMass;
        }

        // second pass: shapes about the centre of mass, which Jitter treats as the body's origin
        var inertia = default(JSymmetricMatrix);
        float solidMass = 0f;
        float friction = 0f, bounce = 0f;
        bool any = false;
        _shapeScratch.Clear();
        foreach (var c in rb.Colliders)
        {
            BuildShapes(c, position, inverse, com);
            foreach (var s in c.Shapes)
            {
                _shapeScratch.Add(s);
                if (!c.Parked)
                {
                    _colliderByShape[s.ShapeId] = c;
                }
                if (Weighs(c) && TryMass(s, out var I, out _, out float m))
                {
                    inertia = JitterMath.Add(inertia, I);
                    solidMass += m;
                }
            }
            if (Weighs(c))
            {
                friction = any ? MathF.Max(friction, c.Friction) : c.Friction;
                bounce = any ? MathF.Max(bounce, c.Bounciness) : c.Bounciness;
                any = true;
            }
        }
        body.Orientation = rotation.ToJitter();
        body.Position = (position + Vector3.Transform(com, rotation)).ToJitter();
        if (_shapeScratch.Count > 0)
        {
            AddShapes(body, _shapeScratch);
        }
        _shapeScratch.Clear();
        float mass = rb.Mass;
        if (solidMass > 1e-9f && IsUsable(inertia))
        {
            inertia = JitterMath.Scale(inertia, mass / solidMass);
        }
        else
        {
            // no solid shape: a 0.5 m sphere of the body's mass keeps the rotation sane
            float i = 0.1f * mass;
            inertia = new JSymmetricMatrix { M11 = i, M22 = i, M33 = i };
        }
        body.SetMassInertia(inertia, mass, false);
        rb.InertiaPerKilogram = JitterMath.Scale(inertia, 1f / mass);
        body.Friction = any ? friction : 0.6f;
        body.Restitution = any ? bounce : 0f;
        rb.SyncedVersion = t.Version;
    }

    // a switched-off solid collider parked on its body keeps its shapes there, but not its share of mass or friction
    private static bool Weighs(Collider c) => !c.IsTrigger && !c.Parked;

    // shape by shape: Jitter's ClearShapes copies the shape list and AddShapes boxes the list's enumerator, and
    // bodies are reshaped whenever a collider comes or goes (a pooled shot every time it flies)
    private static void RemoveShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    private static bool IsUsable(in JSymmetricMatrix m) => m.M11 > 1e-12f && m.M22 > 1e-12f && m.M33 > 1e-12f && float.IsFinite(m.M11 + m.M22 + m.M33 + m.M12 + m.M13 + m.M23);

    private static bool TryMass(RigidBodyShape shape, out JSymmetricMatrix inertia, out Vector3 centre, out float mass)
    {
        if (shape is TriangleShape)
        {
            inertia = default;
            centre = default;
            mass = 0f;
            return false;
        }
        shape.CalculateMassInertia(out inertia, out var c, out mass);
        centre = c.ToNumerics();
        return mass > 0f && float.IsFinite(mass);
    }

    private void BuildShapes(Collider c, Vector3 bodyPosition, Quaternion inverseBodyRotation, Vector3 com)
    {
        c.Shapes.Clear();
        var t = c.Transform;
        var scale = t.LossyScale;
        c.SyncedScale = scale;
        if (!PhysicsValidation.IsUsableScale(scale))
        {
            Log.Warning($"The collider on '{c.Name}' has a zero or invalid world scale {scale}; it has no shape until that changes.");
            return;
        }
        var offset = Vector3.Transform(t.Position - bodyPosition, inverseBodyRotation);
        var rotation = Quaternion.Normalize(inverseBodyRotation * t.Rotation);
        c.PoseInBody = offset;
        c.RotationInBody = rotation;
        offset -= com;
        // triggers get their shapes back as they were, solid ones only when their body changes its motion type: a
        // solid shape's id orders its contacts in the solver and the callbacks, and solid shapes handed back with their
        // old ids to bodies rebuilt as their colliders join would reorder a whole scene's contacts
        if (c.KeptShapes is { } kept && (c.IsTrigger || _keepSolidShapes))
        {
            if (!kept.TryTake(c.ShapeVersion, scale, offset, rotation, c.Shapes))
            {
                c.CreateShapes(scale, offset, rotation, c.Shapes);
                kept.Keep(c.ShapeVersion, scale, offset, rotation, c.Shapes);
            }
            return;
        }
        // otherwise solid shapes come back with fresh ids, drawn as building them anew would draw them, so the scene
        // solves as if they had been made again
        if (c.RenewedShapes is { } solid)
        {
            if (solid.TryTake(c.ShapeVersion, scale, offset, rotation, c.Shapes))
            {
                foreach (var s in c.Shapes)
                {
                    ShapeIds.Renew(s);
                }
                return;
            }
            c.CreateShapes(scale, offset, rotation, c.Shapes);
            solid.Keep(c.ShapeVersion, scale, offset, rotation, c.Shapes);
            return;
        }
        c.CreateShapes(scale, offset, rotation, c.Shapes);
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.Parked && TryUnpark(c))
        {
            return;
        }
        if (c.World is not null)
        {
            return;
        }
        c.World = this;
        c.ColliderTransform = c.Transform;
        c.Id = _nextColliderId++;
        c.CachedLayer = c.SceneObject.Layer;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this || c.Parked)
        {
            return;
        }
        if (c.Body is { } rb && CanPark(c, rb))
        {
            Park(c);
            return;
        }
        Detach(c);
        c.World = null;
        c.Body = null;
    }

    /// <summary>Rebuilds a collider's shapes after a size or flag changed.</summary>
    internal void RebuildCollider(Collider c)
    {
        SleepingPairsChanged();
        if (c.World != this)
        {
            return;
        }
        if (c.Parked)
        {
            // reshaped while switched off: it is built afresh when switched on
            DropParked(c);
            return;
        }
        // the collider keeps its id, so pairs that still touch after the rebuild carry on instead of ending and
        // beginning again; bodies resting on it are woken, or a sleeping one would never find the new shape
        WakeTouching(c.StaticBody ?? c.Body?.JBody);
        GracePairsOf(c);
        if (c.StaticBody is not null && FindBody(c) is null)
        {
            RebuildStatic(c);
            return;
        }
        Detach(c);
        Attach(c);
        WakeTouching(c.StaticBody ?? c.Body?.JBody);
    }

    // Body-area triggers are switched off and on every beat, the player's head collider at every guard. Taking the
    // shapes off a body rebuilds all of its shapes, so a trigger, or any collider on a kinematic body (whose mass
    // does not matter), that is switched off keeps its shapes there, unmapped: queries, contacts and trigger overlaps
    // pass over a shape with no collider, and its pairs end in the next step as for any removal.

    private void Park(Collider c)
    {
        SleepingPairsChanged();
        foreach (var s in c.Shapes)
        {
            _colliderByShape.Remove(s.ShapeId);
        }
        _triggers.Remove(c);
        c.Parked = true;
        if (!c.IsTrigger)
        {
            // the filter only keeps new contacts from forming: the ones the solid shapes have now are dropped
            ResetContacts(c);
        }
    }

    /// <summary>Whether a switched-off collider can wait on its body with its shapes.</summary>
    private static bool CanPark(Collider c, Rigidbody rb) => c.IsTrigger || rb.IsKinematic;

    /// <summary>Switches a parked collider on again where its shapes still fit; false after dropping it when they do not.</summary>
    private bool TryUnpark(Collider c)
    {
        var rb = c.Body;
        if (c.World != this || rb is null || rb.World != this || !CanPark(c, rb) || !ReferenceEquals(c.Transform.Parent, c.SyncedParent)
            || !ReferenceEquals(FindBody(c), rb) || MovedInBody(c, rb))
        {
            DropParked(c);
            return false;
        }
        SleepingPairsChanged();
        c.Parked = false;
        // a fresh id, as a collider switched on again always gets
        c.Id = _nextColliderId++;
        c.CachedLayer = c.SceneObject.Layer;
        if (!c.IsTrigger)
        {
            // a solid shape's id orders its contacts: it comes back with the ids the switch-on's rebuild would draw
            // (one set to find the centre of mass, then the placed one), exactly so on a body with no other solid
            // collider (the player's head), and the scene solves as if it had never been parked
            foreach (var s in c.Shapes)
            {
                if (!rb.HasExplicitCenterOfMass)
                {
                    ShapeIds.Draw(s);
                }
                ShapeIds.Renew(s);
            }
        }
        foreach (var s in c.Shapes)
        {
            _colliderByShape[s.ShapeId] = c;
        }
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        return true;
    }

    /// <summary>Takes a parked collider's shapes off its body for good (it was destroyed, reshaped or moved).</summary>
    internal void DropParked(Collider c)
    {
        if (!c.Parked || c.World != this)
        {
            return;
        }
        c.Parked = false;
        Detach(c);
        c.World = null;
        c.Body = null;
    }

    /// <summary>Gives a static collider new shapes on the body it has.</summary>
    private void RebuildStatic(Collider c)
    {
        var body = c.StaticBody!;
        foreach (var s in c.Shapes)
        {
            _colliderByShape.Remove(s.ShapeId);
        }
        RemoveShapes(body);
        _triggers.Remove(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        var t = c.Transform;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        BuildShapes(c, t.Position, Quaternion.Conjugate(t.Rotation), Vector3.Zero);
        foreach (var s in c.Shapes)
        {
            _colliderByShape[s.ShapeId] = c;
        }
        if (c.Shapes.Count > 0)
        {
            AddShapes(body, c.Shapes);
        }
        c.SyncedParent = t.Parent;
        c.SyncedVersion = t.Version;
    }

    /// <summary>Wakes a dynamic body and the dynamic bodies touching it.</summary>
    private static void WakeTouching(RigidBody? body)
    {
        if (body is null)
        {
            return;
        }
        if (body.MotionType == MotionType.Dynamic)
        {
            body.SetActivationState(true);
        }
        foreach (var arbiter in body.Contacts)
        {
            var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic)
            {
                other.SetActivationState(true);
            }
        }
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Body is not null)
        {
            RebuildBody(c.Body);
        }
        else if (c.StaticBody is not null)
        {
            c.StaticBody.Friction = c.Friction;
            c.StaticBody.Restitution = c.Bounciness;
        }
    }

    /// <summary>The nearest live body on the collider's object or its ancestors.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && rb.World == this)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        c.Body = rb;
        c.SyncedParent = c.Transform.Parent;
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        if (rb is not null)
        {
            rb.Colliders.Add(c);
            rb.HasChildColliders = true;
            RebuildBody(rb);
            return;
        }
        var body = TakeStaticBody(out bool made);
        body.Tag = c;
        var t = c.Transform;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        c.StaticBody = body;
        BuildShapes(c, t.Position, Quaternion.Conjugate(t.Rotation), Vector3.Zero);
        foreach (var s in c.Shapes)
        {
            _colliderByShape[s.ShapeId] = c;
        }
        if (c.Shapes.Count > 0)
        {
            AddShapes(body, c.Shapes);
        }
        c.SyncedVersion = t.Version;
        _staticColliders.Add(c);
        if (made)
        {
            // a room loaded after the scene reserved its bodies (a kept body is not grown again: the wall's merged
            // collider comes back at every throw)
            ReserveGround(c);
        }
    }

    private void Detach(Collider c, bool rebuildBody = true)
    {
        SleepingPairsChanged();
        foreach (var s in c.Shapes)
        {
            _colliderByShape.Remove(s.ShapeId);
        }
        if (c.IsTrigger || _triggers.Contains(c))
        {
            _triggers.Remove(c);
        }
        if (c.StaticBody is not null)
        {
            RetireStatic(c.StaticBody);
            c.StaticBody = null;
            _staticColliders.Remove(c);
        }
        else if (c.Body is not null)
        {
            var rb = c.Body;
            rb.Colliders.Remove(c);
            c.Body = null;
            if (rebuildBody)
            {
                RebuildBody(rb);
            }
        }
        c.Shapes.Clear();
    }

    /// <summary>A static simulation body left by a static collider that went, or a new one.</summary>
    private RigidBody TakeStaticBody(out bool made)
    {
        made = _spareStatics.Count == 0;
        if (!made)
        {
            return _spareStatics.Pop();
        }
        var body = _world.CreateRigidBody();
        JitterReserve.ForBody(body, 64);
        body.MotionType = MotionType.Static;
        return body;
    }

    // static colliders come and go in a fight (a wall's crack pieces at every throw): their simulation bodies are
    // kept shapeless for the next one, as switched-off bodies are, instead of being made again each time
    private void RetireStatic(RigidBody body)
    {
        RemoveShapes(body);
        body.Tag = null;
        _spareStatics.Push(body);
    }

    /// <summary>Moves a static collider's body to its transform, rebuilding the shapes if the scale changed.</summary>
    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (t.LossyScale != c.SyncedScale)
        {
            RebuildCollider(c);
            return;
        }
        var body = c.StaticBody!;
        // a version also moves when an ancestor changes without moving this object (a room's anchors gathered under
        // a new parent): every pose written to the simulation re-pairs the shape in the broad phase, so only a real
        // move is written
        var position = t.Position;
        var rotation = t.Rotation;
        if (body.Position.ToNumerics() != position)
        {
            body.Position = position.ToJitter();
        }
        if (body.Orientation.ToNumerics() != rotation)
        {
            body.Orientation = rotation.ToJitter();
        }
        c.SyncedVersion = t.Version;
    }
}
