using System.Globalization;
using RoomBoxer.App.Hosting;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;

namespace RoomBoxer.App.Arena;

/// <summary>The combat-AI arena as the hosts run it: the scene, the desktop rig, its HUD lines and figures.</summary>
internal sealed class ArenaWorld : IHostedWorld
{
    private static readonly string[] s_controls =
    {
        "Arena: left / right click punch the dummies (a fast punch hurts, a resting hand does not)",
        "Arena: middle click throws a ball; the turret shoots every 2 s; shoot the red barrel",
    };

    private readonly string[] _lines = new string[2];
    private double _shownDamage = -1;
    private int _shownDeaths = -1;

    private ArenaWorld(Scene scene, DesktopRig desktop, ArenaParts parts)
    {
        Scene = scene;
        Desktop = desktop;
        Parts = parts;
    }

    public Scene Scene { get; }

    public DesktopRig Desktop { get; }

    /// <summary>The arena's parts.</summary>
    public ArenaParts Parts { get; }

    public IReadOnlyList<string> HudLines
    {
        get
        {
            var stats = Parts.Stats;
            if (stats.DamageDealt != _shownDamage || stats.Deaths != _shownDeaths)
            {
                _shownDamage = stats.DamageDealt;
                _shownDeaths = stats.Deaths;
                int standing = Parts.Dummies.Count(d => !d.killed);
                _lines[0] = string.Create(CultureInfo.InvariantCulture, $"Dummies standing: {standing} / {Parts.Dummies.Count}");
                _lines[1] = string.Create(CultureInfo.InvariantCulture, $"Damage dealt: {_shownDamage:0}   Deaths: {_shownDeaths}");
            }
            return _lines;
        }
    }

    public IReadOnlyList<string> Controls => s_controls;

    /// <summary>Builds the arena with the random generator seeded by <paramref name="seed"/>.</summary>
    public static ArenaWorld Build(int seed)
    {
        Rng.Seed(seed);
        var scene = new Scene("RoomBoxer Arena");
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        return new ArenaWorld(scene, desktop, parts);
    }

    public void AfterFrame()
    {
    }

    public IEnumerable<KeyValuePair<string, double>> SceneStats()
    {
        yield return new("damage_dealt", Math.Round(Parts.Stats.DamageDealt, 3));
        yield return new("deaths", Parts.Stats.Deaths);
        yield return new("agents_alerted", Parts.Stats.AgentsAlerted);
        yield return new("attacks_made", Parts.Stats.AttacksMade);
        yield return new("turret_shots", Parts.Turret?.shots ?? 0);
        yield return new("balls_thrown", Parts.Thrower?.Thrown ?? 0);
        yield return new("blocks", Parts.Stats.Defence.Blocks);
        yield return new("dodges", Parts.Stats.Defence.Dodges);
        yield return new("knockdowns", Parts.Stats.Defence.Knockdowns);
    }

    public void Dispose() => Scene.Dispose();
}
