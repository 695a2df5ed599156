using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// Base of joints: a link between the <see cref="Rigidbody"/> on this object and <see cref="ConnectedBody"/> (or the
/// world when that is null).
/// </summary>
/// <remarks>
/// The joint is built at the next physics step after it is enabled, from the bodies' poses at that moment: limits
/// and target rotations are measured from that rest pose. Changing a setting rebuilds the joint at the next step.
/// The two linked bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </remarks>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _enableCollision;

    internal readonly List<Constraint> Built = new();
    internal PhysicsWorld? World;
    private RigidBody? _builtA;
    private RigidBody? _builtB;
    private bool _dirty = true;
    private bool _ignoring;

    /// <summary>The body at the other end, or null to fix this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Anchor));
            _anchor = value;
            Changed();
        }
    }

    /// <summary>The pivot in the connected body's local space (world space without one); used when <see cref="AutoConfigureConnectedAnchor"/> is off.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(ConnectedAnchor));
            _connectedAnchor = value;
            Changed();
        }
    }

    /// <summary>When on (the default), the connected anchor is wherever <see cref="Anchor"/> lies when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Changed();
        }
    }

    /// <summary>The joint's main axis in this object's local space (x by default): hinge axis, twist axis.</summary>
    /// <exception cref="ArgumentException">Zero or not finite.</exception>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Axis));
            if (value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("A joint axis cannot be zero.", nameof(Axis));
            }
            _axis = value;
            Changed();
        }
    }

    /// <summary>Whether the two linked bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Changed();
        }
    }

    /// <summary>True once the joint is built and acting.</summary>
    public bool IsBuilt => _builtA is not null;

    /// <summary>The body on this object.</summary>
    protected Rigidbody? OwnBody => IsAttached ? GetComponent<Rigidbody>() : null;

    /// <summary>World-space pivot, as of the last build.</summary>
    internal Vector3 WorldAnchor { get; private set; }

    /// <summary>World-space main axis, as of the last build.</summary>
    internal Vector3 WorldAxis { get; private set; }

    /// <summary>World-space pivot on the connected side, as of the last build (the same point as <see cref="WorldAnchor"/> unless the connected anchor is fixed).</summary>
    private protected Vector3 ConnectedWorldAnchor { get; private set; }

    /// <summary>This body's rotation relative to the connected body (or the world) when the joint was built.</summary>
    internal Quaternion RestRelativeRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Marks the joint for a rebuild at the next step.</summary>
    private protected void Changed()
    {
        _dirty = true;
        World?.MarkJointsDirty();
    }

    /// <summary>Adds the constraints of this joint kind between <paramref name="a"/> (this body) and <paramref name="b"/>.</summary>
    private protected abstract void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion bodyRotation);

    /// <summary>Called before every step while built, for joints that <see cref="Drives"/>.</summary>
    internal virtual void BeforeStep(float dt)
    {
    }

    /// <summary>True for joint kinds that act on the bodies before every step (drives).</summary>
    internal virtual bool Drives => false;

    private protected T Add<T>(Jitter2.World world, RigidBody a, RigidBody b) where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(a, b);
        Built.Add(c);
        return c;
    }

    /// <summary>A ball-socket holding this body's pivot <paramref name="anchor"/> on the connected side's pivot.</summary>
    private protected BallSocket AddBallSocket(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var socket = Add<BallSocket>(world, a, b);
        socket.Initialize(anchor.ToJitter());
        if (ConnectedWorldAnchor != anchor)
        {
            socket.Anchor2 = ConnectedWorldAnchor.ToJitter();
        }
        return socket;
    }

    /// <summary>The connected body's simulation body, the world's fixed body, or null when the connected body is not live.</summary>
    private protected RigidBody? ConnectedJBody(PhysicsWorld w) => _connectedBody is null ? w.JitterWorld.NullBody : _connectedBody.JBody;

    internal void Refresh(PhysicsWorld w)
    {
        var own = OwnBody;
        var a = own?.JBody;
        var b = _connectedBody == null ? w.JitterWorld.NullBody : _connectedBody.JBody;
        if (a is null || b is null || ReferenceEquals(a, b))
        {
            Teardown(w);
            return;
        }
        bool valid = !_dirty && ReferenceEquals(a, _builtA) && ReferenceEquals(b, _builtB);
        if (valid)
        {
            foreach (var c in Built)
            {
                if (!c.IsValid)
                {
                    valid = false;
                    break;
                }
            }
        }
        if (valid)
        {
            return;
        }
        Teardown(w);
        _dirty = false;
        var t = own!.Transform;
        var anchor = t.TransformPoint(_anchor);
        var axis = Vector3.Normalize(t.TransformDirection(_axis));
        var connectedRotation = _connectedBody == null ? Quaternion.Identity : _connectedBody.Transform.Rotation;
        RestRelativeRotation = Quaternion.Normalize(Quaternion.Conjugate(connectedRotation) * t.Rotation);
        WorldAnchor = anchor;
        WorldAxis = axis;
        // a fixed connected anchor may lie apart from this body's pivot: the joint pulls the two together
        ConnectedWorldAnchor = _autoConfigureConnectedAnchor ? anchor
            : _connectedBody == null ? _connectedAnchor : _connectedBody.Transform.TransformPoint(_connectedAnchor);
        Build(w.JitterWorld, a, b, anchor, axis, t.Rotation);
        _builtA = a;
        _builtB = b;
        World = w;
        if (!_enableCollision && _connectedBody != null)
        {
            w.IgnoreBodyPair(a.RigidBodyId, b.RigidBodyId, true);
            _ignoring = true;
            a.ClearContactCache();
        }
    }

    /// <summary>Whether the built constraints hold <paramref name="body"/> at either end.</summary>
    internal bool Holds(RigidBody body) => ReferenceEquals(_builtA, body) || ReferenceEquals(_builtB, body);

    internal void Teardown(PhysicsWorld w)
    {
        foreach (var c in Built)
        {
            if (c.IsValid)
            {
                w.JitterWorld.Remove(c);
            }
        }
        Built.Clear();
        if (_ignoring && _builtA is not null && _builtB is not null)
        {
            w.IgnoreBodyPair(_builtA.RigidBodyId, _builtB.RigidBodyId, false);
        }
        _ignoring = false;
        _builtA = _builtB = null;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        World = Scene.GetSystem<PhysicsWorld>();
        _dirty = true;
        World.AddJoint(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        World?.RemoveJoint(this);
        World = null;
    }
}
