/*
 * Records a bot run through its input source and plays the recording back into a second game,
 * which must end with the same figures and the same pose hash. The recorder wraps the device's
 * source while the first run steps, and the player later supplies both the input and the frame
 * times. The second game takes its seed from the replay's header.
 */
using RoomBoxer.Engine.Xr;
using RoomBoxer.Engine.Xr.Replay;

namespace RoomBoxer.Game.Tests.Bot;

public class GameReplayTests
{
    [Fact]
    public void ARecordedBotRunReplaysToTheSameFiguresAndPoses()
    {
        var file = new MemoryStream();
        string recordedKeys, recordedPoses;
        using (var run = new GameRun(seed: 2))
        {
            var device = run.Scene.GetSystem<XrDevice>();
            // leaveOpen keeps the stream usable after the recorder is disposed, so it can be
            // rewound and read below.
            using (var recorder = new ReplayRecorder(device.Source!, file, new ReplayHeader { Seed = 2, Scene = "game", Room = "default" }, leaveOpen: true))
            {
                device.Source = recorder;
                for (int f = 0; f < 75 * 90; f++)
                {
                    // an uneven frame now and then, as a window's clock gives
                    run.Scene.Step(f % 97 == 0 ? 0.02f : GameRun.Frame);
                }
            }
            recordedKeys = run.GameKeys();
            recordedPoses = run.PoseHash();
            Assert.True(run.Game.Stats.EnemiesDefeated >= 1, recordedKeys);
        }

        file.Position = 0;
        var replay = ReplayReader.Read(file);
        var player = replay.CreatePlayer();
        using var again = new GameRun(seed: replay.Header.Seed, input: player);
        while (!player.IsFinished)
        {
            again.Scene.Step(player.NextFrameSeconds);
        }
        Assert.Equal(75 * 90, player.FramesPlayed);
        // GameKeys is compared because Keys also reads the bot, which a run with given input does
        // not have and would throw for.
        Assert.Equal(recordedKeys, again.GameKeys());
        Assert.Equal(recordedPoses, again.PoseHash());
    }
}
