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

    /// <summary>Dodges and blocks made as additional actions against danger alerts.</summary>
    public int dodgesMade, actionBlocksMade;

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

    /// <summary>A block alert goes to the arm first; the profile's blocks serve an agent without one.</summary>
    partial void blockWithArm(Vector3 dir, Vector3 pos, ref bool blocked) => blocked = dynamicBlockAlert(dir, pos);
}
