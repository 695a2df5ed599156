/*
 * Runs the agent's attacks in rounds. agroActions opens a round with performAttack(true) once the
 * target is at attack distance and in front of the body; attackActions then advances the chosen
 * attack's steps by time and, after the last one, chains another attack, reloads through endAttack
 * or stops the chase. They share the current attack, its step index and stopAttackOnTime, while
 * usedAttacksFromReload is held against attacksPerReload. Distances and angles come from
 * noYTarget, so it must be refreshed before these methods run. canLooseSightA stays false from an
 * attack's start until a delayed call or a forced stop frees the sight logic.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The agent's attacks: choosing one, its timed steps, its hit tests and shots, and the reload.</summary>
public sealed partial class EnemyBehaviour
{
    public handAim? aim;
    /// <summary>
    /// Raised around a round, not around each attack: a chained performAttack(false) does not raise
    /// onStartAttacking again.
    /// </summary>
    public BoundEvent? onStartAttacking, onEndAttacking;

    public EnemyAttacks currentAttack;
    public int currentAttackSequence;
    public attackSequence currentAttackMovement;
    public bool isAttackMovement;
    /// <summary>
    /// True when the attack just chosen has the same profile as the one before it in this round,
    /// which lets PickAttackMovement carry the old movement on.
    /// </summary>
    public bool sameQueAttack;
    public int usedAttacksFromReload;
    public float stopAttackOnTime;

    /// <summary>Attacks performed since the agent was created, for the program's statistics.</summary>
    public int attacksMade;

    private Action? _allowAttack, _allowForLooseSightA;
    /// <summary>
    /// Scratch keys for chooseAttack, kept between calls and reallocated when the number of attacks
    /// changes.
    /// </summary>
    private float[] _attackKeys = Array.Empty<float>();

    /// <summary>The fight-distance decisions: attack when in reach and facing, else close in or keep the band.</summary>
    private void agroActions()
    {
        // noYTarget lies at the body's height, so this is a horizontal distance and a target on a
        // ledge counts as near.
        var d = Vector3.Distance(body.Position, noYTarget);
        var angleCorrect = true;
        var inRange = false;
        if (canAttack)
        {
            var f = flat(body.Forward);
            var toTarget = noYTarget - body.Position;
            var a = Vectors.Angle(f, toTarget);
            angleCorrect = a <= profile.maxAcceptableAttackAngle;
            inRange = profile.attackDistance.X <= d && d <= profile.attackDistance.Y;
        }
        // inRange can be true only while canAttack is, so a reloading agent never gets in here.
        // With dontAttackOnTooClose, the inner edge of the desired band blocks an attack even when
        // attackDistance would allow it.
        if (inRange && angleCorrect && !(profile.dontAttackOnTooClose && d <= profile.minMaxDesiredDistance.X) && attacks is { Length: > 0 })
        {
            currentAction = actions.attack;
            performAttack(true);
            return;
        }
        if (canAttack)
        {
            // currentAction is assigned directly here, so a change of movement has to be noticed
            // by comparison and flagged in changedAction, which matchVel reads to apply a new
            // speed.
            var before = currentMovementAction;
            currentAction = actions.preperingAttack;
            if (d > profile.attackDistance.Y)
            {
                chaseTarget();
            }
            else if (d < profile.attackDistance.X)
            {
                backOff();
            }
            else
            {
                // Within attack distance but not attacking, for instance because the angle is too
                // wide: the agent holds its place and turns until the angle fits.
                destination = body.Position;
                currentMovementAction = movementAction.standing;
                if (!angleCorrect)
                {
                    lookAtTarget(profile.moveAngularSpeed);
                }
            }
            if (currentMovementAction != before)
            {
                changedAction = true;
            }
            return;
        }
        // reloading: keep the desired distance band
        if (d <= profile.minMaxDesiredDistance.X)
        {
            currentAction = actions.backOff;
            backOff();
        }
        else if (d <= profile.minMaxDesiredDistance.Y)
        {
            setState(actions.fightStand, movementAction.standing);
            lookAtTarget(profile.standingAngularSpeed);
            destination = body.Position;
        }
        else
        {
            currentAction = actions.chase;
            chaseTarget();
        }
    }

    /// <summary>
    /// Starts one attack, either the first of a round (start is true) or a chained one. The attacks
    /// array must not be empty, because chooseAttack reads its first entry; agroActions checks this
    /// beforehand.
    /// </summary>
    public void performAttack(bool start)
    {
        if (start && aim != null)
        {
            aim.startAim();
        }
        var chosen = chooseAttack();
        // Must run before currentAttack is overwritten, as it compares the new choice with the
        // previous one. A zero count means a reload came between, so the attack is not a repeat.
        sameQueAttack = usedAttacksFromReload > 0 && chosen.profile == currentAttack.profile;
        currentAttack = chosen;
        var checks = chosen.profile?.timeChecks ?? Array.Empty<float>();
        if (chosen.shooter != null)
        {
            // Without check times the shot goes off at once; otherwise each time is handed to the
            // shooter to fire later. The attack zone below follows the same rule.
            if (checks.Length == 0)
            {
                chosen.shooter.shoot();
            }
            foreach (var t in checks)
            {
                chosen.shooter.timedShoot(t);
            }
        }
        if (chosen.attackZone != null)
        {
            if (checks.Length == 0)
            {
                chosen.attackZone.filterNearby();
            }
            foreach (var t in checks)
            {
                chosen.attackZone.timedFilter(t);
            }
        }
        canLooseSightA = false;
        usedAttacksFromReload++;
        attacksMade++;
        currentAttackSequence = 0;
        // An attack without steps gets a stop time of now, so the next attackActions call already
        // treats it as finished.
        stopAttackOnTime = now + (firstStep(chosen.profile)?.time ?? 0f);
        chosen.onAttack?.Invoke();
        var m = currentMovementAction;
        // A picked movement has set its own destination, and the movement action too unless an
        // earlier movement is carried on. Otherwise the agent attacks on the spot.
        if (PickAttackMovement())
        {
            isAttackMovement = true;
        }
        else
        {
            isAttackMovement = false;
            currentMovementAction = movementAction.attack;
            destination = body.Position;
        }
        if (currentMovementAction != m)
        {
            changedAction = true;
        }
        if (start)
        {
            onStartAttacking?.Invoke();
        }
    }

    /// <summary>Every attack draws a key in [-1, weight]; the smallest key wins, the first listed on a tie.</summary>
    private EnemyAttacks chooseAttack()
    {
        if (_attackKeys.Length != attacks.Length)
        {
            _attackKeys = new float[attacks.Length];
        }
        var best = 0;
        for (var i = 0; i < attacks.Length; i++)
        {
            _attackKeys[i] = Rng.Range(-1f, attacks[i].weight);
            if (_attackKeys[i] < _attackKeys[best])
            {
                best = i;
            }
        }
        return attacks[best];
    }

    private static attackSequence? firstStep(attackProfile? p) => p is { sequences.Length: > 0 } ? p.sequences[0] : null;

    public bool PickAttackMovement()
    {
        // Carries on the previous movement with the side already drawn, without restarting its
        // animation or speed. isAttackMovement is set after a step was found, so the profile is
        // not null once that test passes.
        if (sameQueAttack && isAttackMovement && giveChance(currentAttack.profile!.continueChanceM))
        {
            destination = relativeDestination(currentAttackMovement.distanceXZ);
            return true;
        }
        return AttackMovementChance();
    }

    /// <summary>
    /// Tries to start the movement of the current step. False means no step or a failed chance
    /// roll, and leaves destination and movement untouched.
    /// </summary>
    public bool AttackMovementChance()
    {
        var p = currentAttack.profile;
        if (p is not { sequences.Length: > 0 } || currentAttackSequence >= p.sequences.Length)
        {
            return false;
        }
        var s = p.sequences[currentAttackSequence];
        if (!giveChance(s.tryChanceM))
        {
            return false;
        }
        // A fair draw flips the side. The result goes into currentAttackMovement, so
        // updateAttackMovement and a carried-on attack keep the same side until another step is
        // selected.
        if (s.randomizeXDir)
        {
            s.distanceXZ.X *= Rng.Range(0, 2) == 1 ? 1f : -1f;
        }
        if (s.randomizeZDir)
        {
            s.distanceXZ.Y *= Rng.Range(0, 2) == 1 ? 1f : -1f;
        }
        currentAttackMovement = s;
        if (s.animationFiled.hasAnimation())
        {
            playAttackStep(s);
            currentMovementAction = movementAction.untracked;
        }
        else
        {
            currentMovementAction = pickMovementActionFromDir(s.distanceXZ);
        }
        destination = relativeDestination(s.distanceXZ);
        // Old momentum is dropped and the destination pushed now, instead of waiting for the next
        // timed path refresh.
        agent.velocity = Vector3.Zero;
        setDestinationEmmidiate();
        // This speed lasts through the attack, because calculateProperSpeed returns null in that
        // state and matchVel then leaves the agent's speed alone.
        agent.speed = s.speed;
        return true;
    }

    /// <summary>
    /// The longer axis decides and a tie goes to forward or backwards: (2, 1) gives walkR, (-3, 2)
    /// walkL, (1, 1) forward and (0, 0) standing.
    /// </summary>
    public static movementAction pickMovementActionFromDir(Vector2 dirXZ)
    {
        if (MathF.Abs(dirXZ.X) > MathF.Abs(dirXZ.Y) && dirXZ.X != 0f)
        {
            return dirXZ.X < 0f ? movementAction.walkL : movementAction.walkR;
        }
        if (dirXZ.Y > 0f)
        {
            return movementAction.forward;
        }
        return dirXZ.Y < 0f ? movementAction.backwards : movementAction.standing;
    }

    /// <summary>A point beside or ahead of the base, from its pose now.</summary>
    private Vector3 relativeDestination(Vector2 xz) => body.Position + body.Right * xz.X + body.Forward * xz.Y;

    /// <summary>
    /// The caller must make sure that a next step exists, as the index is not checked here;
    /// attackActions does so.
    /// </summary>
    public void selectNextSequence()
    {
        currentAttackSequence++;
        currentAttackMovement = currentAttack.profile!.sequences[currentAttackSequence];
        // Added to the planned end, not to now, so late frames do not pile up. Steps of 0.4 and
        // 0.6 started at 10 end at 10.4 and 11.
        stopAttackOnTime += currentAttackMovement.time;
    }

    private void attackActions()
    {
        if (now >= stopAttackOnTime)
        {
            var steps = currentAttack.profile?.sequences.Length ?? 0;
            if (currentAttackSequence < steps - 1)
            {
                // A round goes on in this order: remaining steps, then further attacks while the
                // count is below attacksPerReload, then the reload. With attacksPerReload 3, the
                // third attack leaves the count at 3 and endAttack follows.
                selectNextSequence();
            }
            else if (usedAttacksFromReload < profile.attacksPerReload && target == null)
            {
                endAttack();
            }
            else if (usedAttacksFromReload < profile.attacksPerReload && profile.agroMode != agroM.tillHitOrStopChasing)
            {
                performAttack(false);
            }
            else if (profile.agroMode != agroM.tillHitOrStopChasing)
            {
                endAttack();
            }
            else
            {
                // In tillHitOrStopChasing mode an attack that ran out ends the chase, and
                // FindVisibleTargets returns early while wantAttackTarget is false.
                wantAttackTarget = false;
                stopChase(false);
            }
            return;
        }
        if (profile.breakAttackOnTooClose && Vector3.Distance(body.Position, noYTarget) <= profile.minMaxDesiredDistance.X)
        {
            setState(actions.backOff, movementAction.backwards);
            // Cancelling first leaves a single pending call, so sight cannot be freed early by an
            // older one.
            CancelInvoke(nameof(allowForLooseSightA));
            Invoke(nameof(allowForLooseSightA), _allowForLooseSightA ??= allowForLooseSightA, profile.afterAttackAdditionalChaseTime);
            aim?.endAim();
            onEndAttacking?.Invoke();
        }
        updateAttackMovement();
        if (currentAttack.profile is { lookAtTarget: true })
        {
            lookAtTarget(profile.otherActionAngularSpeed);
        }
        else
        {
            // Claims this frame's rotation, so updateRotation does not turn the body along its
            // path during the attack.
            updatedRot = true;
        }
    }

    public void updateAttackMovement()
    {
        if (isAttackMovement && currentAttackMovement.updateDestination)
        {
            // Measured from the pose now, so the goal moves along with the body; steps without
            // updateDestination keep the point set at their start.
            destination = relativeDestination(currentAttackMovement.distanceXZ);
        }
    }

    /// <summary>The reload after the last attack of a round.</summary>
    public void endAttack()
    {
        // Attacking is barred before the counters are cleared and the reload action or resetAction
        // starts, so neither begins with an attack still allowed.
        resetAttackAllowance(0f);
        sameQueAttack = isAttackMovement = false;
        currentAttackSequence = 0;
        usedAttacksFromReload = 0;
        if (profile.onReload.time > 0f)
        {
            forceStopAdditionalAction();
            doAdditonalAction(profile.onReload);
        }
        else
        {
            resetAction();
        }
        CancelInvoke(nameof(allowForLooseSightA));
        Invoke(nameof(allowForLooseSightA), _allowForLooseSightA ??= allowForLooseSightA, profile.afterAttackAdditionalChaseTime);
        aim?.endAim();
        onEndAttacking?.Invoke();
    }

    /// <summary>
    /// Breaks an attack off without a reload: canAttack is true again at once.
    /// </summary>
    public void forceStopAttack()
    {
        aim?.endAim();
        sameQueAttack = isAttackMovement = false;
        canAttack = canLooseSightA = true;
        currentAttackSequence = 0;
        // Gives back one attack of a used-up round. With attacksPerReload 3 the count drops to 2,
        // so the next attack brings it to 3 and leads to the normal reload.
        if (usedAttacksFromReload == profile.attacksPerReload)
        {
            usedAttacksFromReload--;
        }
        if (currentAction == actions.attack)
        {
            onEndAttacking?.Invoke();
        }
    }

    public void resetAttackAllowance(float nextAttackOffset)
    {
        canAttack = false;
        // An earlier pending call would otherwise end this wait too soon. A reload range of 1 to 2
        // with an offset of 0.5 waits between 1.5 and 2.5.
        CancelInvoke(nameof(allowAttack));
        var wait = Rng.Range(profile.minMaxAttackReloadTime.X, profile.minMaxAttackReloadTime.Y) + nextAttackOffset;
        Invoke(nameof(allowAttack), _allowAttack ??= allowAttack, wait);
    }

    public void allowAttack() => canAttack = true;

    public void allowForLooseSightA() => canLooseSightA = true;

    /// <summary>The step the running attack is at; a step-less attack plays as one empty step.</summary>
    private attackSequence runningStep() =>
        currentAttack.profile is { } p && currentAttackSequence < p.sequences.Length ? p.sequences[currentAttackSequence] : default;

    /// <summary>The animation of the running step, its fight idle when it has none.</summary>
    private void playAttackStep(attackSequence s)
    {
        if (!s.animationFiled.hasAnimation())
        {
            playAnimationField(profile.fightIdle);
            return;
        }
        if (s.randomMirrorAnimation && animator != null)
        {
            // Drawn anew each time such a step is played; steps without the flag leave the
            // animator's last value in place.
            animator.SetBool("Mirror", Rng.Range(0, 2) == 1);
        }
        playAnimationField(s.animationFiled);
    }

    /// <summary>The package's chance test: 100 or more always passes, else the chance must beat a roll of 0 to 99.</summary>
    public static bool giveChance(float chance) => chance >= 100f || chance > Rng.Range(0, 100);
}
