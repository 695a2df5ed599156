/*
 * Checks the built-in fight music and sound effects by reading their samples. The music tests
 * compare the data with the stated tempo, lead-in and loop length, while the effect tests look at
 * loudness and at differences between variants. AssertAudibleAndUnclipped holds the limits the
 * effects share. Full scale is 1, so a peak above it counts as clipped.
 */
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;
using RoomBoxer.Game.Content.Sounds;

namespace RoomBoxer.Game.Tests.Content;

public class BuiltInSoundsTests
{
    [Fact]
    public void FightMusicIsALongCleanTrackAtItsStatedTempo()
    {
        AudioClip music = BuiltInSounds.FightMusic;

        Assert.True(music.Length >= 120f, $"only {music.Length} s");
        Assert.Equal(44100, music.Frequency);
        Assert.Equal(2, music.Channels);
        Assert.InRange(BuiltInSounds.FightMusicBpm, 120, 140);
        // The tempo found in the samples must equal the stated one, since beats timed from
        // FightMusicBpm would otherwise drift from what is heard.
        Assert.Equal(BuiltInSounds.FightMusicBpm, TempoAnalyzer.Analyze(music));
        float peak = 0f;
        foreach (float s in music.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Fact]
    public void FightMusicLoopsOnAWholeBar()
    {
        // the kicks after the loop point must stay on the grid of the kicks before it
        AudioClip music = BuiltInSounds.FightMusic;
        // Four beats in seconds: at 120 beats per minute a bar lasts 2 seconds.
        double bar = 4 * 60.0 / BuiltInSounds.FightMusicBpm;
        double bars = music.SampleCount / (double)music.Frequency / bar;
        // The tolerance is one sample frame expressed in bars; with a 2 second bar at 44100 Hz
        // that is 1/88200.
        Assert.Equal(Math.Round(bars), bars, 1.0 / (bar * music.Frequency));
    }

    [Fact]
    public void FightMusicStartsWithAClearKickAfterTheLeadIn()
    {
        ReadOnlySpan<float> s = BuiltInSounds.FightMusic.Samples;
        int leadIn = (int)(BuiltInSounds.FightMusicLeadIn * 44100);

        float before = 0f, after = 0f;
        // The samples hold the two channels in turn, so an index is twice the frame number; the
        // 882 frames of the next loop are 20 ms at 44100 Hz.
        for (int i = 0; i < 2 * leadIn; i++)
        {
            before = Math.Max(before, Math.Abs(s[i]));
        }
        // the kick's body peaks within its first 20 ms
        for (int i = 2 * leadIn; i < 2 * (leadIn + 882); i++)
        {
            after = Math.Max(after, Math.Abs(s[i]));
        }

        Assert.True(before < 0.01f, $"lead-in reaches {before}");
        Assert.True(after > 0.3f, $"first kick only reaches {after}");
    }

    [Fact]
    public void SoundsAreMadeOnceAndAreTheSameEveryTime()
    {
        Assert.Same(BuiltInSounds.FightMusic, BuiltInSounds.FightMusic);
        Assert.Same(BuiltInSounds.Hits, BuiltInSounds.Hits);

        // A second rendering must match sample for sample, so the synthesizers may not depend on
        // the time or on an unseeded random source.
        Assert.Equal(BuiltInSounds.FightMusic.Samples.ToArray(), FightMusicSynthesizer.Render().Samples.ToArray());
        Assert.Equal(BuiltInSounds.EnemyGrunts[1].Samples.ToArray(), SoundEffectSynthesizer.EnemyGrunt(1).Samples.ToArray());
        Assert.Equal(BuiltInSounds.PunchWhooshes[2].Samples.ToArray(), SoundEffectSynthesizer.PunchWhoosh(2).Samples.ToArray());
    }

    public static TheoryData<string> EffectSets => new() { "Hits", "StrongHits", "PunchWhooshes", "EnemyGrunts", "WallImpacts" };

    [Theory]
    [MemberData(nameof(EffectSets))]
    public void EffectSetsHaveThreeDistinctAudibleUnclippedVariants(string set)
    {
        // The last arm takes any name not listed, so a set added to EffectSets needs its own arm
        // here, or WallImpacts is tested in its place.
        IReadOnlyList<AudioClip> clips = set switch
        {
            "Hits" => BuiltInSounds.Hits,
            "StrongHits" => BuiltInSounds.StrongHits,
            "PunchWhooshes" => BuiltInSounds.PunchWhooshes,
            "EnemyGrunts" => BuiltInSounds.EnemyGrunts,
            _ => BuiltInSounds.WallImpacts,
        };

        Assert.True(clips.Count >= 3);
        foreach (AudioClip c in clips)
        {
            AssertAudibleAndUnclipped(c);
        }
        Assert.NotEqual(clips[0].Samples.ToArray(), clips[1].Samples.ToArray());
        Assert.NotEqual(clips[1].Samples.ToArray(), clips[2].Samples.ToArray());
    }

    [Fact]
    public void IntroAndGauntletSoundsAreAudibleAndUnclipped()
    {
        AssertAudibleAndUnclipped(BuiltInSounds.IntroAlarm);
        AssertAudibleAndUnclipped(BuiltInSounds.GauntletBuilding);
        AssertAudibleAndUnclipped(BuiltInSounds.GauntletDone);
        Assert.True(BuiltInSounds.IntroAlarm.Length >= 1f);
    }

    private static void AssertAudibleAndUnclipped(AudioClip clip)
    {
        Assert.Equal(44100, clip.Frequency);
        Assert.True(clip.SampleCount > 0, clip.Name);
        float peak = 0f;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), clip.Name);
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.1f, 1f);
    }
}
