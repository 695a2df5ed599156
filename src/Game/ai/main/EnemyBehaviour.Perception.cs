/*
 * Decides at timed intervals whether the agent sees a target, and starts or stops the chase when
 * that changes. FindVisibleTargets tests either the preset target or the colliders in range, by
 * height window, view cone and obstacle rays, and keeps the outcome in seeTarget. Range and cone
 * widen or narrow with chasing, so the chase state feeds back into the next test. targetPosCopy
 * separately turns the target into the positions that movement and attacks use, keeping the last
 * known one when the target is gone.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Whether the agent sees its target, which target it picks, and where it takes the target to be.</summary>
public sealed partial class EnemyBehaviour
{
    /// <summary>
    /// Reused by each detection; colliders beyond these 32 slots cannot be considered.
    /// </summary>
    private readonly Collider[] _overlaps = new Collider[32];
    private readonly float[] _overlapKeys = new float[32];
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly float[] _cornerKeys = new float[8];

    /// <summary>Sight tests run since the agent was created, for the statistics.</summary>
    public int sightTests;

    private float rangeInForce => chasing ? profile.chasingSightRange : profile.sightRange;

    /// <summary>
    /// A reference can outlive its scene object, so a null test alone would not catch a destroyed
    /// target.
    /// </summary>
    private bool targetMissing => target == null || target.SceneObject.IsDestroyed;

    public void FindVisibleTargets()
    {
        if (!wantAttackTarget)
        {
            return;
        }
        if (now < nextSightUpdateOnTime)
        {
            // a destroyed target is dropped at once, not at the next sight test
            if ((seeTarget || chasing) && targetMissing)
            {
                dropTarget();
            }
            return;
        }
        sightTests++;
        // presetDetection dereferences the target, so a missing one counts as unseen without
        // calling it. dynamicDetection needs no target and assigns one itself.
        var seen = profile.targetDetectionType == targetDetection.dynamic ? dynamicDetection() : !targetMissing && presetDetection();
        // Both flags must agree before sight may be lost. While either is false, seeTarget stays
        // true and the chase is not stopped for a target that is hidden but still exists.
        var canLose = canLooseSightA && canLooseSightAA;
        if (seen && !seeTarget)
        {
            if (chasing)
            {
                // Seen again within the grace time: the pending end of the chase is called off and
                // the chase goes on without a new start.
                CancelInvoke(nameof(offsetStopChaseI));
            }
            else
            {
                startChase();
                if (profile.onStartChaseAA.time != 0f)
                {
                    forceStopAdditionalAction();
                    doAdditonalAction(profile.onStartChaseAA);
                }
            }
            onEstabishedVisual?.Invoke();
        }
        if (!seen && seeTarget)
        {
            if (targetMissing)
            {
                dropTarget();
            }
            else if (canLose)
            {
                // The chase outlasts the lost sight by stopChaseTimeOffset, and cancelling first
                // keeps one pending stop.
                CancelInvoke(nameof(offsetStopChaseI));
                Invoke(nameof(offsetStopChaseI), _offsetStopChaseI ??= offsetStopChaseI, profile.stopChaseTimeOffset);
            }
            onLostVisual?.Invoke();
        }
        if (seen)
        {
            seeTarget = true;
        }
        else if (canLose)
        {
            seeTarget = false;
        }
        nextSightUpdateOnTime = now + profile.sightRefreshTimeStamps;
    }

    private void dropTarget()
    {
        seeTarget = false;
        // NavMeshBase takes the target's place. targetPosCopy leaves it out of investigationPos,
        // so the last real target position survives there.
        target = NavMeshBase;
        stopChase(true);
    }

    public bool presetDetection()
    {
        var t = target!.Position;
        var eye = eyePoint!.Position;
        // Range is measured from the body, while the sight line starts at the eye. The small
        // tolerance keeps a target at the very edge in range despite rounding.
        if (Vector3.Distance(body.Position, t) - 0.0001f > rangeInForce)
        {
            return false;
        }
        return inSight(t, eye);
    }

    /// <summary>
    /// Picks the first collider, in the profile's order, that is visible and has no avoided tag,
    /// and makes it the target. When none passes, the previous target is left as it is.
    /// </summary>
    public bool dynamicDetection()
    {
        var count = Scene.GetSystem<PhysicsWorld>().OverlapSphereNonAlloc(body.Position, rangeInForce, _overlaps, profile.targetMask, profile.targetQueryTriggerInteraction);
        if (count == 0)
        {
            return false;
        }
        var eye = eyePoint!.Position;
        // FirstDetected keeps the order in which the overlap query returned the colliders, so no
        // keys are needed.
        if (profile.targetDetectionMethod != dTargetDetectionM.FirstDetected)
        {
            for (var i = 0; i < count; i++)
            {
                // Squared distance gives the same order as distance, without a square root.
                var key = Vector3.DistanceSquared(eye, _overlaps[i].Transform.Position);
                // the farthest first: sorting on the negated distance keeps the sort stable and ascending
                _overlapKeys[i] = profile.targetDetectionMethod == dTargetDetectionM.Furthest ? -key : key;
            }
            insertionSort(_overlapKeys, _overlaps, count);
        }
        for (var i = 0; i < count; i++)
        {
            var col = _overlaps[i];
            if (!checkIfSee(col) || hasAvoidedTag(col.SceneObject))
            {
                continue;
            }
            target = col.Transform;
            handOffBlockTarget();
            return true;
        }
        return false;
    }

    public bool checkIfSee(Collider col)
    {
        var eye = eyePoint!.Position;
        var pos = col.Transform.Position;
        // The height window looks at the collider's own position, not at the sample point chosen
        // below.
        if (MathF.Abs(pos.Y - eye.Y) > profile.maxYSightDiffrence)
        {
            return false;
        }
        var bounds = col.Bounds;
        // Lies a full bounds height above the collider's position, at or beyond its top when that
        // position is inside the bounds; the closest-point calls bring it back. With bounds from 0
        // to 2 and a position at height 1, this is 3 and ClosestPointOnBounds returns height 2.
        var high = pos + Vector3.UnitY * bounds.Size.Y;
        var s = profile.sightAccuracyMode switch
        {
            sightAccuracyM.colClosestBoundsPoint => col.ClosestPointOnBounds(eye),
            sightAccuracyM.ColHighestBoundsPoint => col.ClosestPointOnBounds(high),
            sightAccuracyM.colClosestPoint => col.ClosestPoint(eye),
            sightAccuracyM.ColHighestPoint => col.ClosestPoint(high),
            _ => pos,
        };
        var v = s - eye;
        if (!angleAccepts(v))
        {
            return false;
        }
        // Ends the ray just short of the sample point, so a surface exactly there does not hide
        // it.
        var length = v.Length() - 0.0001f;
        if (!blocked(eye, v, length))
        {
            return true;
        }
        // Reached when the sample point is inside the view cone but its ray is blocked; the extra
        // probes do not test the cone again.
        return profile.borderFill && borderFillSees(col, eye, length);
    }

    /// <summary>Probes midpoints between the nearest corners of a partly hidden collider.</summary>
    private bool borderFillSees(Collider col, Vector3 eye, float length)
    {
        var bounds = col.Bounds;
        var c = bounds.Center;
        var q = col.Transform.Rotation;
        var m = profile.borderFillBoundMltp + profile.randBorderFillPointOffset;
        var e = bounds.Extents * m;
        ReadOnlySpan<Vector3> signs = [new(1, 1, 1), new(-1, -1, -1), new(-1, 1, 1), new(1, -1, 1), new(1, 1, -1), new(-1, -1, 1), new(-1, 1, -1), new(1, -1, -1)];
        for (var i = 0; i < 8; i++)
        {
            _corners[i] = c + Vector3.Transform(signs[i] * e, q);
            _cornerKeys[i] = Vector3.DistanceSquared(body.Position, _corners[i]);
        }
        insertionSort(_cornerKeys, _corners, 8);
        // Pairs need two corners, so 0 or 1 yields no probes and the collider stays hidden. Taking
        // 3 gives 6 ordered pairs, and with 2 repeats up to 12 rays.
        var take = Math.Clamp(profile.borderFillCornerTake, 0, 8);
        for (var r = 0; r < profile.borderFIllMidRepetes; r++)
        {
            for (var i = 0; i < take; i++)
            {
                for (var j = 0; j < take; j++)
                {
                    if (i == j)
                    {
                        continue;
                    }
                    // Each probe gets its own random offset, so repeats and the reversed pair test
                    // different points unless the offset is zero.
                    var mid = (_corners[i] + _corners[j]) * 0.5f + Rng.InsideUnitSphere * profile.randBorderFillPointOffset;
                    if (!blocked(eye, mid - eye, length))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    public void targetPosCopy()
    {
        if (targetMissing)
        {
            // targetPos keeps its last value, but its flattened copy must still follow the body's
            // height.
            noYTarget = targetPos with { Y = body.Position.Y };
            return;
        }
        var t = target!.Position;
        // Both ground modes fall back to the target's own position when nothing is found within
        // 10.
        targetPos = profile.targetPosFixMode switch
        {
            targetPosFixM.raycast => Scene.GetSystem<PhysicsWorld>().Raycast(t, -body.Up, out var hit, 10f, profile.groundMask, QueryTriggerInteraction.Ignore) ? hit.Point : t,
            targetPosFixM.navMeshSample => agent.samplePosition(t, 10f) ?? t,
            _ => t,
        };
        if (target != NavMeshBase)
        {
            investigationPos = targetPos;
        }
        noYTarget = targetPos with { Y = body.Position.Y };
    }

    /// <summary>The height window, the view cone and a ray to the point itself (not past it).</summary>
    private bool inSight(Vector3 t, Vector3 eye)
    {
        if (MathF.Abs(t.Y - eye.Y) > profile.maxYSightDiffrence)
        {
            return false;
        }
        var v = t - eye;
        return angleAccepts(v) && !blocked(eye, v, v.Length() - 0.0001f);
    }

    private bool angleAccepts(Vector3 v)
    {
        // The comparison below is strict, so a target exactly behind, at 180 degrees, would fail
        // even a full circle; this case lets it through.
        if (chasing && profile.chasingSightAngle == 360f)
        {
            return true;
        }
        var angle = chasing ? profile.chasingSightAngle : profile.sightAngle;
        // The angle is the width of the whole cone: 90 accepts less than 45 degrees to either
        // side.
        return horizontalAngle(v, body.Forward) < angle / 2f;
    }

    /// <summary>
    /// A zero length or direction counts as clear, which also keeps Normalize from dividing by zero
    /// when the eye is at the point.
    /// </summary>
    private bool blocked(Vector3 from, Vector3 direction, float length) =>
        length > 0f && direction.LengthSquared() > 0f
        && Scene.GetSystem<PhysicsWorld>().Raycast(from, Vector3.Normalize(direction), out _, length, profile.obstacleMask, profile.obstacleQueryTriggerInteraction);

    private bool hasAvoidedTag(SceneObject obj)
    {
        foreach (var tag in avoidedTags)
        {
            if (obj.CompareTag(tag))
            {
                return true;
            }
        }
        return false;
    }

    private static float horizontalAngle(Vector3 a, Vector3 b)
    {
        a.Y = 0f;
        b.Y = 0f;
        // A vector without a horizontal part has no heading, so a point straight above or below
        // the eye passes the cone test.
        if (a.Length() * b.Length() < 1e-15f)
        {
            return 0f;
        }
        return Vectors.Angle(a, b);
    }

    /// <summary>
    /// Sorts the first count entries ascending and moves items along with their keys; later slots
    /// may hold leftovers and are not touched. Keys 4, 1, 3 become 1, 4, 3 and then 1, 3, 4.
    /// </summary>
    private static void insertionSort<T>(float[] keys, T[] items, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var k = keys[i];
            var item = items[i];
            var j = i - 1;
            // The strict comparison leaves equal keys in their old order.
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = k;
            items[j + 1] = item;
        }
    }
}
