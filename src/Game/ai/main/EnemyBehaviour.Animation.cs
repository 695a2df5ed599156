/*
 * Picks the animation clip for the current movement, with changedAction as the shared request:
 * updateAnimation plays a clip when it is set and then clears it. Before that,
 * checkPathDifficulties may clear the request to hold a clip while the agent is stuck or on an
 * off-mesh link, and raise it again when that ends. turnDetect may play a turn clip in place of
 * the standing or forward one; tickTurns notices when the turn is done and raises the request, so
 * the movement's clip returns.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Which animation plays for the movement, turns on the spot, and stuck paths and off-mesh links.</summary>
public sealed partial class EnemyBehaviour
{
    public void updateAnimation()
    {
        if (profile.pathDifficultiesMode != pathDifficultiesSuportM.none)
        {
            checkPathDifficulties();
        }
        if (changedAction)
        {
            setAnimationDynamic();
            changedAction = false;
        }
    }

    public void checkPathDifficulties()
    {
        // Low speed is expected in these states, so crawling in them does not count as a stuck
        // path.
        var slow = currentMovementAction is movementAction.standing or movementAction.attack || turning || currentAction == actions.additionalAction;
        var close = Vector3.Distance(body.Position, agent.destination) <= profile.maxIncompleatePathLengh;
        var crawling = flat(agent.velocity).Length() < profile.pathIncompleationSpeedThreshold;
        // The flag lets the drop clip start once per link; clearing changedAction keeps
        // updateAnimation from replacing it in this same frame.
        if (profile.pathDifficultiesMode == pathDifficultiesSuportM.full && !linkPathDifficulty && agent.isOnLink())
        {
            linkPathDifficulty = true;
            changedAction = false;
            playAnimationField(profile.dropDown);
            return;
        }
        if (incompleatePathDifficulty)
        {
            if (slow || !crawling || !close)
            {
                changedAction = true;
                incompleatePathDifficulty = false;
                return;
            }
            lookAtTarget(profile.standingAngularSpeed);
            // Requests made while stuck are dropped; the branch above raises a new one on leaving,
            // which plays the clip of whatever movement is current by then.
            changedAction = false;
        }
        else if (!linkPathDifficulty)
        {
            if (!slow && crawling && close)
            {
                // the path ends short of where the agent wants to go
                incompleatePathDifficulty = true;
                changedAction = false;
                playAnimationField(chasing ? profile.idle : profile.fightIdle);
                agent.velocity = Vector3.Zero;
            }
        }
        else if (!agent.isOnLink())
        {
            changedAction = true;
            linkPathDifficulty = false;
        }
        else
        {
            changedAction = false;
        }
    }

    public void setAnimationDynamic()
    {
        var continuous = profile.turnCheckMode == turnM.continous;
        // movementAction.untracked has no case, so the clip an additional action started itself
        // plays on.
        switch (currentMovementAction)
        {
            case movementAction.forward:
                if (!turnDetect(false, continuous))
                {
                    playAnimationField(chasing ? profile.runForward : profile.walkForward);
                }
                break;
            case movementAction.backwards:
                playAnimationField(profile.walkBackwards);
                break;
            case movementAction.walkR:
                playAnimationField(profile.walkR);
                break;
            case movementAction.walkL:
                playAnimationField(profile.walkL);
                break;
            case movementAction.standing:
                if (!turnDetect(true, continuous))
                {
                    playAnimationField(chasing ? profile.fightIdle : profile.idle);
                }
                break;
            case movementAction.attack:
                playAttackStep(runningStep());
                break;
            case movementAction.crouch:
                playAnimationField(profile.hide);
                break;
        }
    }

    public void playAnimationField(animation anim)
    {
        if (animator == null || !anim.hasAnimation())
        {
            return;
        }
        var state = anim.getRanFieldName();
        // the layer stored with the animation is not used: every agent animation lives on layer 0
        if (profile.useCrossFade)
        {
            animator.CrossFade(state, profile.crossFadeSpeed, 0, 0f);
        }
        else
        {
            animator.Play(state, 0, 0f);
        }
    }

    /// <summary>
    /// Decides both the start and the end of a turn: with overAngleTurn at 45, a turn starts at 46
    /// degrees and ends once 45 or less remain, not at full alignment.
    /// </summary>
    public bool toTurnAngle() => Rotation.Angle(body.Rotation, desiredRot) > profile.overAngleTurn;

    /// <summary>
    /// Returns true only when it has started a turn, so the caller must not play its own clip over
    /// it.
    /// </summary>
    public bool turnDetect(bool standing, bool startContinousIfNot)
    {
        if (profile.turnCheckMode == turnM.none || incompleatePathDifficulty || linkPathDifficulty)
        {
            return false;
        }
        if (!toTurnAngle())
        {
            if (startContinousIfNot)
            {
                // checked again every turnChecsPerTime while the movement lasts (ticked, so a check costs no allocation)
                _turnChecking = true;
                _turnCheckMovement = standing ? movementAction.standing : movementAction.forward;
                // turnChecsPerTime is the wait between checks: 0.25 gives at most four a second.
                _nextTurnCheckOnTime = now + profile.turnChecsPerTime;
            }
            return false;
        }
        // The sign tells the side: facing +Z with +X wanted, the cross product is +Y and s is 1,
        // so turnR plays. Straight behind gives about 0, where rounding may pick either.
        var s = Vector3.Dot(Vector3.Cross(body.Forward, Vector3.Transform(Vector3.UnitZ, desiredRot)), body.Up);
        playAnimationField(s < 0f ? profile.turnL : profile.turnR);
        turning = true;
        angularSpeed = profile.standingAngularSpeed;
        _turnEnding = true;
        return true;
    }

    /// <summary>The continuous turn check and the end of a turn on the spot, once a frame.</summary>
    private void tickTurns()
    {
        if (_turnEnding && !toTurnAngle())
        {
            _turnEnding = false;
            resetAngularSpeed();
            changedAction = true;
            turning = false;
        }
        if (!_turnChecking || now < _nextTurnCheckOnTime)
        {
            return;
        }
        // Passes false so that turnDetect does not arm the check again; the else branch sets the
        // next time. After a started turn the check is armed anew when the movement's clip is
        // requested again.
        if (currentMovementAction != _turnCheckMovement || turning || turnDetect(_turnCheckMovement == movementAction.standing, false))
        {
            _turnChecking = false;
        }
        else
        {
            _nextTurnCheckOnTime = now + profile.turnChecsPerTime;
        }
    }

    /// <summary>Drops a pending turn check and ends a turn on the spot at once.</summary>
    private void stopTurns()
    {
        // The angular speed and changedAction stay as they are, unlike at a turn's normal end in
        // tickTurns.
        _turnChecking = _turnEnding = false;
        turning = false;
    }

    private bool _turnChecking, _turnEnding;
    private movementAction _turnCheckMovement;
    private float _nextTurnCheckOnTime;
}
