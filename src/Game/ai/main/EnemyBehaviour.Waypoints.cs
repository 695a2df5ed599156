/*
 * Chooses where a patrolling agent walks next. On arrival patrolActions either calls
 * deafultWaypointSelection, which pauses and then takes the next listed waypoint, or starts the
 * randomWayPointSelection routine. Both hold waitForPatrol during the pause, and both check for a
 * chase, alert or additional action before they move the agent. The routine gets grounded
 * candidates from pickRandomWayPoint and keeps one only if the agent accepts a path to it.
 */
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Patrol: waypoints walked in a loop or back and forth, or random points with ground checks.</summary>
public sealed partial class EnemyBehaviour
{
    private bool _warnedRandomWaypoint;

    /// <summary>
    /// Needs at least one waypoint, because wrapWaypoint returns 0 for an empty list and the lookup
    /// would then throw.
    /// </summary>
    public void deafultWaypointSelection()
    {
        var at = wayPoints[wrapWaypoint(currentWayPoint)];
        if (at.atPointTime > 0f)
        {
            setState(actions.patrolStand, movementAction.standing);
            // Its own position as destination holds the agent in place for the pause.
            destination = body.Position;
            waitForPatrol = true;
            changedAction = true;
            Invoke(nameof(pickNextWaypoint), _pickNextWaypoint ??= pickNextWaypoint, at.atPointTime);
        }
        else
        {
            pickNextWaypoint();
        }
    }

    public void pickNextWaypoint()
    {
        // Cleared before the early return, so a pause interrupted by a chase or alert does not
        // leave the patrol blocked afterwards.
        waitForPatrol = false;
        if (chasing || currentAction is actions.AlertCheck or actions.AlertLook or actions.additionalAction || wayPoints.Count == 0)
        {
            return;
        }
        var current = wrapWaypoint(currentWayPoint);
        int next;
        if (profile.wayPointMode == wpType.reverse)
        {
            next = reverseWayPointPatrol ? current - 1 : current + 1;
            // With three points the index runs 0, 1, 2, 1, 0, 1: stepping past 2 gives 3, which
            // turns into 1 and reverses the direction.
            if (next >= wayPoints.Count)
            {
                next = Math.Max(0, current - 1);
                reverseWayPointPatrol = true;
            }
            // Also runs right after the turn above. With two points, leaving 1 gives 0 and the
            // direction is forward again at once.
            if (next <= 0)
            {
                next = 0;
                reverseWayPointPatrol = false;
            }
        }
        else
        {
            next = (current + 1) % wayPoints.Count;
        }
        currentWayPoint = next;
        changedAction = true;
        setState(actions.patroling, movementAction.forward);
        destination = wayPoints[next].point;
        setDestinationEmmidiate();
    }

    /// <summary>Waits <paramref name="offset"/> seconds, then tries one random point a frame until a complete path takes it.</summary>
    public IEnumerator randomWayPointSelection(float offset)
    {
        if (offset > 0f)
        {
            yield return Wait.ForSeconds(offset);
        }
        // Tested again after each wait, so a chase, an alert or a cleared waitForPatrol during the
        // pause ends the search without touching the state.
        while (!chasing && waitForPatrol && currentAction is not (actions.AlertCheck or actions.AlertLook or actions.additionalAction))
        {
            if (pickRandomWayPoint() is { } point && agent.setDestinationIfIsPath(point))
            {
                // Read back from the agent, so the field and the path it accepted agree.
                destination = agent.destination;
                changedAction = true;
                setState(actions.patroling, movementAction.forward);
                break;
            }
            if (_randomMisses)
            {
                // no ground under 75 candidates: the next try comes after another wait, not next frame
                yield return Wait.ForSeconds(RoomBoxer.Engine.Mathematics.Rng.Range(profile.minMaxOnRandomWayPointWait.X, profile.minMaxOnRandomWayPointWait.Y));
            }
            else
            {
                yield return Wait.NextFrame;
            }
        }
        // Reached on success and on interruption alike, which lets patrolActions begin the next
        // pause.
        waitForPatrol = false;
    }

    /// <summary>
    /// Set by pickRandomWayPoint and read by the routine: true means no ground was found, false
    /// that ground was found but the path was refused, which is worth another try next frame.
    /// </summary>
    private bool _randomMisses;

    /// <summary>A grounded point on the ring between the avoidance radius and the range, or none after 75 misses.</summary>
    public Vector3? pickRandomWayPoint()
    {
        var centre = profile.wayPointMode == wpType.RandomInAIRange ? body.Position : startPos;
        var physics = Scene.GetSystem<PhysicsWorld>();
        for (var attempt = 0; attempt < 75; attempt++)
        {
            var c = RoomBoxer.Engine.Mathematics.Rng.InsideUnitCircle;
            // A draw almost at the circle's centre has no usable direction; the zero vector avoids
            // normalizing it, and the candidate is then the centre itself.
            var d = c.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(new Vector3(c.X, 0f, c.Y));
            var v = d * profile.randomWayPointAIAvoidience;
            var outward = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
            // With an avoidance radius of 3 and a range of 10, the point lies 3 plus 0 to 7 units
            // from the centre.
            var candidate = centre + v + outward * RoomBoxer.Engine.Mathematics.Rng.Range(0f, profile.randomWaypointRange - profile.randomWayPointAIAvoidience);
            // Starts above the candidate and reaches equally far below it: a value of 5 covers 5
            // units up and 5 down.
            if (physics.Raycast(candidate + new Vector3(0f, profile.randomWaypoinUpRay, 0f), -Vector3.UnitY, out var hit, 2f * profile.randomWaypoinUpRay, profile.groundMask))
            {
                _randomMisses = false;
                _warnedRandomWaypoint = false;
                return hit.Point;
            }
        }
        // The warning is given once and is armed again only by a successful pick.
        _randomMisses = true;
        if (!_warnedRandomWaypoint)
        {
            _warnedRandomWaypoint = true;
            Log.Warning("failed to pick random wayPoint 75 times, due to ground detection. check your set values in EnemyBehavior/patroling/*, if it will not work a few times in row");
        }
        return null;
    }

    /// <summary>Drops every waypoint onto the ground below it.</summary>
    public void snapWaypointsToGround()
    {
        var physics = Scene.GetSystem<PhysicsWorld>();
        for (var i = 0; i < wayPoints.Count; i++)
        {
            // Covers 50 units above to 50 below the waypoint; one without ground in that span
            // keeps its position.
            if (physics.Raycast(wayPoints[i].point + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 100f, profile.groundMask))
            {
                // Raised by a third of the arrival distance: 1.5 puts the point 0.5 above the
                // ground.
                wayPoints[i].point = hit.Point + new Vector3(0f, profile.nextWaypointDetectionDistance / 3f, 0f);
            }
            else
            {
                Log.Error("couldn't place waypoint: " + i + " on the ground, in range of 100. make sure the ground layer is setup");
            }
        }
    }
}
