using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>What happened in the arena: the damage its healths took and how many of them died.</summary>
public sealed class ArenaStats
{
    private readonly List<(HealthHandeler Health, float Start)> _tracked = new();
    private readonly List<EnemyBehaviour> _agents = new();
    private ArenaPlayerParts? _player;

    /// <summary>The agents' blocks, dodges and knockdowns.</summary>
    public ArenaDefenceStats Defence { get; } = new();

    /// <summary>Chases started and look, check and chase alerts taken by the tracked agents.</summary>
    public int AgentsAlerted { get; private set; }

    /// <summary>Attacks performed by the tracked agents and the player.</summary>
    public int AttacksMade => _agents.Sum(a => a.attacksMade) + (_player?.Controller.attacksMade ?? 0);

    /// <summary>The agents' blocks and the hits the player took on the guard.</summary>
    public int Blocks => Defence.Blocks + (_player?.Guard.Blocked ?? 0);

    /// <summary>Dodges, the agents' and the player's.</summary>
    public int Dodges => Defence.Dodges + (_player?.Controller.dodgesMade ?? 0);

    /// <summary>Times the player was beaten.</summary>
    public int PlayerDeaths => _player?.Life.Deaths ?? 0;

    /// <summary>Tracked agents still alive.</summary>
    public int AgentsAlive => _agents.Count(a => !a.IsDestroyed && a.healthHandeler is { killed: false });

    /// <summary>Counts what <paramref name="player"/> does and suffers.</summary>
    public void TrackPlayer(ArenaPlayerParts player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    /// <summary>Counts every chase <paramref name="agent"/> starts, every alert it takes and every attack it makes.</summary>
    public void TrackAlerts(EnemyBehaviour agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        _agents.Add(agent);
        agent.onStartChase ??= new RoomBoxer.Engine.Core.BoundEvent();
        agent.onStartChase.AddListener(() => AgentsAlerted++);
        agent.onRegularAlert ??= new RoomBoxer.Engine.Core.BoundEvent();
        agent.onRegularAlert.AddListener(() => AgentsAlerted++);
    }

    /// <summary>Counts <paramref name="health"/> from its current value.</summary>
    public void Track(HealthHandeler health)
    {
        ArgumentNullException.ThrowIfNull(health);
        _tracked.Add((health, health.health));
    }

    /// <summary>Health taken from every tracked health so far (a death counts what was left, not the overkill).</summary>
    public double DamageDealt
    {
        get
        {
            double sum = 0;
            foreach (var (h, start) in _tracked)
            {
                sum += start - Math.Max(h.health, 0f);
            }
            return sum;
        }
    }

    /// <summary>Tracked healths that died.</summary>
    public int Deaths => _tracked.Count(t => t.Health.killed);

    /// <summary>Tracked healths still alive.</summary>
    public int Standing(Func<HealthHandeler, bool>? which = null) => _tracked.Count(t => !t.Health.killed && (which?.Invoke(t.Health) ?? true));
}
