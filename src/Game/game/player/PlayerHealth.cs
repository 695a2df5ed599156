using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The player's health: an enemy contact on the head costs a standard amount, unless an overlay flash is
/// running; lasers hurt whatever. Nothing in the game ends the fight on it, so it may fall below zero.
/// </summary>
public sealed class PlayerHealth : Component
{
    private float _totalHealth = 1000f;
    private float _standardDamage = 20f;
    private LayerMask _enemyLayer = LayerMask.Nothing;
    private UiOverlaySwitcher? _uiFeedbackHandler;
    private float _currentHealth = 1000f;

    /// <summary>Contact damage is blocked (true while an overlay flash runs).</summary>
    public bool DoneOnce;

    /// <summary>Health at start.</summary>
    public float TotalHealth
    {
        get => _totalHealth;
        set
        {
            _totalHealth = value;
            _currentHealth = value;
        }
    }

    /// <summary>Damage of one enemy contact.</summary>
    public float StandardDamage { get => _standardDamage; set => _standardDamage = value; }

    /// <summary>Layers whose contacts hurt.</summary>
    public LayerMask EnemyLayer { get => _enemyLayer; set => _enemyLayer = value; }

    /// <summary>Current health; may fall below 0.</summary>
    public float CurrentHealth => _currentHealth;

    /// <summary>Times the player was hurt (contacts and laser frames).</summary>
    public int HitsTaken { get; private set; }

    protected internal override void OnCreated()
    {
        _uiFeedbackHandler = GetComponent<UiOverlaySwitcher>();
        _currentHealth = _totalHealth;
    }

    protected internal override void OnContactBegin(Collision collision)
    {
        if (DoneOnce)
        {
            return;
        }
        var other = collision.SceneObject;
        if (other is not null && _enemyLayer.Contains(other.Layer))
        {
            TakeDamage(_standardDamage);
        }
    }

    /// <summary>Takes <paramref name="amount"/> off the health and flashes the damage overlay; ignores <see cref="DoneOnce"/>.</summary>
    public void TakeDamage(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"[PlayerHealth] Ignored a damage of {amount}.");
            return;
        }
        _currentHealth -= amount;
        HitsTaken++;
        _uiFeedbackHandler?.ActivateDamage();
    }
}
