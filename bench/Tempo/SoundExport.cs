/*
 * Run does all the work, in an order that matters for the timings: the fight music is fetched
 * first under its own stopwatch, then the effects under a second one. Files are written only after
 * both times are printed, so disk work is not counted. The music clip goes through the tempo
 * analyser last, beside its stated BPM.
 */
using System.Diagnostics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;
using RoomBoxer.Game.Content.Sounds;

namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>
/// <c>sounds-export [DIR]</c>: times the synthesis of the built-in sounds and writes them as WAV files
/// for listening and level checks (for example with <c>sox FILE -n stats</c>).
/// </summary>
internal static class SoundExport
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "roomboxer-sounds");
        Directory.CreateDirectory(dir);
        var sw = Stopwatch.StartNew();
        AudioClip music = BuiltInSounds.FightMusic;
        Console.WriteLine($"fight music synthesis (first use, JIT included): {sw.Elapsed.TotalMilliseconds:0} ms");
        var swAll = Stopwatch.StartNew();
        var clips = new List<AudioClip> { BuiltInSounds.IntroAlarm, BuiltInSounds.GauntletBuilding, BuiltInSounds.GauntletDone };
        clips.AddRange(BuiltInSounds.Hits);
        clips.AddRange(BuiltInSounds.StrongHits);
        clips.AddRange(BuiltInSounds.PunchWhooshes);
        clips.AddRange(BuiltInSounds.EnemyGrunts);
        clips.AddRange(BuiltInSounds.WallImpacts);
        Console.WriteLine($"effects synthesis: {swAll.Elapsed.TotalMilliseconds:0} ms");
        clips.Insert(0, music);
        foreach (AudioClip c in clips)
        {
            // Splitting at spaces and parentheses and joining the pieces drops those characters,
            // so a clip named "Hit (2)" becomes hit2.wav. Names must still differ after this, or
            // the later clip overwrites the earlier one.
            string file = Path.Combine(dir, string.Concat(c.Name.Split(' ', '(', ')')).ToLowerInvariant() + ".wav");
            WavFile.Write16(file, c.Samples, c.Channels, c.Frequency);
            Console.WriteLine($"{file}: {c}");
        }
        Console.WriteLine($"fight music tempo estimate: {TempoAnalyzer.Analyze(BuiltInSounds.FightMusic)} (stated {BuiltInSounds.FightMusicBpm})");
        return 0;
    }
}
