using System.Numerics;
using System.Text;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Bot;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Game;

namespace RoomBoxer.Game.Tests.Bot;

/// <summary>A game scene in a room with the seeded bot at the controls, stepped at the headset's 90 Hz.</summary>
internal sealed class GameRun : IDisposable
{
    public const float Frame = 1f / 90f;

    private readonly FightBotBrain? _bot;

    /// <summary>A run with the bot at the controls, or with <paramref name="input"/> instead when one is given.</summary>
    public GameRun(string room = BuiltInRooms.DefaultName, int seed = 1, IXrInputSource? input = null)
    {
        Rng.Seed(seed);
        var map = BuiltInRooms.Load(room);
        Game = GameScene.Build(Scene, Channels, new GameSceneOptions { Room = map });
        PlayerStart.Place(Desktop, map);
        if (input is null)
        {
            _bot = GameBot.Attach(Scene, Channels, Game, Desktop, seed);
        }
        else
        {
            Scene.GetSystem<XrDevice>().Source = input;
        }
    }

    public Scene Scene { get; } = new("Game");
    public GameChannels Channels { get; } = new();
    public DesktopRig Desktop { get; } = new();
    public GameSceneParts Game { get; }
    public FightBotBrain Bot => _bot ?? throw new InvalidOperationException("this run has no bot");
    public EnemyStats? Enemies => Scene.FindSystem<EnemyStats>();

    public void Dispose() => Scene.Dispose();

    /// <summary>The figures a run is judged by (everything but timings).</summary>
    public string Keys() => GameKeys() + $" bot {Bot.Punches}/{Bot.Guards}";

    /// <summary>The game's own figures, whoever plays.</summary>
    public string GameKeys()
    {
        var s = new StringBuilder();
        s.Append($"intro {Game.Flow.Intro.Number} spawned {Game.Flow.Spawner.EnemiesSpawned} defeated {Game.Stats.EnemiesDefeated} final {Game.Stats.FinalBlows} ");
        s.Append($"walls {Game.Walls.WallsBroken} fragments {Game.Walls.WallFragments} targets {Enemies?.BodyTargetsHit} punches {Enemies?.EnemyPunches} dodges {Enemies?.EnemyDodges} ");
        s.Append($"fight {Game.Stats.FightSeconds:0.000}");
        return s.ToString();
    }

    /// <summary>Every bit of the poses of the enemies and the wall's fragments.</summary>
    public string PoseHash()
    {
        var text = new StringBuilder();
        foreach (var o in Scene.AllObjects(includeInactive: false))
        {
            bool enemy = o.GetComponentInParent<EnemyHealth>(includeInactive: true) is not null || o.GetComponentInChildren<EnemyHealth>(includeInactive: true) is not null;
            bool fragment = o.Transform.Parent?.SceneObject.Name.EndsWith("Fragments", StringComparison.Ordinal) == true;
            if (!enemy && !fragment)
            {
                continue;
            }
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            text.Append(o.Name).Append(':');
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8")).Append(',');
            }
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
