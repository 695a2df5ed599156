using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>Turns its gun to the next target still standing and fires every <see cref="Interval"/> seconds.</summary>
public sealed class ArenaTurret : Component
{
    private int _next;
    private float _due;

    public bulletShooter? Gun;

    /// <summary>What it shoots at: each target's health and the point it aims at.</summary>
    public List<(HealthHandeler Health, Transform Aim)> Targets = new();

    public float Interval = 2f;

    protected internal override void OnStarted() => _due = Interval;

    protected internal override void OnFrame()
    {
        if (Gun == null || Gun.spawnPoint == null || Time.Now < _due)
        {
            return;
        }
        _due += Interval;
        for (int tried = 0; tried < Targets.Count; tried++)
        {
            var (health, aim) = Targets[_next];
            _next = (_next + 1) % Targets.Count;
            if (health.killed || aim == null)
            {
                continue;
            }
            var from = Gun.spawnPoint.Position;
            Gun.spawnPoint.Rotation = Rotation.LookRotation(aim.Position - from, Vector3.UnitY);
            Gun.shoot();
            return;
        }
    }
}
