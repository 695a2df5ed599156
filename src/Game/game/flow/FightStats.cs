using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Flow;

/// <summary>
/// Counts how a fight goes, from the enemy channel: enemies defeated (removed after they went down), final blows
/// (defeated enemies thrown at a wall) and the seconds of fight since the intro brought the first enemy.
/// </summary>
/// <remarks>Only game state is counted: no wall clock, so one seed gives the same figures every run.</remarks>
public sealed class FightStats : Component, IEnemyTopicSubscriber, IHitTopicSubscriber
{
    private bool _fighting;

    /// <summary>The enemy channel.</summary>
    public EnemyTopic? EnemyTopic { get; set; }

    /// <summary>The hit channel: every counted hit is published there with its hand's speed.</summary>
    public HitDetectionTopic? HitTopic { get; set; }

    /// <summary>The intro, whose end starts the fight clock.</summary>
    public SpawnerLogic? Intro { get; set; }

    /// <summary>Enemies removed from the fight after they went down.</summary>
    public int EnemiesDefeated { get; private set; }

    /// <summary>Defeated enemies that the last punch threw at a wall.</summary>
    public int FinalBlows { get; private set; }

    /// <summary>The rescue that brings enemies back into the room, whose count is reported here.</summary>
    public FallenEnemyRescue? Rescue { get; set; }

    /// <summary>Enemies brought back after their body left the room.</summary>
    public int EnemiesRescued => Rescue?.Rescued ?? 0;

    /// <summary>Hits published on the hit channel.</summary>
    public int HitsPublished { get; private set; }

    /// <summary>The fastest published hit, m/s times the channel's multiplier.</summary>
    public float HitSpeedMax { get; private set; }

    /// <summary>Game seconds since the intro ended (scaled time: slow motion slows it too).</summary>
    public double FightSeconds { get; private set; }

    protected internal override void OnEnabled()
    {
        EnemyTopic?.Register(this);
        HitTopic?.Register(this);
    }

    protected internal override void OnDisabled()
    {
        EnemyTopic?.Deregister(this);
        HitTopic?.Deregister(this);
    }

    public void OnHandHitDetected(float intensity)
    {
        HitsPublished++;
        if (float.IsFinite(intensity))
        {
            HitSpeedMax = MathF.Max(HitSpeedMax, intensity);
        }
    }

    protected internal override void OnFrame()
    {
        _fighting |= Intro is { IsDone: true };
        if (_fighting)
        {
            FightSeconds += Time.DeltaTime;
        }
    }

    public void OnEnemySpawned(EnemyHealth enemy)
    {
    }

    public void OnUpdateHealth(EnemyHealth enemy, float amount)
    {
    }

    public void OnEnemyDestroyed(EnemyHealth enemy)
    {
        if (enemy is null || !enemy.AboutToDie)
        {
            return;
        }
        EnemiesDefeated++;
        if (enemy.WallDetector is { Flights: > 0 })
        {
            FinalBlows++;
        }
    }
}
