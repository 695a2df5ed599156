using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The agent's additional actions: short scripted moves started at random, on a reload or by other parts.</summary>
public sealed partial class EnemyBehaviour
{
    public Routine? curAAIE;

    private Action? _stopAdditionalAction, _allowForLooseSightAA;
    private int[] _aaOrder = Array.Empty<int>();
    private int[] _aaKeys = Array.Empty<int>();

    public void doAdditonalAction(additionalActionsSettings am)
    {
        var sx = am.randomizeXDir && Rng.Range(0, 2) != 1 ? -1f : 1f;
        var sz = am.randomizeZDir && Rng.Range(0, 2) != 1 ? -1f : 1f;
        var d = new Vector2(sx * am.distanceXZ.X, sz * am.distanceXZ.Y);
        destination = relativeDestination(d);
        setDestinationEmmidiate();
        agent.velocity = Vector3.Zero;
        currentAction = actions.additionalAction;
        if (am.animationName.hasAnimation())
        {
            playAnimationField(am.animationName);
            currentMovementAction = movementAction.untracked;
        }
        else
        {
            currentMovementAction = pickMovementActionFromDir(d);
        }
        changedAction = true;
        agent.speed = am.speed;
        angularSpeed = 0f;
        canLooseSightAA = false;
        if (am.updateDestination || am.lookAtTarget || am.autoEndMode != additionalActionsSettings.autoEndM.none)
        {
            StopRoutine(curAAIE);
            var run = _aaRun ??= new AdditionalActionRun(this);
            run.Settings = am;
            run.Distances = d;
            curAAIE = StartRoutine(run);
        }
        else
        {
            Invoke(nameof(stopAdditionalAction), _stopAdditionalAction ??= stopAdditionalAction, am.time);
            Invoke(nameof(allowForLooseSightAA), _allowForLooseSightAA ??= allowForLooseSightAA, am.time + am.sightLooseBlockTime);
        }
    }

    /// <summary>
    /// The frames of an additional action that follows its target or ends itself: one body per agent, started afresh
    /// for every action, so an action allocates no routine.
    /// </summary>
    private sealed class AdditionalActionRun : ReusableRoutine
    {
        private readonly EnemyBehaviour _agent;
        private float _elapsed;

        public AdditionalActionRun(EnemyBehaviour agent) => _agent = agent;

        public additionalActionsSettings Settings;
        public Vector2 Distances;

        protected override void Rewind() => _elapsed = 0f;

        protected override bool Next()
        {
            var a = _agent;
            // kept: ending this action may start the next one on this same body
            var am = Settings;
            if (a.currentAction != actions.additionalAction)
            {
                // another part of the machine took over
                a.resetAngularSpeed();
                a.canLooseSightAA = true;
                return false;
            }
            _elapsed += a.Time.DeltaTime;
            if (_elapsed >= am.time || a.autoEnded(am))
            {
                a.endAdditionalAction(am);
                return false;
            }
            if (am.lookAtTarget)
            {
                a.lookAtTarget(a.profile.otherActionAngularSpeed);
            }
            if (am.updateDestination)
            {
                a.destination = a.relativeDestination(Distances);
            }
            return true;
        }
    }

    private AdditionalActionRun? _aaRun;

    private void endAdditionalAction(additionalActionsSettings am)
    {
        stopAdditionalAction();
        if (am.sightLooseBlockTime > 0f)
        {
            Invoke(nameof(allowForLooseSightAA), _allowForLooseSightAA ??= allowForLooseSightAA, am.sightLooseBlockTime + am.time);
        }
        else
        {
            canLooseSightAA = true;
        }
    }

    /// <summary>Whether the action may end before its time because the agent stands where its path ends.</summary>
    private bool autoEnded(additionalActionsSettings am)
    {
        switch (am.autoEndMode)
        {
            case additionalActionsSettings.autoEndM.none:
                return false;
            case additionalActionsSettings.autoEndM.oneTry:
                return atPathEnd();
            case additionalActionsSettings.autoEndM.doubleTry:
                if (!atPathEnd())
                {
                    return false;
                }
                setDestinationEmmidiate();
                return atPathEnd();
            default:
                Log.Error("detected a problem with auto ending AA. message this assets dev on this");
                return false;
        }
    }

    private bool atPathEnd()
    {
        var d = agent.getPathEndPos() - body.Position;
        return flat(d).LengthSquared() < 1e-10f && MathF.Abs(d.Y) < 0.33f;
    }

    public void stopAdditionalAction()
    {
        destination = body.Position;
        resetAction();
        curAAIE = null;
    }

    public void forceStopAdditionalAction()
    {
        if (currentAction != actions.additionalAction)
        {
            return;
        }
        StopRoutine(curAAIE);
        CancelInvoke(nameof(allowForLooseSightAA));
        canLooseSightAA = true;
        CancelInvoke(nameof(stopAdditionalAction));
        resetAngularSpeed();
        curAAIE = null;
    }

    public void allowForLooseSightAA() => canLooseSightAA = true;

    /// <summary>
    /// Gives the per-second references of the current state their chance in a shuffled order. A failed reference
    /// waits a second before its next chance; the wait belongs to the reference, wherever the shuffle puts it.
    /// </summary>
    public bool checkForSecondAdditionalActions()
    {
        var refs = profile.additonalActionsReferences;
        if (tryAAOnTime.Length != refs.Length)
        {
            Array.Resize(ref tryAAOnTime, refs.Length);
        }
        var n = shuffleReferences(perSecond: true);
        for (var k = 0; k < n; k++)
        {
            var r = _aaOrder[k];
            if (now < tryAAOnTime[r])
            {
                continue;
            }
            if (!giveChance(refs[r].tryChance))
            {
                tryAAOnTime[r] = now + 1f;
                continue;
            }
            doAdditonalAction(refs[r].additionalAction);
            return true;
        }
        return false;
    }

    /// <summary>On a change of state: the first shuffled reference for leaving the old state or entering the new one whose chance passes.</summary>
    public bool checkStartEndAdditionalActions()
    {
        var refs = profile.additonalActionsReferences;
        var n = shuffleReferences(perSecond: false);
        for (var k = 0; k < n; k++)
        {
            if (giveChance(refs[_aaOrder[k]].tryChance))
            {
                doAdditonalAction(refs[_aaOrder[k]].additionalAction);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Puts the candidate references in a random order in <see cref="_aaOrder"/> and returns how many there are:
    /// the per-second ones of the current state, or those for leaving the previous state and entering the current one.
    /// </summary>
    private int shuffleReferences(bool perSecond)
    {
        var refs = profile.additonalActionsReferences;
        if (_aaOrder.Length < refs.Length)
        {
            _aaOrder = new int[refs.Length];
            _aaKeys = new int[refs.Length];
        }
        var n = 0;
        for (var i = 0; i < refs.Length; i++)
        {
            var candidate = perSecond
                ? refs[i].GiveChanceWhen == AARef.whenChance.PerSecond && refs[i].onAction == currentAction
                : (refs[i].GiveChanceWhen == AARef.whenChance.End && refs[i].onAction == actionBefore)
                  || (refs[i].GiveChanceWhen == AARef.whenChance.Start && refs[i].onAction == currentAction);
            if (!candidate)
            {
                continue;
            }
            // insertion by key keeps equal keys in their listed order
            var key = Rng.Range(0, 31);
            var at = n;
            while (at > 0 && _aaKeys[at - 1] > key)
            {
                _aaKeys[at] = _aaKeys[at - 1];
                _aaOrder[at] = _aaOrder[at - 1];
                at--;
            }
            _aaKeys[at] = key;
            _aaOrder[at] = i;
            n++;
        }
        return n;
    }

    /// <summary>A stun from the agent's health: entry <paramref name="index"/> of the profile's stuns, a random one when out of range.</summary>
    public void indexCheckStun(int index)
    {
        var stuns = profile.onStun;
        if (stuns.Length == 0)
        {
            return;
        }
        if (index < 0 || index >= stuns.Length)
        {
            index = Rng.Range(0, stuns.Length);
        }
        if (currentAction == actions.attack)
        {
            if (!profile.allowStunOnAttack)
            {
                return;
            }
            currentAttack.attackZone?.cancelTimedFilter();
            currentAttack.shooter?.cancelTimedShoot();
            resetAttackAllowance(stuns[index].time);
        }
        if (debugActionChange)
        {
            Log.Info(currentAction + " to: stun");
        }
        forceStopAdditionalAction();
        doAdditonalAction(stuns[index]);
    }
}
