/*
 * Compares the squared distance between player and agent with two thresholds and switches the
 * agent only when it crosses the one for its current state. References left unset are looked up
 * once at creation. OnFrame then does the check, spaced by perSecUpdate.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>Switches an agent off while the player is far away and on again when the player comes back, to save work.</summary>
public sealed class AIDistanceDisabeler : Component
{
    public Transform? player;
    public Transform? behaviourTransform;
    public Component? switchableHold;
    public float enableDistance = 30f;
    public float deadZone = 3f;
    /// <summary>
    /// Seconds added between checks; 0 checks every frame.
    /// </summary>
    public float perSecUpdate;
    public float nextUpdateOnTime;

    public ISwitchable? switchable => switchableHold as ISwitchable;

    protected internal override void OnCreated()
    {
        player ??= Scene.FindWithTag(Tags.MainCamera)?.Transform;
        switchableHold ??= SceneObject.GetComponentInChildren<ISwitchable>(true) as Component;
        behaviourTransform ??= SceneObject.GetComponentInChildren<NavMeshAgent>(true)?.Transform;
        if (switchable == null)
        {
            Log.Warning($"AIDistanceDisabeler of {SceneObject.Name} has nothing to switch; disabling it");
            Enabled = false;
        }
    }

    protected internal override void OnFrame()
    {
        var s = switchable;
        // A missing player is not searched for again, so nothing is switched until one is
        // assigned.
        if (s == null || player == null || behaviourTransform == null || Time.Now < nextUpdateOnTime)
        {
            return;
        }
        float sq = (player.Position - behaviourTransform.Position).LengthSquared();
        float far = enableDistance * enableDistance;
        // With 30 and 3 the agent goes off at 909 (about 30.15 away) and on at 891 (about 29.85);
        // in between it keeps its state, which prevents flicker at the border.
        float band = deadZone * deadZone;
        if (s.isActive())
        {
            if (sq >= far + band)
            {
                s.Disable(true, true);
            }
        }
        else if (sq <= far - band)
        {
            Log.Info("enable");
            s.Enable(null);
        }
        nextUpdateOnTime = Time.Now + perSecUpdate;
    }
}
