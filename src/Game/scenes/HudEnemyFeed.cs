using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Keeps the HUD's enemy figures from the enemy channel: the health of the enemy last hit (or the one that came in)
/// and the enemies beaten, counted as they leave with no health left.
/// </summary>
public sealed class HudEnemyFeed : IEnemyTopicSubscriber
{
    private readonly HudModel _hud;
    private EnemyHealth? _fighting;

    public HudEnemyFeed(HudModel hud) => _hud = hud ?? throw new ArgumentNullException(nameof(hud));

    public void OnEnemySpawned(EnemyHealth enemy)
    {
        if (_fighting is null)
        {
            _fighting = enemy;
            _hud.EnemyHealthFraction = enemy.FullHealth > 0 ? Math.Clamp((float)enemy.Health / enemy.FullHealth, 0f, 1f) : 0f;
        }
    }

    public void OnEnemyDestroyed(EnemyHealth enemy)
    {
        if (enemy.Health <= 0)
        {
            _hud.EnemiesBeaten++;
        }
        if (ReferenceEquals(enemy, _fighting))
        {
            _fighting = null;
            _hud.EnemyHealthFraction = null;
        }
    }

    public void OnUpdateHealth(EnemyHealth enemy, float amount)
    {
        _fighting = enemy;
        _hud.EnemyHealthFraction = Math.Clamp(amount, 0f, 1f);
    }
}
