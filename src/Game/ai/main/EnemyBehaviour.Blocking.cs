using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The agent's blocking arm: the standing guard follows the state, incoming blocks answer danger alerts.</summary>
public sealed partial class EnemyBehaviour
{
    public DynamicBlocker? dynamicBlock;

    /// <summary>Incoming blocks raised against danger alerts.</summary>
    public int dynamicBlocksMade;

    /// <summary>Gives the blocking arm the agent's current target, whose dangerous parts the guard follows.</summary>
    private void handOffBlockTarget() => dynamicBlock?.changeHeightTarget(target);

    /// <summary>Raises the guard in the profile's guard states and lowers it in the others; run after a state change.</summary>
    private void switchHeightBlock()
    {
        if (dynamicBlock == null)
        {
            return;
        }
        bool wanted = Array.IndexOf(profile.heightBlockOnActions, currentAction) >= 0;
        if (!dynamicBlock.heightBlock && wanted)
        {
            dynamicBlock.enableHeightBlock();
        }
        else if (dynamicBlock.heightBlock && !wanted)
        {
            dynamicBlock.disableHeightBlock();
        }
    }

    /// <summary>
    /// Blocks a strike along <paramref name="dir"/> from <paramref name="pos"/> with the blocking arm, when the agent
    /// has one; the state is left as it is. False when there is no arm, so the profile's blocks apply.
    /// </summary>
    private bool dynamicBlockAlert(Vector3 dir, Vector3 pos)
    {
        if (dynamicBlock == null)
        {
            return false;
        }
        dynamicBlock.timedIncommingBlock(profile.dynamicBlockTime, dir, pos);
        dynamicBlocksMade++;
        if (profile.dynamicBlockImmunityTime > 0f)
        {
            healthHandeler?.timedImmunity(profile.dynamicBlockImmunityTime);
        }
        return true;
    }

    // A thin stand-in for the agent's alert handling while that is written elsewhere: chase joins, look and check
    // only report the alert, a danger is blocked with the arm. It goes when the full handling lands.

    public BoundEvent? onDangerAlert;
    private float _standInDefencesOnTime;

    public void reciveChaseAlert(Transform? toPlayer)
    {
        if (!_ready || chasing || !wantAttackTarget)
        {
            return;
        }
        if (toPlayer != null && profile.targetDetectionType == targetDetection.dynamic)
        {
            target = toPlayer;
            handOffBlockTarget();
        }
        startChase();
        onRegularAlert?.Invoke();
    }

    public void reciveLookAlert(Vector3 to) => standInRegularAlert(to);

    public void reciveCheckAlert(Vector3 to) => standInRegularAlert(to);

    private void standInRegularAlert(Vector3 to)
    {
        if (_ready && !chasing && Vector3.DistanceSquared(to, body.Position) >= 1e-10f)
        {
            onRegularAlert?.Invoke();
        }
    }

    public void reciveDangerAlert(Vector3 dir, Vector3 pos)
    {
        if (!_ready || profile.defenceMode == defenceM.never || now < _standInDefencesOnTime)
        {
            return;
        }
        if (!chasing && profile.defenceMode != defenceM.Always)
        {
            if (profile.defenceMode == defenceM.whenPatrolingJustStartChaseElseBlock)
            {
                startChase();
            }
            return;
        }
        if (currentAction == actions.attack && !profile.allowDefenceOnAttack)
        {
            return;
        }
        float a = Vector3.Normalize(-dir) is var back && float.IsFinite(back.X) ? MathF.Acos(Math.Clamp(Vector3.Dot(back, body.Forward), -1f, 1f)) * Scalar.Rad2Deg : 180f;
        if (a <= profile.maxAcceptableDogeBlockAngle && giveChance(profile.dogeBlockChance))
        {
            _standInDefencesOnTime = now + profile.defencesReallowTime;
            if (giveChance(profile.dogeBlockChoose))
            {
                dynamicBlockAlert(dir, pos);
            }
        }
        onDangerAlert?.Invoke();
    }
}
