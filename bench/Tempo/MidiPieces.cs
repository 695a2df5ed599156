/*
 * Generates test music whose exact tempo is known, so that a tempo estimate can be compared with
 * it. Write draws a tempo and key from a seeded random source, builds a MidiWriter and a Ctx
 * around it, and runs the style's compose method. That method loops over the bars and places notes
 * through Ctx, which applies swing, timing jitter and velocity spread before the writer stores
 * them. Nothing reaches the disk until Save, after any tempo drift has been added. One Random
 * serves all these draws, so adding, dropping or reordering a draw changes the later choices for
 * that seed.
 */
namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>
/// Multi-instrument pieces at known tempos, written as MIDI: rock, four-on-the-floor, funk, swing, waltz,
/// ballads, reggae, hip-hop, bossa, shuffle, drumless piano, breakbeat. Humanised timing and velocity.
/// </summary>
internal static class MidiPieces
{
    /// <summary>
    /// MIDI channels count from 0 here, so 9 is the one General MIDI reserves for percussion.
    /// </summary>
    private const int Drums = 9;
    /// <summary>
    /// On the percussion channel a key number picks an instrument, not a pitch, so these are passed
    /// to N unshifted by Root or the scale.
    /// </summary>
    private const int Kick = 36, Snare = 38, Rim = 37, Clap = 39, ClosedHat = 42, PedalHat = 44, OpenHat = 46, Ride = 51, Crash = 49, TomLo = 45, TomHi = 50, Shaker = 70, Conga = 63;

    /// <param name="Drift">Relative tempo wander of a live band (0 for a fixed clock); the truth is then the mean tempo.</param>
    public sealed record Style(string Name, int BeatsPerBar, double MinBpm, double MaxBpm, Action<Ctx> Compose, double Drift = 0);

    /// <summary>
    /// BeatsPerBar must agree with the bar length written into the compose method (bar * 4 or bar *
    /// 3), since Write sizes the piece and Melody fills each bar from this number. A compose method
    /// may serve two rows: Rock and Funk appear again with a Drift.
    /// </summary>
    public static readonly Style[] Styles =
    [
        new("rock", 4, 90, 160, Rock),
        new("house", 4, 115, 132, House),
        new("funk", 4, 90, 120, Funk),
        new("swing", 4, 100, 170, Swing),
        new("waltz", 3, 80, 160, Waltz),
        new("ballad", 4, 60, 80, Ballad),
        new("reggae", 4, 65, 85, Reggae),
        new("hiphop", 4, 80, 98, HipHop),
        new("bossa", 4, 110, 145, Bossa),
        new("shuffle", 4, 80, 130, Shuffle),
        new("piano", 4, 70, 140, Piano),
        new("breakbeat", 4, 150, 170, Breakbeat),
        new("pop", 4, 95, 125, Pop),
        new("jig68", 3, 100, 150, Jig),
        new("liverock", 4, 80, 165, Rock, 0.02),
        new("livefunk", 4, 85, 115, Funk, 0.015),
        new("disco", 4, 110, 130, Disco),
        new("song", 4, 70, 160, Song, 0.01),
        new("metal", 4, 140, 170, Metal),
    ];

    /// <summary>Writes one piece and returns its true tempo (quarter-note beats; dotted quarters for the jig in 3/8 counting).</summary>
    public static double Write(string path, Style style, int seed, double seconds)
    {
        // neighbouring seeds of System.Random start alike; scramble them so tempos spread over the range
        var rng = new Random((int)(((uint)seed * 2654435761u) >> 1));
        // The rounded value is both played and returned, so the truth matches the file. For rock,
        // a draw of 0.5 gives 90 + 0.5 * 70 = 125.0.
        double bpm = Math.Round(style.MinBpm + rng.NextDouble() * (style.MaxBpm - style.MinBpm), 1);
        var midi = new MidiWriter(bpm);
        // Rounded up to whole bars: 30 seconds at 125 BPM is 62.5 beats, or 15.6 bars in four, so
        // 16 bars are written.
        int bars = (int)Math.Ceiling(seconds * bpm / 60 / style.BeatsPerBar);
        // The tonic falls on keys 36 to 47. The low bound matters: bass parts go two octaves down,
        // and MidiWriter silently drops keys below 0.
        var ctx = new Ctx(midi, rng, bars, style.BeatsPerBar, 36 + rng.Next(12));
        // Notes are stored in beats, so the tempo changes added afterwards move them in time
        // without touching their positions.
        style.Compose(ctx);
        if (style.Drift > 0)
        {
            // the band speeds up and slows down over a few bars; the truth is the mean tempo
            double beats = bars * style.BeatsPerBar, seconds2 = 0, phase = rng.NextDouble() * 2 * Math.PI;
            for (int bar = 0; bar < bars; bar++)
            {
                // One sine cycle lasts 12 bars. With a Drift of 0.02 and 120 BPM the bars range
                // from 117.6 to 122.4; the random phase decides where in the cycle the piece
                // starts.
                double barBpm = bpm * (1 + style.Drift * Math.Sin(2 * Math.PI * bar / 12.0 + phase));
                midi.Tempo(bar * style.BeatsPerBar, barBpm);
                // Sums the real duration, because the mean tempo is all beats over all seconds,
                // not the average of the bar tempos. A bar of four at 120 lasts 2 s.
                seconds2 += style.BeatsPerBar * 60 / barBpm;
            }
            midi.Save(path);
            return Math.Round(60 * beats / seconds2, 2);
        }
        midi.Save(path);
        return bpm;
    }

    /// <summary>
    /// The playing surface given to a compose method; ScorePieces uses it too. It holds the random
    /// source, the key and the chord progression, and turns scale degrees into keys. Swing and
    /// Jitter are read at each N call, so they must be set before the first note.
    /// </summary>
    public sealed class Ctx(MidiWriter midi, Random rng, int bars, int beatsPerBar, int root)
    {
        public readonly Random Rng = rng;
        public readonly int Bars = bars;
        public readonly int BeatsPerBar = beatsPerBar;
        public readonly int Root = root;
        public double Swing = 0.5;
        /// <summary>
        /// Largest timing error in beats, either way: 0.012 at 120 BPM is 6 ms.
        /// </summary>
        public double Jitter = 0.012;
        private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
        /// <summary>
        /// Scale degrees counted from 0, one per bar, so [0, 4, 5, 3] is I, V, vi, IV.
        /// </summary>
        private static readonly int[][] Progressions = [[0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 4, 3], [1, 4, 0, 0]];
        /// <summary>
        /// Drawn once while the context is built, before the compose method makes its own draws.
        /// </summary>
        private readonly int[] _progression = Progressions[rng.Next(Progressions.Length)];

        public void Program(int ch, int program) => midi.Program(ch, program);

        /// <summary>Note at a beat position; the half-beat offbeat is moved by the swing ratio.</summary>
        public void N(int ch, double beat, double len, int key, int vel)
        {
            // Only the fraction is warped, so whole beats stay put. At a swing of 0.667 an offbeat
            // at 1.5 moves to 1.667 and a sixteenth at 1.75 to about 1.83. Thirds of a beat would
            // shift as well, so triplet styles keep 0.5.
            double whole = Math.Floor(beat);
            double frac = beat - whole;
            if (Swing != 0.5)
            {
                // map [0, 0.5) to [0, swing) and [0.5, 1) to [swing, 1)
                frac = frac < 0.5 ? frac / 0.5 * Swing : Swing + (frac - 0.5) / 0.5 * (1 - Swing);
            }
            // Jitter can push a note at beat 0 below zero, and MidiWriter discards negative
            // starts, hence the floor at 0. Velocity varies by up to 8 either way, and the writer
            // clamps it to 1..127.
            midi.Note(ch, Math.Max(0, whole + frac + Humanise()), len, key, vel + Rng.Next(-8, 9));
        }

        /// <summary>
        /// Adding two uniform draws gives a triangular spread: small errors are common, and ones
        /// near the full Jitter are rare.
        /// </summary>
        private double Humanise() => (Rng.NextDouble() + Rng.NextDouble() - 1) * Jitter;

        /// <summary>
        /// The progression repeats every four bars. bar must not be negative, as C#'s remainder
        /// would give a negative index.
        /// </summary>
        public int Degree(int bar) => _progression[bar % _progression.Length];

        /// <summary>
        /// Accepts degrees below 0 or above 6 and carries them into the neighbouring octave. Degree
        /// 9 gives d = 2 and o = 1, so Root + 12 + 4; degree -1 gives d = 6 and o = -1, so Root -
        /// 1.
        /// </summary>
        public int ScaleNote(int degree, int octave = 0)
        {
            int d = ((degree % 7) + 7) % 7;
            // Floor is needed because integer division turns -1 / 7 into 0, which would place the
            // degree an octave too high.
            int o = (int)Math.Floor(degree / 7.0);
            return Root + 12 * (octave + o) + Major[d];
        }

        /// <summary>
        /// Stacks every other scale degree on the bar's chord, which yields major or minor by
        /// itself: degree 0 gives 0, 4, 7 semitones and degree 5 gives 9, 12, 16.
        /// </summary>
        public int[] Triad(int bar, int octave) => [ScaleNote(Degree(bar), octave), ScaleNote(Degree(bar) + 2, octave), ScaleNote(Degree(bar) + 4, octave)];

        public void Chord(int ch, double beat, double len, int bar, int octave, int vel)
        {
            // Each key goes through N alone, so the notes of one chord start slightly apart and
            // differ in loudness.
            foreach (int k in Triad(bar, octave))
            {
                N(ch, beat, len, k, vel);
            }
        }

        /// <summary>A random stepwise melody over the bars, with rests.</summary>
        public void Melody(int ch, int fromBar, int toBar, double[] rhythm, int octave, int vel)
        {
            // The line keeps its degree across bars and rests, so it resumes near where it
            // stopped. It follows the scale and not the bar's chord.
            int degree = Rng.Next(0, 5);
            for (int bar = fromBar; bar < toBar; bar++)
            {
                if (Rng.NextDouble() < 0.2)
                {
                    continue;
                }
                for (int i = 0; i < rhythm.Length; i++)
                {
                    // A note lasts until the next onset, or the bar's end for the last one, less a
                    // tenth as a gap. rhythm must therefore rise and stay within the bar.
                    double next = i + 1 < rhythm.Length ? rhythm[i + 1] : BeatsPerBar;
                    // Moves at most two steps at a time and is held to -3..9, a range of under two
                    // octaves.
                    degree = Math.Clamp(degree + Rng.Next(-2, 3), -3, 9);
                    N(ch, bar * BeatsPerBar + rhythm[i], (next - rhythm[i]) * 0.9, ScaleNote(degree, octave), vel);
                }
            }
        }

        /// <summary>
        /// Picks one rhythm that Melody then repeats in each bar it plays. Beat 0 is always taken,
        /// so the list is never empty; each later grid step has a 55% chance. grid must be above 0
        /// or the loop would not end.
        /// </summary>
        public double[] RandomRhythm(double grid)
        {
            var r = new List<double>();
            // The margin keeps a sum that rounding left just short of the bar length from adding
            // an extra step.
            for (double t = 0; t < BeatsPerBar - 1e-9; t += grid)
            {
                if (r.Count == 0 || Rng.NextDouble() < 0.55)
                {
                    r.Add(t);
                }
            }
            return [.. r];
        }
    }

    private static void Rock(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 29); c.Program(2, 0); c.Program(3, 81);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // Bar 0 is bass and chords alone, bar 1 adds the hat, and kick and snare enter at bar
            // 2.
            bool intro = bar < 2;
            for (int e = 0; e < 8; e++)
            {
                if (!intro || bar == 1)
                {
                    c.N(Drums, b0 + e * 0.5, 0.2, ClosedHat, e % 2 == 0 ? 85 : 65);
                }
                c.N(0, b0 + e * 0.5, 0.45, c.ScaleNote(c.Degree(bar), -1), 90);
            }
            if (!intro)
            {
                c.N(Drums, b0, 0.3, Kick, 110);
                c.N(Drums, b0 + 2, 0.3, Kick, 105);
                if (c.Rng.NextDouble() < 0.5) c.N(Drums, b0 + 2.5, 0.3, Kick, 90);
                c.N(Drums, b0 + 1, 0.3, Snare, 110);
                c.N(Drums, b0 + 3, 0.3, Snare, 110);
                if (bar % 8 == 7) for (int s = 0; s < 4; s++) c.N(Drums, b0 + 3 + s * 0.25, 0.2, s < 2 ? TomHi : TomLo, 100);
                if (bar % 8 == 0) c.N(Drums, b0, 1, Crash, 100);
            }
            c.Chord(1, b0, 1.8, bar, 1, 70);
            c.Chord(1, b0 + 2, 1.8, bar, 1, 70);
        }
        c.Melody(3, 4, c.Bars, c.RandomRhythm(0.5), 2, 80);
    }

    private static void House(Ctx c)
    {
        c.Program(0, 38); c.Program(1, 4); c.Program(2, 89); c.Program(3, 80);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // Bars 12 and 13 of each 16 lose kick and clap while hats, offbeat bass and chords run
            // on, so the beat must be inferred there.
            bool breakdown = bar % 16 >= 12 && bar % 16 < 14;
            for (int q = 0; q < 4; q++)
            {
                if (!breakdown) c.N(Drums, b0 + q, 0.3, Kick, 120);
                c.N(Drums, b0 + q + 0.5, 0.3, OpenHat, 70);
                c.N(Drums, b0 + q + 0.25, 0.1, ClosedHat, 45);
                c.N(Drums, b0 + q + 0.75, 0.1, ClosedHat, 45);
                c.N(0, b0 + q + 0.5, 0.4, c.ScaleNote(c.Degree(bar), -1), 95);
            }
            if (!breakdown) { c.N(Drums, b0 + 1, 0.3, Clap, 100); c.N(Drums, b0 + 3, 0.3, Clap, 100); }
            c.Chord(1, b0 + 1.5, 0.4, bar, 1, 75);
            c.Chord(1, b0 + 3.5, 0.4, bar, 1, 75);
            c.Chord(2, b0, 4, bar, 1, 50);
        }
        c.Melody(3, 8, c.Bars, [0, 0.75, 1.5, 2.5, 3], 2, 85);
    }

    private static void Funk(Ctx c)
    {
        c.Program(0, 36); c.Program(1, 27); c.Program(2, 61); c.Program(3, 4);
        c.Jitter = 0.006;
        double[] kicks = [0, 0.75, 2.5, 2.75];
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int s = 0; s < 16; s++)
            {
                c.N(Drums, b0 + s * 0.25, 0.1, ClosedHat, s % 4 == 0 ? 90 : s % 2 == 0 ? 70 : 50);
                // Ghost notes: quiet snares kept off the quarters, where the loud backbeat falls.
                if (s % 4 != 0 && c.Rng.NextDouble() < 0.15) c.N(Drums, b0 + s * 0.25, 0.1, Snare, 35);
                if (c.Rng.NextDouble() < 0.4) c.N(1, b0 + s * 0.25, 0.1, c.Triad(bar, 2)[c.Rng.Next(3)], 70);
            }
            foreach (double k in kicks) c.N(Drums, b0 + k, 0.2, Kick, 110);
            c.N(Drums, b0 + 1, 0.2, Snare, 115);
            c.N(Drums, b0 + 3, 0.2, Snare, 115);
            double[] bass = [0, 0.75, 1.5, 2.5, 2.75, 3.5];
            foreach (double p in bass) c.N(0, b0 + p, 0.2, c.ScaleNote(c.Degree(bar) + (p == 3.5 ? 4 : 0), -1), 100);
            if (bar % 4 == 3) c.Chord(2, b0 + 3.5, 0.4, bar, 1, 90);
        }
    }

    private static void Swing(Ctx c)
    {
        c.Program(0, 32); c.Program(1, 0); c.Program(2, 65);
        c.Swing = 0.667;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            foreach (double r in new[] { 0, 1, 1.5, 2, 3, 3.5 }) c.N(Drums, b0 + r, 0.3, Ride, r % 1 == 0 ? 80 : 60);
            c.N(Drums, b0 + 1, 0.1, PedalHat, 70);
            c.N(Drums, b0 + 3, 0.1, PedalHat, 70);
            if (c.Rng.NextDouble() < 0.3) c.N(Drums, b0 + 2.5, 0.1, Snare, 55);
            for (int q = 0; q < 4; q++)
            {
                // Beats 0 to 2 climb root, third, fifth; beat 3 plays one semitone below the next
                // bar's root to lead into it. 2 * q % 7 reads as (2 * q) % 7.
                int step = q == 3 ? c.ScaleNote(c.Degree(bar + 1), -1) - 1 : c.ScaleNote(c.Degree(bar) + 2 * q % 7, -1);
                c.N(0, b0 + q, 0.9, step, 95);
            }
            double comp = c.Rng.Next(4) switch { 0 => 1.5, 1 => 0.5, 2 => 2.5, _ => 3.5 };
            c.Chord(1, b0 + comp, 0.4, bar, 1, 75);
            // An offset of 2.5 or 3.5 puts this second chord in the next bar, still voiced from
            // the current one.
            if (c.Rng.NextDouble() < 0.5) c.Chord(1, b0 + comp + 1.5, 0.3, bar, 1, 65);
        }
        c.Melody(2, 2, c.Bars, c.RandomRhythm(0.5), 2, 85);
    }

    private static void Waltz(Ctx c)
    {
        c.Program(0, 43); c.Program(1, 0); c.Program(2, 40); c.Program(3, 48);
        // Decided once per piece: about half of the seeds get a waltz with no percussion.
        bool drums = c.Rng.NextDouble() < 0.5;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 3;
            c.N(0, b0, 0.9, c.ScaleNote(c.Degree(bar), -1), 100);
            c.Chord(1, b0 + 1, 0.8, bar, 1, 70);
            c.Chord(1, b0 + 2, 0.8, bar, 1, 65);
            c.Chord(3, b0, 3, bar, 0, 45);
            if (drums)
            {
                c.N(Drums, b0, 0.2, Kick, 90);
                c.N(Drums, b0 + 1, 0.2, Rim, 60);
                c.N(Drums, b0 + 2, 0.2, Rim, 60);
            }
        }
        c.Melody(2, 1, c.Bars, [0, 1, 1.5, 2], 2, 85);
    }

    private static void Ballad(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 0); c.Program(2, 48); c.Program(3, 73);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                int[] t = c.Triad(bar, 1);
                // Runs up the triad, then again an octave higher, then restarts: t0, t1, t2, the
                // same three + 12, t0, t1.
                c.N(1, b0 + e * 0.5, 0.5, t[e % 3] + (e % 6 >= 3 ? 12 : 0), 60);
            }
            c.N(0, b0, 1.8, c.ScaleNote(c.Degree(bar), -1), 90);
            c.N(0, b0 + 2, 1.8, c.ScaleNote(c.Degree(bar), -1), 85);
            c.Chord(2, b0, 4, bar, 0, 40);
            if (bar >= 2)
            {
                c.N(Drums, b0, 0.3, Kick, 95);
                c.N(Drums, b0 + 2.5, 0.3, Kick, 75);
                c.N(Drums, b0 + 1, 0.3, Snare, 95);
                c.N(Drums, b0 + 3, 0.3, Snare, 95);
                for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.2, ClosedHat, 50);
            }
        }
        c.Melody(3, 2, c.Bars, [0, 1, 1.5, 2, 3], 2, 80);
    }

    private static void Reggae(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 17); c.Program(2, 27);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // one drop: kick and rim on beat 3 of the bar; the skank on every offbeat
            c.N(Drums, b0 + 2, 0.3, Kick, 110);
            c.N(Drums, b0 + 2, 0.3, Rim, 95);
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.1, ClosedHat, e % 2 == 1 ? 70 : 50);
            for (int q = 0; q < 4; q++) c.Chord(2, b0 + q + 0.5, 0.25, bar, 1, 80);
            c.Chord(1, b0 + 1.5, 0.3, bar, 1, 55);
            c.Chord(1, b0 + 3.5, 0.3, bar, 1, 55);
            double[] bass = [0, 0.75, 1.5, 2.5, 3];
            foreach (double p in bass) c.N(0, b0 + p, 0.4, c.ScaleNote(c.Degree(bar) + (p > 2 ? 2 : 0), -1), 105);
        }
    }

    private static void HipHop(Ctx c)
    {
        c.Program(0, 38); c.Program(1, 4); c.Program(2, 11);
        c.Swing = 0.6;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            foreach (double k in new[] { 0, 0.75, 1.75, 2.5 }) c.N(Drums, b0 + k, 0.2, Kick, 115);
            c.N(Drums, b0 + 1, 0.2, Snare, 115);
            c.N(Drums, b0 + 3, 0.2, Snare, 115);
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.1, ClosedHat, 60);
            c.N(0, b0, 0.7, c.ScaleNote(c.Degree(bar), -1), 100);
            c.N(0, b0 + 0.75, 0.7, c.ScaleNote(c.Degree(bar), -1), 90);
            // Degree + 4 taken one octave down is the fifth below the root, five semitones lower
            // for these chords.
            c.N(0, b0 + 2.5, 1, c.ScaleNote(c.Degree(bar) + 4, -2), 90);
            c.Chord(1, b0, 3.5, bar, 1, 55);
        }
        c.Melody(2, 4, c.Bars, [0.5, 1.5, 2, 3.5], 2, 70);
    }

    private static void Bossa(Ctx c)
    {
        c.Program(0, 32); c.Program(1, 24); c.Program(2, 73);
        double[] clave = [0, 0.75, 1.5, 2.5, 3.25];
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.1, Shaker, e % 2 == 0 ? 70 : 50);
            foreach (double p in clave) c.N(Drums, b0 + p, 0.1, Rim, 80);
            c.N(Drums, b0, 0.2, Kick, 80); c.N(Drums, b0 + 1.5, 0.2, Kick, 70);
            c.N(Drums, b0 + 2, 0.2, Kick, 80); c.N(Drums, b0 + 3.5, 0.2, Kick, 70);
            c.N(0, b0, 1.4, c.ScaleNote(c.Degree(bar), -1), 95);
            c.N(0, b0 + 1.5, 0.5, c.ScaleNote(c.Degree(bar) + 4, -2), 85);
            c.N(0, b0 + 2, 1.4, c.ScaleNote(c.Degree(bar), -1), 95);
            c.N(0, b0 + 3.5, 0.5, c.ScaleNote(c.Degree(bar) + 4, -2), 85);
            foreach (double p in new[] { 0.5, 1.25, 2, 2.75, 3.5 }) c.Chord(1, b0 + p, 0.3, bar, 1, 65);
        }
        c.Melody(2, 2, c.Bars, [0, 1.5, 2.5, 3], 2, 75);
    }

    private static void Shuffle(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 16); c.Program(2, 26);
        c.Swing = 0.667;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.2, e % 2 == 0 ? Ride : ClosedHat, e % 2 == 0 ? 80 : 60);
            c.N(Drums, b0, 0.2, Kick, 100); c.N(Drums, b0 + 2, 0.2, Kick, 100);
            c.N(Drums, b0 + 1, 0.2, Snare, 105); c.N(Drums, b0 + 3, 0.2, Snare, 105);
            for (int e = 0; e < 8; e++)
            {
                int[] walk = [0, 4, 5, 4];
                // e / 2 holds each step for two eighths: root, fifth, sixth, fifth, in long-short
                // pairs under the swing.
                c.N(0, b0 + e * 0.5, 0.4, c.ScaleNote(c.Degree(bar) + walk[(e / 2) % 4], -1), e % 2 == 0 ? 100 : 80);
            }
            c.Chord(1, b0, 4, bar, 1, 55);
        }
        c.Melody(2, 2, c.Bars, c.RandomRhythm(0.5), 2, 85);
    }

    private static void Piano(Ctx c)
    {
        c.Program(0, 0);
        c.Jitter = 0.02;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            int[] t = c.Triad(bar, 1);
            // Eighth 0 is the bass; the other seven cycle through the triad, moving up an octave
            // from e = 4.
            for (int e = 0; e < 8; e++) c.N(0, b0 + e * 0.5, 0.6, (e == 0 ? c.ScaleNote(c.Degree(bar), -1) : t[(e - 1) % 3] + (e >= 4 ? 12 : 0)), e == 0 ? 85 : 55);
        }
        c.Melody(0, 1, c.Bars, [0, 1, 2, 2.5, 3], 3, 80);
    }

    private static void Breakbeat(Ctx c)
    {
        c.Program(0, 38); c.Program(1, 89); c.Program(2, 81);
        c.Jitter = 0.004;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            foreach (double k in new[] { 0, 2.5 }) c.N(Drums, b0 + k, 0.2, Kick, 115);
            c.N(Drums, b0 + 1, 0.2, Snare, 115);
            c.N(Drums, b0 + 3, 0.2, Snare, 115);
            if (c.Rng.NextDouble() < 0.5) c.N(Drums, b0 + 1.75, 0.2, Snare, 60);
            for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.1, ClosedHat, 65);
            // bar / 2 makes each chord last two bars, matching the eight-beat pad struck on even
            // bars.
            c.N(0, b0, 2, c.ScaleNote(c.Degree(bar / 2), -2), 105);
            c.N(0, b0 + 2.5, 1.5, c.ScaleNote(c.Degree(bar / 2) + 2, -2), 95);
            if (bar % 2 == 0) c.Chord(1, b0, 8, bar / 2, 0, 50);
        }
        c.Melody(2, 4, c.Bars, [0, 0.5, 1.5, 3], 2, 75);
    }

    private static void Pop(Ctx c)
    {
        c.Program(0, 34); c.Program(1, 5); c.Program(2, 50); c.Program(3, 56);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            c.N(Drums, b0, 0.2, Kick, 110); c.N(Drums, b0 + 1.5, 0.2, Kick, 95); c.N(Drums, b0 + 2, 0.2, Kick, 105);
            c.N(Drums, b0 + 1, 0.2, Clap, 105); c.N(Drums, b0 + 3, 0.2, Clap, 105);
            for (int s = 0; s < 16; s++) c.N(Drums, b0 + s * 0.25, 0.1, ClosedHat, s % 2 == 0 ? 60 : 40);
            // Leaves out the eighth at 1.5, where the kick is syncopated.
            for (int e = 0; e < 8; e++) if (e != 3) c.N(0, b0 + e * 0.5, 0.4, c.ScaleNote(c.Degree(bar), -1), 90);
            c.Chord(1, b0 + 0.5, 1, bar, 1, 60); c.Chord(1, b0 + 2.5, 1, bar, 1, 60);
            c.Chord(2, b0, 4, bar, 1, 40);
        }
        c.Melody(3, 2, c.Bars, [0, 0.5, 1.5, 2, 2.75, 3.5], 2, 85);
    }

    private static void Disco(Ctx c)
    {
        c.Program(0, 34); c.Program(1, 48); c.Program(2, 28); c.Program(3, 61);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            for (int q = 0; q < 4; q++)
            {
                c.N(Drums, b0 + q, 0.2, Kick, 110);
                c.N(Drums, b0 + q + 0.5, 0.3, OpenHat, 75);
                c.N(0, b0 + q, 0.4, c.ScaleNote(c.Degree(bar), -1), 95);
                c.N(0, b0 + q + 0.5, 0.4, c.ScaleNote(c.Degree(bar), 0), 90);
            }
            // Odd sixteenths only, since the eighths already carry kick or open hat.
            for (int s = 0; s < 16; s++) if (s % 2 == 1) c.N(Drums, b0 + s * 0.25, 0.1, ClosedHat, 50);
            c.N(Drums, b0 + 1, 0.2, Snare, 100); c.N(Drums, b0 + 3, 0.2, Snare, 100);
            c.Chord(1, b0, 4, bar, 1, 55);
            foreach (double p in new[] { 0.5, 1.5, 2.5, 3.5 }) c.Chord(2, b0 + p, 0.2, bar, 1, 70);
            if (bar % 2 == 1) c.Chord(3, b0 + 3.5, 0.3, bar, 1, 85);
        }
        c.Melody(1, 4, c.Bars, [0, 1, 2, 3], 2, 60);
    }

    /// <summary>A whole song form: drumless intro, verse, chorus, a drumless bridge, chorus, drumless outro.</summary>
    private static void Song(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 0); c.Program(2, 48); c.Program(3, 52);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // Integer division splits the length into eighths: with 32 bars, bar 13 gives 104 / 32
            // = 3. Below 8 bars some sections are skipped.
            int section = bar * 8 / c.Bars; // 0 intro, 1-2 verse, 3 chorus, 4 bridge, 5-6 chorus, 7 outro
            bool drums = section is 1 or 2 or 3 or 5 or 6;
            bool full = section is 3 or 5 or 6;
            c.Chord(1, b0, 2, bar, 1, 60);
            c.Chord(1, b0 + 2, 2, bar, 1, 55);
            if (section != 0 && section != 7)
            {
                c.N(0, b0, 1.5, c.ScaleNote(c.Degree(bar), -1), 90);
                c.N(0, b0 + 2, 1.5, c.ScaleNote(c.Degree(bar), -1), 85);
            }
            if (full) c.Chord(2, b0, 4, bar, 1, 50);
            if (drums)
            {
                c.N(Drums, b0, 0.2, Kick, 105); c.N(Drums, b0 + 2, 0.2, Kick, 100);
                if (full) c.N(Drums, b0 + 2.5, 0.2, Kick, 85);
                c.N(Drums, b0 + 1, 0.2, full ? Snare : Rim, 100); c.N(Drums, b0 + 3, 0.2, full ? Snare : Rim, 100);
                for (int e = 0; e < 8; e++) c.N(Drums, b0 + e * 0.5, 0.1, full ? OpenHat : ClosedHat, full ? 45 : 55);
            }
        }
        // a legato vocal-like line over the whole form
        c.Melody(3, 0, c.Bars, [0, 1.5, 2, 3], 1, 90);
    }

    private static void Metal(Ctx c)
    {
        c.Program(0, 33); c.Program(1, 30); c.Program(2, 29);
        c.Jitter = 0.004;
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 4;
            // Four kicks per beat, so the densest drum pulse is the sixteenth, not the beat; snare
            // and cymbals mark the quarters.
            for (int s = 0; s < 16; s++) c.N(Drums, b0 + s * 0.25, 0.1, Kick, 95);
            c.N(Drums, b0 + 1, 0.2, Snare, 120); c.N(Drums, b0 + 3, 0.2, Snare, 120);
            for (int q = 0; q < 4; q++) c.N(Drums, b0 + q, 0.3, q == 0 ? Crash : Ride, 80);
            for (int e = 0; e < 8; e++)
            {
                c.N(1, b0 + e * 0.5, 0.45, c.ScaleNote(c.Degree(bar), 0), 100);
                c.N(1, b0 + e * 0.5, 0.45, c.ScaleNote(c.Degree(bar), 0) + 7, 90);
                c.N(0, b0 + e * 0.5, 0.45, c.ScaleNote(c.Degree(bar), -1), 100);
            }
        }
        c.Melody(2, 4, c.Bars, [0, 1, 2, 3], 2, 95);
    }

    private static void Jig(Ctx c)
    {
        // counted as a slow 3/4 of eighth-note triplets: the beat is the dotted quarter of 6/8,
        // written here as three eighths per beat of a 1-beat group: bar = 2 beats of 3 eighths each
        c.Program(0, 32); c.Program(1, 22); c.Program(2, 24);
        for (int bar = 0; bar < c.Bars; bar++)
        {
            double b0 = bar * 3;
            // six eighths spread over two beats: each beat takes three triplet eighths
            for (int e = 0; e < 9; e++)
            {
                // A bar holds three beats and nine triplet eighths; e = 4 lands at 1.333.
                double pos = b0 + e / 3.0;
                c.N(1, pos, 0.3, c.Triad(bar, 2)[c.Rng.Next(3)] + (c.Rng.NextDouble() < 0.3 ? 2 : 0), e % 3 == 0 ? 95 : 65);
            }
            for (int q = 0; q < 3; q++)
            {
                c.N(0, b0 + q, 0.6, c.ScaleNote(c.Degree(bar) + (q == 1 ? 4 : 0), -1), 95);
                c.N(2, b0 + q + 2 / 3.0, 0.3, c.Triad(bar, 1)[1], 60);
                c.N(Drums, b0 + q, 0.2, q == 0 ? Kick : Conga, 85);
            }
        }
    }
}
