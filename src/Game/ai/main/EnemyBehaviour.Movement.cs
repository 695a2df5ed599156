/*
 * Turns the destination and movement state chosen elsewhere into path requests, body rotation and
 * agent speed. Destinations reach the navigation agent through setDestinationEmmidiate, at once or
 * when updateDestination finds the refresh time due. Rotation goes through rotateTowards, which
 * sets updatedRot so that lookAtTarget and updateRotation yield to a turn already made. matchVel
 * compares the body's rotation with lastRot to slow the agent in turns, and feeds its pace to the
 * animator.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Destinations pushed to the navigation agent, turning the body and matching the speed to the state.</summary>
public sealed partial class EnemyBehaviour
{
    public void setDestinationEmmidiate()
    {
        // In both performant modes an unchanged destination is not sent again. The refresh time
        // then stays as it was, so updateDestination tests again on its next call.
        if (profile.destinationSetMode is desMode.Performant or desMode.OnChangePerformant && nearZero(agent.destination - destination))
        {
            return;
        }
        agent.destination = destination;
        nextDestinationUpdateOnTime = now + profile.pathRefreshTimeStamps;
    }

    public void updateDestination()
    {
        if (now >= nextDestinationUpdateOnTime)
        {
            setDestinationEmmidiate();
        }
    }

    public float getCurrentToMovementAngularSpeed() =>
        currentMovementAction == movementAction.standing || turning ? profile.standingAngularSpeed : profile.moveAngularSpeed;

    public void resetAngularSpeed() => angularSpeed = getCurrentToMovementAngularSpeed();

    public float getBiggerAngularSpeed() => MathF.Max(profile.moveAngularSpeed, MathF.Max(profile.standingAngularSpeed, profile.otherActionAngularSpeed));

    /// <summary>
    /// With lastRot equal to the body's rotation, matchVel measures no turn.
    /// </summary>
    public void resetDesiredRot() => desiredRot = lastRot = body.Rotation;

    public void rotateTowards(Quaternion to, float speed)
    {
        // Set even at speed 0, so a profile can forbid turning without another method taking over.
        // The early return also keeps the division by speed below from meeting zero.
        updatedRot = true;
        if (speed == 0f)
        {
            return;
        }
        desiredRot = to;
        var dt = Time.DeltaTime;
        var current = body.Rotation;
        switch (profile.rotationMode)
        {
            case rotMode.Slerp:
                // Covers a share of the remaining angle, so the turn slows as it nears its goal;
                // speed is a rate here, not degrees.
                body.Rotation = Rotation.Slerp(current, to, dt * speed);
                break;
            case rotMode.rotateTowards:
                // A dot product near 1 or -1 means the same orientation. Snapping avoids dividing
                // by an angle near zero below. Otherwise, at speed 180, dt 0.02 and 90 degrees to
                // go, the step is 3.6 / 90 = 0.04 of the way.
                if (MathF.Abs(Quaternion.Dot(current, to)) > 0.999999f)
                {
                    body.Rotation = to;
                    break;
                }
                // at most dt × speed degrees this frame
                body.Rotation = Rotation.SlerpUnclamped(current, to, MathF.Min(1f, dt * speed / Rotation.Angle(current, to)));
                break;
            default:
                var c = Rotation.ToEuler(current).Y;
                var g = Rotation.ToEuler(to).Y;
                g = ((g % 360f) + 360f) % 360f;
                var a = Rotation.Angle(to, current);
                // Brings the yaw difference to the shorter way round: from 350 to 10 it gives 20,
                // and from 10 to 350 it gives 340, which becomes -20 below.
                var delta = (((g - c) % 360f) + 360f) % 360f;
                if (delta > 180f)
                {
                    delta -= 360f;
                }
                // The smoothing time is the angle left over the speed, so 90 degrees at speed 180
                // gives 0.5. Pitch and roll are reset to zero in this mode.
                var yaw = Scalar.SmoothDamp(c, c + delta, ref yRotationVelocity, a / speed, float.PositiveInfinity, dt);
                body.Rotation = Rotation.Euler(0f, yaw, 0f);
                break;
        }
    }

    public void lookAtTarget(float rotSpeed)
    {
        if (updatedRot)
        {
            return;
        }
        var f = flat(noYTarget - body.Position);
        if (!nearZero(f))
        {
            rotateTowards(Rotation.LookRotation(f, body.Up), rotSpeed);
        }
    }

    public void updateRotation()
    {
        if (updatedRot)
        {
            return;
        }
        if (lookRotOverride is { } forced)
        {
            rotateTowards(forced, angularSpeed);
            return;
        }
        var s = flat(agent.getSteerTarget() - body.Position);
        // With no path corner to face, the present rotation becomes the desired one and the body
        // holds still.
        if (nearZero(s))
        {
            resetDesiredRot();
            return;
        }
        // the body faces the next path corner
        rotateTowards(Rotation.LookRotation(s, body.Up), angularSpeed);
    }

    public void chaseTarget()
    {
        destination = targetPos;
        faceAlongPath(1f);
        currentMovementAction = movementAction.forward;
    }

    public void backOff()
    {
        // Taken from the pose at each call, so the goal keeps receding while the agent backs off.
        destination = body.Position - body.Forward;
        // walking backwards, the body faces away from its path
        faceAlongPath(-1f);
        currentMovementAction = movementAction.backwards;
    }

    private void faceAlongPath(float sign)
    {
        // The steer target belongs to the path the agent already has, not to a destination
        // assigned just before this call. Without one, the body faces the target.
        var s = agent.getSteerTarget() - body.Position;
        if (nearZero(s))
        {
            lookAtTarget(profile.moveAngularSpeed);
            return;
        }
        var f = flat(s * sign);
        if (!nearZero(f))
        {
            rotateTowards(Rotation.LookRotation(f, body.Up), profile.moveAngularSpeed);
        }
    }

    /// <summary>
    /// Null means that the speed must be left alone, as attacks and additional actions set their
    /// own.
    /// </summary>
    public float? calculateProperSpeed()
    {
        if (currentAction is actions.attack or actions.additionalAction)
        {
            return null;
        }
        if (currentMovementAction == movementAction.backwards)
        {
            return profile.backOffSpeed;
        }
        return chasing ? profile.chaseSpeed : profile.patrolSpeed;
    }

    public void matchVel()
    {
        float? p = null;
        var dt = Time.DeltaTime;
        if (profile.maxCountedAngularVel != 0f)
        {
            p = calculateProperSpeed();
            // a paused frame or a standing state has nothing to scale
            if (p is { } speed && speed != 0f && dt != 0f)
            {
                // Turn rate as a share of the counted maximum: 3 degrees in 0.02 seconds is 150
                // per second, and with a maximum of 300 the curve is read at 0.5.
                var w = Scalar.Clamp01(Rotation.Angle(body.Rotation, lastRot) / dt / profile.maxCountedAngularVel);
                agent.speed = MathF.Max(0f, profile.angularVelToSpeed.Evaluate(w)) * speed;
            }
        }
        else if (changedAction)
        {
            p = calculateProperSpeed();
            if (p is { } speed)
            {
                agent.speed = speed;
            }
        }
        if (profile.ZAnimMode == FAnimM.AnimStateFVelMatch && currentMovementAction is movementAction.forward or movementAction.backwards && animator != null)
        {
            p ??= calculateProperSpeed();
            if (p is { } speed && speed != 0f)
            {
                // Capped at the proper speed, so the curve is read between 0 and 1; moving at 2
                // with a speed of 4 reads it at 0.5.
                var v = MathF.Min(agent.velocity.Length(), speed);
                animator.SetFloat(profile.ZSpeed, profile.ZVelToSpeed.Evaluate(v / speed));
            }
        }
    }

    /// <summary>Moves the agent onto the navigable point nearest to its base within 30.</summary>
    public bool fixAgentPos()
    {
        if (agent.samplePosition(body.Position, 30f) is { } point)
        {
            agent.moveInstant(point);
            return true;
        }
        return false;
    }

    private static Vector3 flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// The limit is on the squared length, so vectors shorter than 0.00001 count as zero.
    /// </summary>
    private static bool nearZero(Vector3 v) => v.LengthSquared() < 1e-10f;
}
