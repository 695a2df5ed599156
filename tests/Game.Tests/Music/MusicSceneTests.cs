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
        // the clock carries its overshoot over: beats are 42 or 43 frames apart and keep the track's tempo
        double interval = 60.0 / BuiltInSounds.FightMusicBpm;
        Assert.Equal(interval * 1000, meter.MedianIntervalMs, 1000.0 / 90 + 0.01);
        int expected = (int)((30 - BuiltInSounds.FightMusicLeadIn) / interval);
        Assert.InRange(meter.Beats, expected - 1, expected);
    }
}
