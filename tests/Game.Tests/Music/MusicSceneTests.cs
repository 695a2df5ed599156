using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;
using Xunit.Abstractions;

namespace RoomBoxer.Game.Tests.Music;

public class MusicSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void The_built_in_music_beats_headless_at_its_tempo_from_the_start()
    {
        using var scene = new Scene();
        var topic = new BeatTopic();
        var player = MusicScene.AddMusicPlayer(scene, topic, BuiltInSounds.FightMusic);
        var meter = player.GetComponent<BeatMeter>()!;

        scene.RunSeconds(30f, 1f / 90f);

        output.WriteLine($"bpm {player.Bpm} beats {meter.Beats} beat_interval_ms_median {meter.MedianIntervalMs:0.0}");
        Assert.Equal(BuiltInSounds.FightMusicBpm, player.Bpm);
        Assert.Equal(meter.Beats, player.BeatsPublished);
        // the clock drops its overshoot, so a beat lasts the interval rounded up to whole frames
        double interval = 60.0 / BuiltInSounds.FightMusicBpm;
        double frames = Math.Ceiling(interval * 90 - 1e-3);
        Assert.Equal(frames / 90 * 1000, meter.MedianIntervalMs, 1);
        Assert.InRange(meter.Beats, (int)(29 / (frames / 90)), (int)(30 / (frames / 90)) + 1);
    }
}
