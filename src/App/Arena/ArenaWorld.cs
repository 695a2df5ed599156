/*
 * Wraps the arena scene for the hosts that run it. Build seeds the random generator, makes the
 * scene and rig, and attaches a bot if asked; the private constructor only stores the results. The
 * HUD lines, the player status and the closing figures are all read live from Parts, so they
 * follow the scene without any update here, and AfterFrame has nothing to do.
 */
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
        "Arena: W A S D / arrow keys walk, the mouse turns the camera, Left Shift sprints",
        "Arena: left click attacks, right click blocks, middle click throws a ball, Space dodges",
        "Arena: L shows or hides the agents' state labels",
    };

    /// <summary>
    /// One array is reused for every read of HudLines, so a caller that keeps the list sees its
    /// lines change.
    /// </summary>
    private readonly string[] _lines = new string[2];
    /// <summary>
    /// The shown values start at -1, which no count can equal, so the first read of HudLines writes
    /// both lines.
    /// </summary>
    private double _shownDamage = -1;
    private int _shownDeaths = -1;
    private int _shownAlive = -1;
    private int _shownPlayerDeaths = -1;

    private ArenaWorld(Scene scene, DesktopRig desktop, ArenaParts parts, ArenaBot? bot)
    {
        Scene = scene;
        Desktop = desktop;
        Parts = parts;
        Bot = bot;
    }

    /// <summary>The bot at the controls, when one plays.</summary>
    public ArenaBot? Bot { get; }

    public bool ScriptedInput => Bot is not null;

    /// <summary>
    /// A player who is down reports 0 whatever health remains, as does one without a health
    /// component, and negative health is raised to 0. Beaten is the total less the living: 5 agents
    /// with 2 alive give 3.
    /// </summary>
    public (float Health, int Beaten)? PlayerStatus =>
        (Parts.Player.Life.IsDown ? 0f : Math.Max(0f, Parts.Player.Life.Health?.health ?? 0f), Parts.Agents.Count - Parts.Stats.AgentsAlive);

    public Scene Scene { get; }

    public DesktopRig Desktop { get; }

    /// <summary>The arena's parts.</summary>
    public ArenaParts Parts { get; }

    public IReadOnlyList<string> HudLines
    {
        get
        {
            var stats = Parts.Stats;
            int alive = stats.AgentsAlive;
            // The strings are rebuilt only when a figure has changed, which spares the allocations
            // on other frames. Exact comparison of the damage is enough, since the question is
            // only whether it differs from the last value shown. A new figure in the lines needs
            // its own test here.
            if (stats.DamageDealt != _shownDamage || stats.Deaths != _shownDeaths || alive != _shownAlive || stats.PlayerDeaths != _shownPlayerDeaths)
            {
                _shownDamage = stats.DamageDealt;
                _shownDeaths = stats.Deaths;
                _shownAlive = alive;
                _shownPlayerDeaths = stats.PlayerDeaths;
                _lines[0] = string.Create(CultureInfo.InvariantCulture, $"Agents left: {alive} / {Parts.Agents.Count}   Player beaten: {_shownPlayerDeaths}");
                _lines[1] = string.Create(CultureInfo.InvariantCulture, $"Damage dealt: {_shownDamage:0}   Deaths: {_shownDeaths}");
            }
            return _lines;
        }
    }

    public IReadOnlyList<string> Controls => s_controls;

    /// <summary>Builds the arena with the random generator seeded by <paramref name="seed"/>, with the bot at the controls when <paramref name="bot"/>.</summary>
    public static ArenaWorld Build(int seed, bool bot = false)
    {
        // Seeding comes first so that random draws made while the scene is built also follow the
        // seed.
        Rng.Seed(seed);
        var scene = new Scene("RoomBoxer Arena");
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        // The bot is attached last because it needs the finished parts.
        var player = bot ? ArenaBot.Attach(scene, desktop, parts) : null;
        return new ArenaWorld(scene, desktop, parts, player);
    }

    public void AfterFrame()
    {
    }

    /// <summary>
    /// An iterator: each figure is read when the caller reaches it, so enumerate it before
    /// disposing the world.
    /// </summary>
    public IEnumerable<KeyValuePair<string, double>> SceneStats()
    {
        var stats = Parts.Stats;
        yield return new("agents_alerted", stats.AgentsAlerted);
        yield return new("attacks_made", stats.AttacksMade);
        yield return new("blocks", stats.Blocks);
        yield return new("dodges", stats.Dodges);
        yield return new("damage_dealt", Math.Round(stats.DamageDealt, 3));
        yield return new("deaths", stats.Deaths);
        yield return new("knockdowns", stats.Defence.Knockdowns);
        yield return new("player_deaths", stats.PlayerDeaths);
        yield return new("agents_alive", stats.AgentsAlive);
        // An arena without a turret still reports the figure, as 0, so the set of keys stays the
        // same.
        yield return new("turret_shots", Parts.Turret?.shots ?? 0);
        yield return new("balls_thrown", Parts.Player.Controller.throwsMade);
    }

    public void Dispose() => Scene.Dispose();
}
