using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The arena's rule for a beaten player: the controls stop, and after <see cref="RespawnSeconds"/> the player
/// stands at the start again with full health and stamina.
/// </summary>
public sealed class ArenaPlayerLife : Component
{
    /// <summary>Seconds between the player's defeat and the new start.</summary>
    public const float RespawnSeconds = 3f;

    /// <summary>The player's full health.</summary>
    public const float FullHealth = 100f;

    private Action? _respawn;

    public playerController? Player;
    public DamageTaker? Taker;
    public UiSlider? HealthBar;
    public Vector3 Start;

    /// <summary>The player's health, brought back at each respawn.</summary>
    public HealthHandeler? Health { get; private set; }

    /// <summary>Times the player was beaten.</summary>
    public int Deaths { get; private set; }

    /// <summary>True from the defeat to the respawn.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Gives the player a full health and wires it to the damage taker; the one handler of the first start serves every life after it.</summary>
    public void Revive()
    {
        var health = Health;
        if (health is null || health.IsDestroyed)
        {
            health = SceneObject.AddComponent(new HealthHandeler { health = FullHealth, helthSlider = HealthBar, destroyOnDeath = false });
            health.onDie.AddListener(OnBeaten);
        }
        else
        {
            health.revive(FullHealth);
        }
        Taker?.setHandeler(health);
        Health = health;
        IsDown = false;
        if (HealthBar != null)
        {
            HealthBar.Value = FullHealth;
        }
    }

    private void OnBeaten()
    {
        Deaths++;
        IsDown = true;
        if (Player != null)
        {
            Player.Enabled = false;
        }
        Invoke(nameof(Respawn), _respawn ??= Respawn, RespawnSeconds);
    }

    private void Respawn()
    {
        Transform.SetPositionAndRotation(Start, Quaternion.Identity);
        Revive();
        if (Player != null)
        {
            Player.rot = Vector2.Zero;
            Player.Enabled = true;
            Player.resetState();
        }
    }
}
