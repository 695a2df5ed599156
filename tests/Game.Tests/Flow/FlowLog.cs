using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>The log lines of the fight flow's own components (fixture enemies complain about the parts they lack).</summary>
internal static class FlowLog
{
    private static readonly string[] Prefixes = ["[EnemySpawnSystem]", "[SpawnerLogic]", "[HeadTargetting]", "[PlaceOn"];

    public static List<string> Of(LogCapture log, LogLevel level) => log.Of(level).Where(m => Prefixes.Any(m.StartsWith)).ToList();
}
