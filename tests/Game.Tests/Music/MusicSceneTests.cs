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
        Assert.Equal(meter.Beats - 1, meter.PhaseErrorsMs.Count);
        // a beat is published on the first frame that reaches it, up to one 1/90 s frame late
        Assert.InRange(meter.PhaseErrorP99Ms, 0, 1000.0 / 90);
    }

    [Theory]
    [InlineData(3.0, 0.0, 11.2)]
    // a loop half a beat longer leaves the music half a beat off the running clock
    [InlineData(3.25, 240.0, 250.0)]
    public void The_beat_meter_reads_each_beat_against_the_music_across_pauses_and_loops(double clipSeconds, double low, double high)
    {
        using var rig = new MusicRig(bpm: 120);
        rig.Source.Loop = true;
        var meter = rig.Source.SceneObject.AddComponent(new BeatMeter { BeatTopic = rig.Topic, Source = rig.Source });
        rig.Play(MusicRig.KickTrack(120, (float)clipSeconds, leadIn: 0f));
        rig.Scene.RunSeconds(2f, MusicRig.Frame);
        // the pause is no whole number of beats: a meter on the real clock would see every later beat off
        rig.Source.Pause();
        rig.Scene.RunSeconds(1.2f, MusicRig.Frame);
        rig.Source.UnPause();
        rig.Scene.RunSeconds(8f, MusicRig.Frame);

        Assert.InRange(meter.Beats, 19, 21);
        Assert.InRange(meter.PhaseErrorP99Ms, low, high);
    }
}
