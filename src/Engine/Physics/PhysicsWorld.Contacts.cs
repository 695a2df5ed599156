using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum Phase
    {
        Begin,
        Stay,
        End,
    }

    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, ContactPair> _triggerPairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private int _pairsMade;
    private readonly List<ContactPair> _dispatchScratch = new();
    private readonly List<long> _endedScratch = new();
    private readonly List<IDynamicTreeProxy> _overlapScratch = new();
    private (ulong Key1, ulong Key2, int Index)[] _contactOrder = [];
    private long _stamp;
    private long _sleepEpoch;
    private long _subStamp;

    // sleeping pairs that nobody listens to, set aside until something wakes or changes (see SetAsideDormant)
    private readonly Dictionary<long, ContactPair> _dormantPairs = new();
    private readonly List<long> _dormantScratch = new();
    private long _dormantEpoch = -1;
    private int _dormantComponentChanges;

    /// <summary>Touching collider pairs after the last step.</summary>
    public int ContactPairCount => _contactPairs.Count + _dormantPairs.Count;

    /// <summary>
    /// Works out which pairs began, continued and ended touching or overlapping in the step just simulated, and tells
    /// the components of both sides. Pairs whose collider was disabled, deactivated or destroyed are ended here too,
    /// since the simulation reports nothing for removed shapes.
    /// </summary>
    private void DispatchCallbacks()
    {
        // contacts were gathered after every sub-step of the step just run
        RestoreDormant();
        SendPairs(_contactPairs, trigger: false);
        SetAsideDormant();
        GatherTriggers();
        SendPairs(_triggerPairs, trigger: true);
    }

    private static long PairKey(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private ContactPair Touch(Dictionary<long, ContactPair> pairs, Collider a, Collider b, out bool firstThisStep)
    {
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var pair) && ReferenceEquals(pairs, _contactPairs) && _dormantPairs.Remove(key, out pair))
        {
            // a set-aside pair touches again: it carries on
            pairs.Add(key, pair);
        }
        if (pair is null)
        {
            if (_pairPool.Count == 0)
            {
                _pairPool.Push(new ContactPair());
                _pairsMade++;
            }
            pair = _pairPool.Pop();
            if (a.Id > b.Id)
            {
                (a, b) = (b, a);
            }
            pair.Reset(a, b);
            pairs.Add(key, pair);
        }
        pair.SleepEpoch = -1;
        firstThisStep = pair.Stamp != _stamp;
        if (firstThisStep)
        {
            pair.Stamp = _stamp;
            pair.Refresh();
            pair.ForA.ContactList.Clear();
            pair.ForB.ContactList.Clear();
            pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
        }
        return pair;
    }

    /// <summary>
    /// Makes pair book-keeping for as many pairs as there are bodies to come, before any touch: pairs pile up when a
    /// fight ends in ragdolls on the floor, and the peak would otherwise come with allocations in the middle of a run.
    /// The queries' lists are sized with it.
    /// </summary>
    private void ReservePairs(int want)
    {
        if (_pairsMade >= want)
        {
            return;
        }
        while (_pairsMade < want)
        {
            _pairPool.Push(new ContactPair());
            _pairsMade++;
        }
        _contactPairs.EnsureCapacity(want);
        _triggerPairs.EnsureCapacity(want);
        _dispatchScratch.EnsureCapacity(want);
        _endedScratch.EnsureCapacity(want);
        if (_contactOrder.Length < 2 * want)
        {
            Array.Resize(ref _contactOrder, 2 * want);
        }
        // and the queries' lists: an overlap's candidates include the static geometry in its box
        _overlapScratch.EnsureCapacity(4 * want);
        _characterScratch.EnsureCapacity(4 * want);
        _colliderScratch.EnsureCapacity(2 * want);
        _hitScratch.EnsureCapacity(want);
    }

    /// <summary>Starts a new step's contact gathering; runs before the world steps.</summary>
    private void BeginContactStep() => _stamp++;

    private void GatherContacts()
    {
        _subStamp++;
        // sleeping contacts do not change: their pairs are carried forward when the step's callbacks are sent
        var contacts = _world.RawData.ActiveContacts;
        // Jitter's contact buffer is in an order that differs from process to process (its deterministic solve
        // sorts for itself); read in that order, a pair's summed impulse and point list, and the order in which
        // pairs first touch and so get their callbacks, would too, and one seed would give different games in two
        // processes. The pairs are read in arbiter-key order instead.
        if (_contactOrder.Length < contacts.Length)
        {
            Array.Resize(ref _contactOrder, Math.Max(contacts.Length, _contactOrder.Length * 2));
        }
        int used = 0;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & 0xFu) != 0)
            {
                _contactOrder[used++] = (cd.Key.Key1, cd.Key.Key2, i);
            }
        }
        Array.Sort(_contactOrder, 0, used);
        for (int k = 0; k < used; k++)
        {
            ref var cd = ref contacts[_contactOrder[k].Index];
            var c1 = ColliderOf(cd.Key.Key1);
            var c2 = ColliderOf(cd.Key.Key2);
            if (c1 is null || c2 is null)
            {
                continue;
            }
            var pair = Touch(_contactPairs, c1, c2, out bool first);
            if (pair.SubStamp != _subStamp)
            {
                // points come from the last sub-step; impulses add up over the step
                pair.SubStamp = _subStamp;
                pair.ForA.ContactList.Clear();
                pair.ForB.ContactList.Clear();
            }
            // the pair's A side is the collider with the smaller id; the contact's body 1 is shape Key1's
            bool oneIsA = ReferenceEquals(pair.A, c1);
            var side1 = oneIsA ? pair.ForA : pair.ForB;
            var side2 = oneIsA ? pair.ForB : pair.ForA;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            var p1Body = b1.Position.ToNumerics();
            var p2Body = b2.Position.ToNumerics();
            var impulse1 = side1.Impulse;
            var impulse2 = side2.Impulse;
            for (int slot = 0; slot < 4; slot++)
            {
                if ((cd.UsageMask & (1u << slot)) == 0)
                {
                    continue;
                }
                ref var c = ref ContactSlot(ref cd, slot);
                var p1 = p1Body + c.RelativePosition1.ToNumerics();
                var p2 = p2Body + c.RelativePosition2.ToNumerics();
                var n = c.Normal.ToNumerics();
                float separation = Vector3.Dot(p2 - p1, n);
                float j = c.Impulse;
                // the contact pushes body 2 along the normal and body 1 against it
                side1.ContactList.Add(new ContactPoint(p2, -n, separation, j));
                side2.ContactList.Add(new ContactPoint(p1, n, separation, j));
                impulse1 -= n * j;
                impulse2 += n * j;
                if (first)
                {
                    first = false;
                    // velocities from before the step: the solver has already stopped an impact by now
                    var v1 = PointVelocityBeforeStep(c1, c.RelativePosition1.ToNumerics());
                    var v2 = PointVelocityBeforeStep(c2, c.RelativePosition2.ToNumerics());
                    side1.RelativeVelocity = v2 - v1;
                    side2.RelativeVelocity = v1 - v2;
                }
            }
            side1.Impulse = impulse1;
            side2.Impulse = impulse2;
        }
    }

    private static Vector3 PointVelocityBeforeStep(Collider c, Vector3 offset)
    {
        var rb = c.Body;
        return rb is null ? Vector3.Zero : rb.VelocityBeforeStep + Vector3.Cross(rb.AngularVelocityBeforeStep, offset);
    }

    private static ref ContactData.Contact ContactSlot(ref ContactData cd, int slot)
    {
        switch (slot)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    /// <summary>Finds trigger overlaps by query: the simulation builds no contacts for triggers, and none at all for pairs without a dynamic body.</summary>
    private void GatherTriggers()
    {
        if (_triggers.Count == 0)
        {
            return;
        }
        foreach (var trigger in _triggers)
        {
            if (trigger.Shapes.Count == 0)
            {
                continue;
            }
            var box = trigger.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < trigger.Shapes.Count; i++)
            {
                var other = trigger.Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }
            QueryTree(box);
            foreach (var proxy in _overlapScratch)
            {
                if (proxy is not RigidBodyShape shape)
                {
                    continue;
                }
                var other = ColliderOf(shape);
                if (other is null || ReferenceEquals(other, trigger))
                {
                    continue;
                }
                // pairs on one body, and pairs without any body, never report (like static geometry against itself)
                if ((trigger.Body is null && other.Body is null) || (trigger.Body is not null && ReferenceEquals(trigger.Body, other.Body)))
                {
                    continue;
                }
                // two triggers: the one with the smaller id reports the pair
                if (other.IsTrigger && other.Id < trigger.Id)
                {
                    continue;
                }
                if (_triggerPairs.TryGetValue(PairKey(trigger, other), out var known) && known.Stamp == _stamp)
                {
                    continue;
                }
                if (!MayCollide(trigger, other) || !Overlaps(trigger, shape))
                {
                    continue;
                }
                Touch(_triggerPairs, trigger, other, out _);
            }
        }
        _overlapScratch.Clear();
    }

    private static bool Overlaps(Collider trigger, RigidBodyShape otherShape)
    {
        var otherBody = otherShape.RigidBody;
        var otherOrientation = otherBody.Orientation;
        var otherPosition = otherBody.Position;
        foreach (var shape in trigger.Shapes)
        {
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, otherShape.WorldBoundingBox))
            {
                continue;
            }
            if (NarrowPhase.Overlap(shape, otherShape, orientation, otherOrientation, position, otherPosition))
            {
                return true;
            }
        }
        return false;
    }

    private void SendPairs(Dictionary<long, ContactPair> pairs, bool trigger)
    {
        if (pairs.Count == 0)
        {
            return;
        }
        _dispatchScratch.Clear();
        _endedScratch.Clear();
        foreach (var (key, pair) in pairs)
        {
            _dispatchScratch.Add(pair);
            if (pair.Stamp != _stamp)
            {
                if (!trigger && IsCarried(pair))
                {
                    // its points and impulse stay those of the last step simulated
                    pair.Stamp = _stamp;
                    continue;
                }
                _endedScratch.Add(key);
            }
        }
        foreach (var key in _endedScratch)
        {
            pairs.Remove(key);
        }
        // callbacks may add or remove colliders; the snapshot keeps this pass stable
        foreach (var pair in _dispatchScratch)
        {
            Phase phase;
            if (pair.Stamp != _stamp)
            {
                phase = Phase.End;
                pair.ForA.ContactList.Clear();
                pair.ForB.ContactList.Clear();
                pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
            }
            else if (!pair.Reported)
            {
                phase = Phase.Begin;
                pair.Reported = true;
            }
            else
            {
                phase = Phase.Stay;
            }
            if (trigger)
            {
                SendTrigger(pair.A, pair.ForA.ThisBody, pair.B, phase);
                SendTrigger(pair.B, pair.ForB.ThisBody, pair.A, phase);
            }
            else
            {
                SendContact(pair.A, pair.ForA, phase);
                SendContact(pair.B, pair.ForB, phase);
            }
            if (phase == Phase.End)
            {
                pair.Clear();
                _pairPool.Push(pair);
            }
        }
        _dispatchScratch.Clear();
    }

    /// <summary>
    /// True for a touching pair that the step did not see but that still touches: one whose dynamic sides are all
    /// asleep (the simulation leaves sleeping contacts as they are), or one of whose colliders was just rebuilt (its new
    /// shapes meet their partners from the next step on).
    /// </summary>
    private bool IsCarried(ContactPair pair)
    {
        if (pair.SleepEpoch == _sleepEpoch)
        {
            return true;
        }
        if (!IsLive(pair.A) || !IsLive(pair.B))
        {
            return false;
        }
        if (pair.GraceStamp == _stamp)
        {
            return true;
        }
        var a = pair.A.Body?.JBody;
        var b = pair.B.Body?.JBody;
        bool anyDynamic = false;
        foreach (var body in (ReadOnlySpan<RigidBody?>)[a, b])
        {
            if (body is not null && body.MotionType == MotionType.Dynamic)
            {
                if (body.IsActive)
                {
                    return false;
                }
                anyDynamic = true;
            }
        }
        if (anyDynamic)
        {
            pair.SleepEpoch = _sleepEpoch;
        }
        return anyDynamic;
    }

    /// <summary>
    /// Sets aside the pairs that are asleep as of this sleep epoch and whose objects carry nothing that could hear a
    /// callback: their Stay reaches nobody, so a sleeping world costs nothing per pair until something changes.
    /// </summary>
    private void SetAsideDormant()
    {
        // a callback may have changed something just now: pairs set aside before that are looked at again first
        RestoreDormant();
        _dormantScratch.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            if (pair.SleepEpoch == _sleepEpoch && !MayListen(pair) && pair.Reported)
            {
                _dormantScratch.Add(key);
            }
        }
        foreach (var key in _dormantScratch)
        {
            _contactPairs.Remove(key, out var pair);
            _dormantPairs.Add(key, pair!);
        }
        _dormantScratch.Clear();
        _dormantEpoch = _sleepEpoch;
        _dormantComponentChanges = SceneObject.ComponentChanges;
    }

    /// <summary>Brings set-aside pairs back once anything woke or changed, or a component came or went anywhere.</summary>
    private void RestoreDormant()
    {
        if (_dormantPairs.Count == 0 || (_dormantEpoch == _sleepEpoch && _dormantComponentChanges == SceneObject.ComponentChanges))
        {
            return;
        }
        foreach (var (key, pair) in _dormantPairs)
        {
            _contactPairs.Add(key, pair);
        }
        _dormantPairs.Clear();
    }

    private static bool MayListen(ContactPair pair) => MayListen(pair.A, pair.ForA.ThisBody) || MayListen(pair.B, pair.ForB.ThisBody);

    private static bool MayListen(Collider c, Rigidbody? body) =>
        !c.IsAttached || MayListen(c.SceneObject, ref c.Listeners)
        || (body is not null && (!body.IsAttached || MayListen(body.SceneObject, ref body.Listeners)));

    /// <summary>Something woke, or a collider or body changed: sleeping pairs are looked at again.</summary>
    private void SleepingPairsChanged() => _sleepEpoch++;

    private bool IsLive(Collider c) => c.World == this && c.Shapes.Count > 0 && !c.IsTrigger;

    /// <summary>Keeps the touching pairs of a collider going through the step after its shapes were rebuilt.</summary>
    private void GracePairsOf(Collider c)
    {
        foreach (var pair in _contactPairs.Values)
        {
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
            {
                pair.GraceStamp = _stamp + 1;
            }
        }
    }

    private static void SendContact(Collider self, Collision collision, Phase phase)
    {
        if (!self.IsAttached)
        {
            return;
        }
        var obj = self.SceneObject;
        if (MayListen(obj, ref self.Listeners))
        {
            DeliverContact(obj, collision, phase);
        }
        var body = collision.ThisBody;
        if (body is not null && body.IsAttached && !ReferenceEquals(body.SceneObject, obj) && MayListen(body.SceneObject, ref body.Listeners))
        {
            DeliverContact(body.SceneObject, collision, phase);
        }
    }

    private static void SendTrigger(Collider self, Rigidbody? body, Collider other, Phase phase)
    {
        if (!self.IsAttached)
        {
            return;
        }
        var obj = self.SceneObject;
        if (MayListen(obj, ref self.Listeners))
        {
            DeliverTrigger(obj, other, phase);
        }
        if (body is not null && body.IsAttached && !ReferenceEquals(body.SceneObject, obj) && MayListen(body.SceneObject, ref body.Listeners))
        {
            DeliverTrigger(body.SceneObject, other, phase);
        }
    }

    /// <summary>
    /// Whether the object carries any component besides the physics ones (colliders, bodies, joints), which never
    /// listen; cached until the object's components change. Most bodies in a busy scene carry nothing else, and
    /// their pairs report every step.
    /// </summary>
    private static bool MayListen(SceneObject obj, ref ListenerCache cache)
    {
        int version = obj.ComponentsVersion;
        if (cache.Version != version)
        {
            cache.Version = version;
            cache.Any = false;
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not (Collider or Rigidbody or Joint))
                {
                    cache.Any = true;
                    break;
                }
            }
        }
        return cache.Any;
    }

    private static readonly Action<Component, Collision, Phase> s_contactCall = static (c, collision, phase) =>
    {
        switch (phase)
        {
            case Phase.Begin:
                c.OnContactBegin(collision);
                break;
            case Phase.Stay:
                c.OnContactStay(collision);
                break;
            default:
                c.OnContactEnd(collision);
                break;
        }
    };

    private static readonly Action<Component, Collider, Phase> s_triggerCall = static (c, other, phase) =>
    {
        switch (phase)
        {
            case Phase.Begin:
                c.OnTriggerEnter(other);
                break;
            case Phase.Stay:
                c.OnTriggerStay(other);
                break;
            default:
                c.OnTriggerExit(other);
                break;
        }
    };

    private static void DeliverContact(SceneObject obj, Collision collision, Phase phase) => Deliver(obj, collision, phase, s_contactCall);

    private static void DeliverTrigger(SceneObject obj, Collider other, Phase phase) => Deliver(obj, other, phase, s_triggerCall);

    /// <summary>Calls every active, enabled component of <paramref name="obj"/>; a throwing callback is logged and the rest still hear.</summary>
    private static void Deliver<TArg>(SceneObject obj, TArg arg, Phase phase, Action<Component, TArg, Phase> call)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || c is Collider or Rigidbody or Joint)
            {
                continue;
            }
            try
            {
                call(c, arg, phase);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
