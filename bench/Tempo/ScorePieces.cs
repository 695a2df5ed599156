/*
 * Generates a second set of known-tempo pieces, using MidiPieces.Ctx for note placement but
 * choosing tempos from fixed lists of metronome marks. Write picks a mark, shifts it slightly,
 * composes the bars, then lays a tempo curve over the finished notes, one change per beat, and
 * returns the mean tempo that results. Swing and jitter come from the Style row rather than from
 * the compose methods. All draws share one Random, in the order mark, offset, key, progression,
 * notes and curve phase, so a changed order gives different pieces for the same seeds.
 */
namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>
/// Pieces made unlike the tuned set: tempos taken from the metronome marks of real scores and dance forms, acoustic
/// instruments (strings, brass, piano, choir, folk ensembles), compound and duple metres, and a live player's
/// timing: rubato that breathes over the phrase, swing, late and early notes.
/// </summary>
/// <remarks>The truth is the mean tempo of the notated beat: the quarter note, the dotted quarter in 6/8 and 12/8.</remarks>
internal static class ScorePieces
{
    private const int Drums = 9;
    private const int Kick = 36, Snare = 38, Rim = 37, Brush = 40, ClosedHat = 42, Ride = 51, Crash = 49, Tambourine = 54, Shaker = 70, Cabasa = 69, Conga = 63;

    /// <param name="Marks">Metronome marks the piece is played at, one picked per seed.</param>
    /// <param name="Rubato">Relative tempo swell over a phrase, as a player breathes.</param>
    public sealed record Style(string Name, int BeatsPerBar, double[] Marks, Action<MidiPieces.Ctx> Compose, double Rubato = 0, double Swing = 0.5, double Jitter = 0.015);

    /// <summary>
    /// BeatsPerBar counts the beats of the returned tempo and must match the bar step in the
    /// compose method: 4 for the 12/8 gospel and 2 for the 6/8 tarantella, whose beats are dotted
    /// quarters.
    /// </summary>
    public static readonly Style[] Styles =
    [
        // a slow song with sixteenth hats and an eighth-note piano: the level below reads double
        new("soulballad", 4, [66, 72, 76, 80], SoulBallad, 0.02),
        new("nocturne", 4, [60, 66, 72, 76], Nocturne, 0.04, Jitter: 0.025),
        new("gospel128", 4, [60, 66, 72, 78], Gospel, 0.02),
        new("hymn", 4, [72, 80, 88, 96], Hymn, 0.03),
        new("quartet", 4, [76, 84, 92, 100, 108], Quartet, 0.03),
        new("march", 4, [108, 112, 116, 120, 126], March, 0.005),
        new("country", 4, [112, 120, 126, 132], Country, 0.01),
        new("polka", 2, [116, 120, 126, 132, 138], Polka, 0.01),
        new("punk", 4, [148, 150, 156, 160, 164], Punk, 0.01),
        new("bluesshuffle", 4, [96, 104, 112, 120, 126], Shuffle, 0.01, Swing: 0.67),
        new("minuet", 3, [100, 108, 116, 126], Minuet, 0.02),
        new("acoustic", 4, [84, 92, 100, 108], Acoustic, 0.015, Jitter: 0.02),
        new("tarantella68", 2, [120, 132, 144], Tarantella, 0.01),
        new("jazzballad", 4, [62, 68, 74, 80], JazzBallad, 0.02, Swing: 0.64),
    ];

    /// <summary>Writes one piece of about <paramref name="seconds"/> and returns its true (mean) tempo.</summary>
    public static double Write(string path, Style style, int seed, double seconds)
    {
        // Multiplying spreads neighbouring seeds apart, and the shift leaves 31 bits so that the
        // cast to int is never negative.
        var rng = new Random((int)(((uint)seed * 2246822519u) >> 1));
        // The mark is then moved by up to 2% either way, so 72 ends between 70.6 and 73.4.
        double mark = style.Marks[rng.Next(style.Marks.Length)];
        // a player lands near the mark, not on it
        double bpm = Math.Round(mark * (1 + (rng.NextDouble() - 0.5) * 0.04), 1);
        var midi = new MidiWriter(bpm);
        int bars = (int)Math.Ceiling(seconds * bpm / 60 / style.BeatsPerBar);
        // The tonic falls on keys 40 to 49, so parts written two octaves down stay within MIDI's
        // range.
        var ctx = new MidiPieces.Ctx(midi, rng, bars, style.BeatsPerBar, 40 + rng.Next(10)) { Swing = style.Swing, Jitter = style.Jitter };
        style.Compose(ctx);
        // rubato: the tempo swells over four-bar phrases and holds back at each phrase's end
        double beats = bars * style.BeatsPerBar, total = 0, phase = rng.NextDouble() * 2 * Math.PI;
        for (int beat = 0; beat < beats; beat++)
        {
            // Position in the four-bar phrase, from 0 up to but not including 1: beat 21 in four
            // is 5 / 16 = 0.31.
            double inPhrase = beat % (4 * style.BeatsPerBar) / (4.0 * style.BeatsPerBar);
            // The sine swells both ways, and the hold takes off a further 1.5 times Rubato past
            // 0.85: the last two beats of a phrase in four, the last one in three or two. At 0.04
            // the tempo stays between -10% and +4%, so local is always positive.
            double swell = style.Rubato * (Math.Sin(2 * Math.PI * inPhrase + phase) - (inPhrase > 0.85 ? 1.5 : 0));
            double local = bpm * (1 + swell);
            midi.Tempo(beat, local);
            total += 60 / local;
        }
        midi.Save(path);
        // Beats over seconds, the true mean. Over whole phrases it lies below bpm, because the
        // hold only slows.
        return Math.Round(60 * beats / total, 2);
    }

    private static void SoulBallad(MidiPieces.Ctx c)
    {
        c.Program(0, 4); c.Program(1, 33); c.Program(2, 48);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int s = 0; s < 16; s++)
            {
                // Three levels of accent: beats, offbeat eighths, then the remaining sixteenths.
                c.N(Drums, b0 + s * 0.25, 0.1, ClosedHat, s % 4 == 0 ? 80 : s % 2 == 0 ? 62 : 45);
            }
            c.N(Drums, b0, 0.3, Kick, 105);
            if (c.Rng.NextDouble() < 0.6) c.N(Drums, b0 + 2.5, 0.3, Kick, 85);
            c.N(Drums, b0 + 1, 0.3, Snare, 100);
            c.N(Drums, b0 + 3, 0.3, Snare, 104);
            for (int e = 0; e < 8; e++)
            {
                // Full chords on each eighth give a steady pulse at twice the returned tempo.
                c.Chord(0, b0 + e * 0.5, 0.45, bar, 1, e % 2 == 0 ? 70 : 55);
            }
            c.N(1, b0, 1.5, c.ScaleNote(c.Degree(bar), -1), 95);
            c.N(1, b0 + 2.5, 1.2, c.ScaleNote(c.Degree(bar) + 4, -1), 85);
            // 3.9 rather than 4 lets the pad end before the next bar, since a jittered note-off
            // falling after the next note-on of the same key would cut it.
            c.Chord(2, b0, 3.9, bar, 2, 45);
        }
    }

    private static void Nocturne(MidiPieces.Ctx c)
    {
        c.Program(0, 0);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // The triad is lifted an octave in the figure, and bass + 7 is the fifth in semitones,
            // not scale degrees.
            int[] t = c.Triad(bar, 0);
            int bass = c.ScaleNote(c.Degree(bar), -1);
            // left hand: a broken chord in eighths, the bass on each half bar
            int[] figure = [bass, t[0] + 12, t[1] + 12, t[2] + 12, bass + 7, t[2] + 12, t[1] + 12, t[0] + 12];
            for (int e = 0; e < 8; e++)
            {
                // Notes last longer than the eighth they start on, so they overlap as if pedalled.
                // With no drums, the louder bass notes on beats 0 and 2 carry the pulse.
                c.N(0, b0 + e * 0.5, 0.7, figure[e], e % 4 == 0 ? 78 : 52);
            }
        }
        c.Melody(0, 0, c.Bars, [0, 1, 1.5, 2, 3], 2, 82);
    }

    private static void Gospel(MidiPieces.Ctx c)
    {
        // 12/8: four dotted-quarter beats of three triplet eighths
        c.Program(0, 0); c.Program(1, 19); c.Program(2, 52); c.Program(3, 33);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 12; e++)
            {
                // Twelve positions a third of a beat apart: e = 4 lands at 1.333. This relies on
                // the style's swing staying at 0.5, as any other value would bend the triplets.
                double at = b0 + e / 3.0;
                c.Chord(0, at, 0.3, bar, 1, e % 3 == 0 ? 76 : 54);
                c.N(Drums, at, 0.1, Ride, e % 3 == 0 ? 75 : 55);
            }
            c.N(Drums, b0, 0.3, Kick, 105);
            c.N(Drums, b0 + 2, 0.3, Kick, 95);
            c.N(Drums, b0 + 1, 0.3, Snare, 100);
            c.N(Drums, b0 + 3, 0.3, Snare, 104);
            c.Chord(1, b0, 3.9, bar, 1, 50);
            c.Chord(2, b0, 1.9, bar, 2, 55);
            c.Chord(2, b0 + 2, 1.9, bar, 2, 55);
            c.N(3, b0, 1.3, c.ScaleNote(c.Degree(bar), -1), 95);
            c.N(3, b0 + 2, 1.3, c.ScaleNote(c.Degree(bar) + 4, -1), 90);
        }
    }

    private static void Hymn(MidiPieces.Ctx c)
    {
        c.Program(0, 19); c.Program(1, 52);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            for (int q = 0; q < 4; q++)
            {
                // q / 2 moves the chord on at mid-bar: with the progression 0, 4, 5, 3, bar 0
                // plays degrees 0, 0, 4, 4 while the bass and upper line stay based on degree 0.
                double at = bar * 4 + q;
                // four-part chords on every beat, the melody moving by step
                c.Chord(0, at, 0.95, bar + (q / 2), 0, q == 0 ? 80 : 68);
                c.N(0, at, 0.95, c.ScaleNote(c.Degree(bar) - 7, 0), 72);
                // The top line goes third, fourth, fifth, third, as q % 3 gives 0, 1, 2, 0.
                c.N(1, at, 0.95, c.ScaleNote(c.Degree(bar) + 2 + q % 3, 1), 75);
            }
        }
    }

    private static void Quartet(MidiPieces.Ctx c)
    {
        c.Program(0, 40); c.Program(1, 41); c.Program(2, 42); c.Program(3, 40);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int q = 0; q < 4; q++)
            {
                c.N(2, b0 + q, 0.6, c.ScaleNote(c.Degree(bar) + (q == 2 ? 4 : 0), -1), q == 0 ? 90 : 70);
                c.N(1, b0 + q + 0.5, 0.4, c.Triad(bar, 0)[1], 60);
            }
        }
        c.Melody(0, 0, c.Bars, [0, 1, 2, 2.5, 3], 1, 85);
        // A second, slower line entering at bar 2, on its own channel so that its note-offs cannot
        // stop the first line's notes.
        c.Melody(3, 2, c.Bars, [0, 2], 1, 70);
    }

    private static void March(MidiPieces.Ctx c)
    {
        c.Program(0, 56); c.Program(1, 58); c.Program(2, 60); c.Program(3, 72);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int q = 0; q < 4; q++)
            {
                c.N(Drums, b0 + q, 0.3, q % 2 == 0 ? Kick : Crash, q % 2 == 0 ? 105 : 70);
                // Even beats give the bass channel root then fifth; odd beats give channel 2 a
                // chord tone, with q / 2 + 1 picking index 1 on beat 1 and index 2 on beat 3.
                c.N(q % 2 == 0 ? 1 : 2, b0 + q, 0.4, q % 2 == 0 ? c.ScaleNote(c.Degree(bar) + (q == 2 ? 4 : 0), -2) : c.Triad(bar, 0)[q / 2 + 1], 92);
            }
            // the snare's drag into the downbeat of every other bar
            if (bar % 2 == 1) for (int s = 0; s < 4; s++) c.N(Drums, b0 + 3 + s * 0.25, 0.1, Snare, 70 + 8 * s);
            c.N(Drums, b0 + 1, 0.2, Snare, 95);
            c.N(Drums, b0 + 3, 0.2, Snare, 95);
        }
        c.Melody(0, 0, c.Bars, [0, 1, 1.5, 2, 3, 3.5], 1, 95);
        c.Melody(3, 4, c.Bars, [0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5], 2, 70);
    }

    private static void Country(MidiPieces.Ctx c)
    {
        // train beat: the snare on every eighth with the backbeat accented, boom-chick bass and guitar
        c.Program(0, 25); c.Program(1, 32); c.Program(2, 105); c.Program(3, 22);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                // Eighths 2 and 6 are beats 1 and 3, the backbeat.
                c.N(Drums, b0 + e * 0.5, 0.1, Snare, e == 2 || e == 6 ? 110 : 55);
            }
            c.N(Drums, b0, 0.3, Kick, 100);
            c.N(Drums, b0 + 2, 0.3, Kick, 95);
            c.N(1, b0, 0.9, c.ScaleNote(c.Degree(bar), -1), 95);
            c.N(1, b0 + 2, 0.9, c.ScaleNote(c.Degree(bar) + 4, -2), 90);
            c.Chord(0, b0 + 1, 0.4, bar, 1, 80);
            c.Chord(0, b0 + 3, 0.4, bar, 1, 80);
            // Three chord tones over eight eighths give 0, 1, 2, 0, 1, 2, 0, 1, so the pattern
            // does not line up with the beats.
            for (int e = 0; e < 8; e++) c.N(2, b0 + e * 0.5, 0.3, c.Triad(bar, 1)[e % 3], 65);
        }
        c.Melody(3, 2, c.Bars, [0, 1, 2, 3], 2, 75);
    }

    private static void Polka(MidiPieces.Ctx c)
    {
        // 2/4 at the quarter: bass on the beat, the accordion's chord after it
        c.Program(0, 21); c.Program(1, 58); c.Program(2, 71);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 2;
            for (int q = 0; q < 2; q++)
            {
                // Chords change every second bar, as bar / 2 feeds Degree. Bass and kick take the
                // beat, chord and snare the offbeat, which doubles the rate of onsets.
                c.N(1, b0 + q, 0.4, c.ScaleNote(c.Degree(bar / 2) + (q == 1 ? 4 : 0), -2), 95);
                c.Chord(0, b0 + q + 0.5, 0.3, bar / 2, 1, 80);
                c.N(Drums, b0 + q, 0.2, Kick, 90);
                c.N(Drums, b0 + q + 0.5, 0.2, Snare, 65);
            }
        }
        c.Melody(2, 0, c.Bars, [0, 0.5, 1, 1.5], 2, 85);
    }

    private static void Punk(MidiPieces.Ctx c)
    {
        c.Program(0, 30); c.Program(1, 34);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                // The eighths are written at one velocity per part, so the kick and snare below
                // are what separate beats from offbeats.
                c.N(0, b0 + e * 0.5, 0.4, c.ScaleNote(c.Degree(bar), 0), 100);
                c.N(1, b0 + e * 0.5, 0.4, c.ScaleNote(c.Degree(bar), -1), 100);
                c.N(Drums, b0 + e * 0.5, 0.1, ClosedHat, 75);
            }
            for (int q = 0; q < 4; q++)
            {
                c.N(Drums, b0 + q, 0.2, q % 2 == 0 ? Kick : Snare, 112);
            }
            if (bar % 4 == 0) c.N(Drums, b0, 1, Crash, 100);
        }
    }

    private static void Shuffle(MidiPieces.Ctx c)
    {
        // a twelve-bar shuffle: swung eighths on the ride and the bass walking in swung pairs
        c.Program(0, 26); c.Program(1, 33); c.Program(2, 66); c.Program(3, 0);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                c.N(Drums, b0 + e * 0.5, 0.1, Ride, e % 2 == 0 ? 80 : 60);
                // Root for two eighths, then fifth for two, twice a bar. The harmony is the
                // context's four-bar progression.
                c.N(1, b0 + e * 0.5, 0.4, c.ScaleNote(c.Degree(bar) + (e / 2 % 2 == 0 ? 0 : 4), -1), e % 2 == 0 ? 95 : 75);
            }
            c.N(Drums, b0, 0.3, Kick, 100);
            c.N(Drums, b0 + 2, 0.3, Kick, 95);
            c.N(Drums, b0 + 1, 0.3, Snare, 100);
            c.N(Drums, b0 + 3, 0.3, Snare, 104);
            c.Chord(3, b0 + 1.5, 0.3, bar, 1, 60);
            c.Chord(3, b0 + 3.5, 0.3, bar, 1, 60);
        }
        c.Melody(2, 4, c.Bars, [0, 0.5, 1.5, 2, 3], 1, 85);
    }

    private static void Minuet(MidiPieces.Ctx c)
    {
        c.Program(0, 6); c.Program(1, 42); c.Program(2, 40);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 3;
            // No drums: the low note on beat 0 against the lighter chords on 1 and 2 marks the
            // bar.
            c.N(1, b0, 0.9, c.ScaleNote(c.Degree(bar / 2), -1), 90);
            c.Chord(0, b0 + 1, 0.5, bar / 2, 0, 60);
            c.Chord(0, b0 + 2, 0.5, bar / 2, 0, 60);
        }
        c.Melody(2, 0, c.Bars, [0, 0.5, 1, 2], 1, 85);
    }

    private static void Acoustic(MidiPieces.Ctx c)
    {
        // strummed steel guitar in sixteenths, a cajon-like backbeat and a shaker
        c.Program(0, 25); c.Program(1, 32); c.Program(2, 73);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int s = 0; s < 16; s++)
            {
                // Skips strum and shaker together on about half of the last sixteenths in a beat.
                // The draw happens only at s % 4 == 3 because && stops early.
                if (s % 4 == 3 && c.Rng.NextDouble() < 0.5) continue;
                c.Chord(0, b0 + s * 0.25, 0.2, bar, 1, s % 4 == 0 ? 85 : s % 2 == 0 ? 65 : 50);
                c.N(Drums, b0 + s * 0.25, 0.1, Shaker, s % 2 == 0 ? 70 : 50);
            }
            c.N(Drums, b0, 0.2, Conga, 95);
            c.N(Drums, b0 + 1, 0.2, Rim, 100);
            c.N(Drums, b0 + 3, 0.2, Rim, 100);
            c.N(1, b0, 1.8, c.ScaleNote(c.Degree(bar), -1), 90);
            c.N(1, b0 + 2, 1.8, c.ScaleNote(c.Degree(bar), -1), 85);
        }
        c.Melody(2, 2, c.Bars, [0, 1, 1.5, 2.5, 3], 2, 80);
    }

    private static void Tarantella(MidiPieces.Ctx c)
    {
        // 6/8 counted in two dotted quarters: tambourine on every eighth, accordion and mandolin
        c.Program(0, 21); c.Program(1, 33); c.Program(2, 25);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 2;
            for (int e = 0; e < 6; e++)
            {
                double at = b0 + e / 3.0;
                c.N(Drums, at, 0.1, Tambourine, e % 3 == 0 ? 100 : 60);
                // Chords sound only on the two eighths after each beat; the bass is struck on the
                // beat itself.
                if (e % 3 != 0) c.Chord(0, at, 0.25, bar / 2, 1, 65);
            }
            c.N(1, b0, 0.6, c.ScaleNote(c.Degree(bar / 2), -1), 95);
            c.N(1, b0 + 1, 0.6, c.ScaleNote(c.Degree(bar / 2) + 4, -1), 90);
            c.N(Drums, b0, 0.2, Kick, 90);
        }
        c.Melody(2, 0, c.Bars, [0, 1 / 3.0, 2 / 3.0, 1, 4 / 3.0, 5 / 3.0], 2, 85);
    }

    private static void JazzBallad(MidiPieces.Ctx c)
    {
        // brushes swirling on swung eighths, a bass on the beats and piano comping
        c.Program(0, 0); c.Program(1, 32); c.Program(2, 65);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.2, Brush, e % 2 == 0 ? 60 : 40);
            c.N(Drums, b0 + 1, 0.2, Snare, 70);
            c.N(Drums, b0 + 3, 0.2, Snare, 72);
            // Walks up the scale from the chord's root, one degree per beat, then restarts on the
            // next bar's root.
            for (int q = 0; q < 4; q++) c.N(1, b0 + q, 0.9, c.ScaleNote(c.Degree(bar) + q, -2), 85);
            // Written at 0.5 and 2.5, but the swing of 0.64 moves these chords to 0.64 and 2.64.
            c.Chord(0, b0 + 0.5, 1.2, bar, 1, 55);
            c.Chord(0, b0 + 2.5, 1.2, bar, 1, 55);
        }
        c.Melody(2, 2, c.Bars, [0, 1.5, 2, 3], 1, 80);
    }
}
