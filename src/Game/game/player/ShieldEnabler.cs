/*
 * Turns trigger enter and exit events into one flag per hand and derives the shield from the pair.
 * An enter that leaves both flags set writes the raised state to the enemy topic, the head
 * collider and the overlay; an exit that leaves either flag clear undoes all three. The overlay
 * flash runs on its own timer and can end while both gloves are still inside, so its end does not
 * lower the shield here.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The shield volume where a guard puts both hands: while both gloves are inside, the enemies see the shield up
/// (their plain hits become stumbles), the head collider is off and the blue overlay flashes.
/// </summary>
public sealed class ShieldEnabler : Component
{
    public const string LeftHandTag = "LeftHand";
    public const string RightHandTag = "RightHand";

    private EnemyTopic? _enemyTopic;
    private LayerMask _layerMask = LayerMask.Nothing;
    private Collider? _headCollider;
    private UiOverlaySwitcher? _uiFeedbackHandler;
    /// <summary>
    /// A flag, not a count of colliders: the first left-hand exit clears it, however many enters
    /// came before.
    /// </summary>
    private bool _leftHandShield;
    private bool _rightHandShield;

    public EnemyTopic? EnemyTopic { get => _enemyTopic; set => _enemyTopic = value; }

    /// <summary>Layers of the hand colliders.</summary>
    public LayerMask LayerMask { get => _layerMask; set => _layerMask = value; }

    /// <summary>The player's head collider, disabled while the shield is up.</summary>
    public Collider? HeadCollider { get => _headCollider; set => _headCollider = value; }

    public bool LeftHandInside => _leftHandShield;

    public bool RightHandInside => _rightHandShield;

    /// <summary>Times the shield went up.</summary>
    public int Raises { get; private set; }

    /// <summary>
    /// May stay null; the enter and exit handlers look it up again before using it.
    /// </summary>
    protected internal override void OnStarted() => _uiFeedbackHandler = GetComponentInParent<UiOverlaySwitcher>();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var hand = other.SceneObject;
        if (!_layerMask.Contains(hand.Layer))
        {
            return;
        }
        if (hand.CompareTag(LeftHandTag) && !_leftHandShield)
        {
            _leftHandShield = true;
        }
        else if (hand.CompareTag(RightHandTag) && !_rightHandShield)
        {
            _rightHandShield = true;
        }
        if (_leftHandShield && _rightHandShield)
        {
            if (_enemyTopic is not null)
            {
                // Read before the write below, so a further enter while the shield is up is not
                // counted as another raise.
                if (!_enemyTopic.ShieldIsOn)
                {
                    Raises++;
                }
                _enemyTopic.ShieldIsOn = true;
            }
            else
            {
                Raises++;
            }
            if (_headCollider is not null)
            {
                _headCollider.Enabled = false;
            }
            (_uiFeedbackHandler ??= GetComponentInParent<UiOverlaySwitcher>())?.ActivateShield();
        }
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var hand = other.SceneObject;
        if (!_layerMask.Contains(hand.Layer))
        {
            return;
        }
        if (hand.CompareTag(LeftHandTag))
        {
            _leftHandShield = false;
        }
        else if (hand.CompareTag(RightHandTag))
        {
            _rightHandShield = false;
        }
        // One hand leaving is enough to drop the shield. A lone hand that enters and leaves also
        // gets past this test, but then DeactivateShield returns early because no shield flash is
        // on.
        if (_leftHandShield && _rightHandShield)
        {
            return;
        }
        if (_enemyTopic is not null)
        {
            _enemyTopic.ShieldIsOn = false;
        }
        if (_headCollider is not null)
        {
            // The overlay does not touch this collider when a flash ends, so without this step it
            // would stay off after a guard.
            _headCollider.Enabled = true;
        }
        (_uiFeedbackHandler ??= GetComponentInParent<UiOverlaySwitcher>())?.DeactivateShield();
    }
}
