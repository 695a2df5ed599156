using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>Points the switcher's label at the agent set-up that runs now, so it never reads the idle one's "untracked".</summary>
public sealed class ArenaSwitcherLabel : Component
{
    public behaviourSwitcher? Switcher;
    public AgentLabel? Label;

    protected internal override void OnFrame()
    {
        if (Switcher != null && Label != null && Switcher.current.switchable is EnemyBehaviour active && Label.Agent != active)
        {
            Label.Agent = active;
            Label.Title = active.SceneObject.Name == Switcher.SceneObject.Name ? "Switcher (ranged)" : "Switcher (melee)";
        }
    }
}
