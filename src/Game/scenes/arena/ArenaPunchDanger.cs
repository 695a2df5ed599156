using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// Tells the agents about the stand-in's punches: a fist's tracker is dangerous while its punch flies, and the
/// head warns the agents nearby as each punch starts.
/// </summary>
public sealed class ArenaPunchDanger : Component
{
    private readonly PunchPhase[] _was = new PunchPhase[2];

    public DesktopRig? Desktop;
    public dangerAlertMaker? Warner;

    /// <summary>The fists' trackers, left then right.</summary>
    public TransformDangerTracker?[] Fists = new TransformDangerTracker?[2];

    protected internal override void OnFrame()
    {
        if (Desktop == null)
        {
            return;
        }
        for (int i = 0; i < 2; i++)
        {
            var hand = (XrHand)i;
            var phase = Desktop.Phase(hand);
            var fist = Fists[i];
            if (fist != null)
            {
                if (phase is PunchPhase.Out or PunchPhase.Hold)
                {
                    fist.enable();
                }
                else
                {
                    fist.disable();
                }
            }
            if (phase == PunchPhase.Out && _was[i] != PunchPhase.Out && Warner != null)
            {
                // the punch travels along the view, toward the aimed point
                Warner.castAlert(Warner.Transform.Forward);
            }
            _was[i] = phase;
        }
    }
}
