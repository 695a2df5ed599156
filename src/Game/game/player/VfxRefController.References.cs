using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Player;

public partial class VfxRefController
{
    /// <summary>Carries the shared attack marker particle system.</summary>
    public SceneObject? AttackPointMarker;

    /// <summary>Carries the shared damage-number label.</summary>
    public SceneObject? HealthFeedback;

    /// <summary>Carries the shared hit timer display.</summary>
    public SceneObject? PunchCanvas;

    /// <summary>Carries the shared hit particle system.</summary>
    public SceneObject? HitReactionParticle;

    /// <summary>The shared hit-sound player.</summary>
    public HitsAudio? AudioHitsManager;

    /// <summary>The player's health, handed to the laser effects (this controller does not call it).</summary>
    public PlayerHealth? PlayerHealth;

    protected internal override void OnCreated()
    {
        bool missing = AttackPointMarker is null || HealthFeedback is null || PunchCanvas is null
            || HitReactionParticle is null || AudioHitsManager is null || PlayerHealth is null;
        CheckMoreReferences(ref missing);
        if (missing)
        {
            Log.Error("PUBLIC VFX REFS NOT FOUND!!");
        }
        PunchCanvas?.GetComponent<UiHitTimer>()?.EnableDisableVisuals(false);
    }

    /// <summary>Another concern's references join the check here (the wall builder's file sets <paramref name="missing"/>).</summary>
    partial void CheckMoreReferences(ref bool missing);
}
