using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _syncScratch = new();
    // the colliders a body gains or loses as it joins or leaves the world, kept so that switching one costs no list
    private readonly List<Collider> _bodyColliders = new();
    private static readonly Comparison<Rigidbody> s_byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <inheritdoc />
    protected internal override void OnSimulate(float stepSeconds) => Simulate(stepSeconds);

    /// <inheritdoc />
    protected internal override void OnAfterSimulate() => DispatchCallbacks();

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: transforms that were moved are synced in, forces and
    /// kinematic targets are applied, the simulation steps, and the bodies' poses are written back to their transforms.
    /// </summary>
    /// <remarks>The frame loop calls this every physics step; call it directly only for a world used outside a scene loop.</remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="dt"/> is not a positive finite number.</exception>
    public void Simulate(float dt)
    {
        PhysicsValidation.RequirePositive(dt, nameof(dt));
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncTransforms();
        // the velocities are read for the step after the joint drives have acted; with no drive, in the same pass
        bool drives = HasDrives;
        foreach (var rb in _bodies)
        {
            if (rb.DampingStep != dt)
            {
                rb.DampingStep = dt;
                rb.JBody!.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
            }
            if (rb.HasPending)
            {
                rb.ApplyPending(dt);
            }
            if (!drives)
            {
                ClampAndNoteVelocities(rb);
            }
        }
        PrepareJoints(dt);
        if (drives)
        {
            foreach (var rb in _bodies)
            {
                ClampAndNoteVelocities(rb);
            }
        }
        BeginContactStep();
        _world.Step(dt, false);
        StepCount++;
        WriteBack();
    }

    /// <summary>Brings moved static colliders, moved or re-parented bodies and colliders, and changed layers into the simulation now (the step does this itself).</summary>
    public void SyncTransforms()
    {
        if (!_bodiesSorted)
        {
            _bodies.Sort(s_byDepth);
            _bodiesSorted = true;
        }
        _syncScratch.Clear();
        foreach (var c in _staticColliders)
        {
            if (c.ColliderTransform.Version != c.SyncedVersion)
            {
                _syncScratch.Add(c);
            }
        }
        foreach (var c in _syncScratch)
        {
            if (!ReferenceEquals(c.Transform.Parent, c.SyncedParent))
            {
                // a new parent may carry a body: attach afresh
                RebuildCollider(c);
            }
            else
            {
                SyncStatic(c);
            }
        }
        _syncScratch.Clear();
        // moved bodies are teleported there too
        CheckColliders();
    }

    /// <summary>Clamps the body's turn and notes its velocities as the step starts (contacts report impact speeds from them).</summary>
    private static void ClampAndNoteVelocities(Rigidbody rb)
    {
        var body = rb.JBody!;
        if (!rb.VelocityTouched && !body.IsActive && body.MotionType == MotionType.Dynamic)
        {
            // asleep and not pushed since: it stays still unless something wakes it in the step
            rb.VelocityBeforeStep = rb.AngularVelocityBeforeStep = Vector3.Zero;
            return;
        }
        rb.VelocityTouched = false;
        // after the joint drives, so a stiff drive cannot push a body past its limit
        rb.ClampAngularVelocity();
        rb.VelocityBeforeStep = body.Velocity.ToNumerics();
        rb.AngularVelocityBeforeStep = body.AngularVelocity.ToNumerics();
    }

    private void WriteBack()
    {
        // sorted by depth, parents are written before their children: each body's version is final once it is done
        foreach (var rb in _bodies)
        {
            WriteBack(rb);
            rb.SyncedVersion = rb.BodyTransform.Version;
        }
    }

    private void WriteBack(Rigidbody rb)
    {
        var body = rb.JBody!;
        if (rb.IsKinematic)
        {
            if (!rb.MovedKinematically)
            {
                return;
            }
            rb.MovedKinematically = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (rb.SyncedVersion == rb.BodyTransform.Version && !body.IsActive)
        {
            return;
        }
        var position = body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        if (!IsFinite(position) || !IsFinite(rotation) || !IsFinite(body.Velocity.ToNumerics()) || !IsFinite(body.AngularVelocity.ToNumerics()))
        {
            Log.Error($"The body of '{rb.Name}' left the simulation's valid range; it is put back at its last pose and stopped.");
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            TeleportBody(rb);
            return;
        }
        rb.Transform.SetPositionAndRotation(position - Vector3.Transform(rb.LocalCenterOfMass, rotation), rotation);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
