using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>Fires the turret's gun at the first agent standing in its lane, at most once every <see cref="Interval"/> seconds.</summary>
public sealed class ArenaLaneTurret : Component
{
    private float _due;

    public bulletShooter? Gun;

    /// <summary>The agents it watches and the point it aims at on each.</summary>
    public List<(EnemyBehaviour Agent, Transform Aim)> Agents = new();

    /// <summary>The lane on the floor: from the gun along this direction.</summary>
    public Vector2 Direction = new(0.62f, -0.78f);

    public float Length = 16f;
    public float HalfWidth = 2f;
    public float Interval = 1.5f;

    protected internal override void OnFrame()
    {
        if (Gun == null || Gun.spawnPoint == null || Time.Now < _due)
        {
            return;
        }
        var from = Gun.spawnPoint.Position;
        var lane = Vector2.Normalize(Direction);
        foreach (var (agent, aim) in Agents)
        {
            // a fallen or switched-off agent is left alone until it is back on its feet
            if (agent == null || agent.IsDestroyed || !agent.Enabled || aim == null || aim.SceneObject.IsDestroyed)
            {
                continue;
            }
            var at = new Vector2(aim.Position.X - from.X, aim.Position.Z - from.Z);
            float along = Vector2.Dot(at, lane);
            float across = MathF.Abs(at.X * lane.Y - at.Y * lane.X);
            if (along <= 0f || along > Length || across > HalfWidth)
            {
                continue;
            }
            Gun.spawnPoint.Rotation = Rotation.LookRotation(aim.Position - from, Vector3.UnitY);
            Gun.shoot();
            _due = Time.Now + Interval;
            return;
        }
    }
}
