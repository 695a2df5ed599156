/*
 * Plays whole games with the seeded bot and checks how far they get and whether they repeat. Each
 * test builds a GameRun, which owns the scene, steps it frame by frame and then reads the figures
 * the run exposes. The first test notes milestones after each step, the second waits for one
 * beaten enemy in each built-in room, and the third compares a run's summary with that of a fresh
 * run.
 */
using RoomBoxer.Engine.Core;
using Playspace;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Bot;

public class GameBotTests
{
    [Fact]
    public void TheBotPlaysTheGameThroughItsMilestonesInOrder()
    {
        using var log = Log.Capture();
        using var run = new GameRun();
        var flow = run.Game.Flow;
        var reached = new List<string>();
        void Mark(string milestone, bool now)
        {
            if (now && !reached.Contains(milestone))
            {
                reached.Add(milestone);
            }
        }
        bool glovesWereBuilding = false;
        // At most 13,500 frames, which is 150 seconds of play at 90 Hz; the loop stops as soon as
        // the last milestone is in.
        for (int frame = 0; frame < 90 * 150 && !reached.Contains("fragments gone"); frame++)
        {
            run.Scene.Step(GameRun.Frame);
            Mark("map loaded", run.Channels.Playspace.Manager?.PrimaryFloorRegion is not null);
            Mark("prop placed", flow.CeilingPlacer.Placed is not null);
            for (int step = 1; step <= 3; step++)
            {
                Mark($"intro step {step}", flow.Intro.Number >= step);
            }
            // GlovesBuilding is false both before and after the building, so this flag remembers
            // that it was once true; without it the next line could mark the gloves as built
            // before the work had begun.
            glovesWereBuilding |= flow.Intro.GlovesBuilding;
            Mark("gloves built", glovesWereBuilding && !flow.Intro.GlovesBuilding);
            Mark("beats", run.Channels.Beat.Bpm > 0f && reached.Contains("intro step 1"));
            Mark("counted hit", run.Enemies?.BodyTargetsHit > 0);
            Mark("intro enemy beaten", run.Game.Stats.EnemiesDefeated >= 1);
            Mark("next enemy spawned", flow.Spawner.EnemiesSpawned >= 1);
            Mark("final blow", run.Game.Stats.FinalBlows >= 1);
            Mark("wall broken", run.Game.Walls.WallsBroken == 1);
            // FragmentsLeft also gives 0 while there is no container, so the wall must have been
            // broken first.
            Mark("fragments gone", reached.Contains("wall broken") && FragmentsLeft(run.Scene) == 0);
        }
        var expected = new[]
        {
            "map loaded", "prop placed", "intro step 1", "intro step 2", "gloves built", "intro step 3", "counted hit",
            "intro enemy beaten", "next enemy spawned", "final blow", "wall broken", "fragments gone",
        };
        // The beats milestone is not in the expected list, so it is filtered out here and only has
        // to turn up at some point.
        Assert.Equal(expected, reached.Where(expected.Contains));
        Assert.Contains("beats", reached);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    // the fractured wall's fragments sit under a container named after it
    private static int FragmentsLeft(Scene scene) => scene.Find("BreakableWall(Clone)Fragments") is { } container ? container.Transform.ChildCount : 0;

    public static TheoryData<string> Rooms() => BuiltInRoomCases.All();

    [Theory]
    [MemberData(nameof(Rooms))]
    public void InEveryBuiltInRoomTheIntroCompletesAndAnEnemyIsBeaten(string room)
    {
        using var run = new GameRun(room);
        bool done = run.Scene.RunUntil(() => run.Game.Stats.EnemiesDefeated >= 1, maxFrames: 90 * 120, frameSeconds: GameRun.Frame);
        Assert.True(done, $"{room}: {run.Keys()} hint \"{run.Game.Flow.Guide.Hint}\"");
        Assert.True(run.Game.Flow.Intro.IsDone);
    }

    [Fact]
    public void TwoSixtySecondRunsOfOneSeedGiveTheSameFiguresAndPoses()
    {
        // the second run starts from fresh code and statics, as a new process would
        Assert.Equal(PlayAndSummarise(1), FreshRun.Invoke<string>(typeof(GameBotTests), nameof(PlayAndSummarise), 1));
    }

    private static string PlayAndSummarise(int seed)
    {
        using var run = new GameRun(seed: seed);
        run.Scene.RunSeconds(60f, GameRun.Frame);
        return run.Keys() + " " + run.PoseHash();
    }
}
