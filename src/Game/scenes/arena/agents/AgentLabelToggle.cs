/*
 * One shared flag is flipped on a key press and copied to the registered labels;
 * ArenaAgentKit.Agent registers each new label and starts it from the same flag, so agents created
 * while labels are hidden match the rest.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Scenes.Arena.Agents;

/// <summary>Shows or hides every agent label when L goes down.</summary>
public sealed class AgentLabelToggle : Component
{
    public List<TextLabel> Labels = new();

    /// <summary>Whether the labels show.</summary>
    public bool Showing { get; private set; } = true;

    protected internal override void OnFrame()
    {
        if (DesktopControls.GetKeyDown(DesktopKey.L))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        Showing = !Showing;
        foreach (var label in Labels)
        {
            // Entries are not removed from the list when an agent's label is destroyed, so those
            // are skipped here.
            if (!label.IsDestroyed)
            {
                label.Enabled = Showing;
            }
        }
    }
}
