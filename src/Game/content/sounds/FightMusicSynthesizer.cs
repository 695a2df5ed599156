/*
 * Synthesises a stereo clip in two passes. Render calls Compose, which turns the section rules and
 * chord tables into a flat list of notes timed in seconds, then splits the clip's frames into
 * chunks for RenderChunk to fill in parallel. RenderChunk adds up Sample's values on a drum bus
 * and a music bus, ducks the music by Pump, applies Fade and writes its own range of the shared
 * output array. The note list must be finished before the chunks start, because they read it
 * without a lock. KickPlays ties the passes together: it decides both where kicks are written and
 * where the music ducks.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Content.Sounds;

/// <summary>
/// The built-in fight track: four-on-the-floor electronic music at a fixed tempo in A minor
/// (Am F C G), arranged as intro, build, drop, breakdown, second drop, bridge and outro, with fills.
/// </summary>
/// <remarks>
/// The arrangement is a list of notes; rendering splits the timeline into bars and renders them in
/// parallel. Every voice is a pure function of time (see <see cref="Synth"/>), so the result is the same
/// bit for bit however the bars are scheduled.
/// </remarks>
internal static class FightMusicSynthesizer
{
    /// <summary>
    /// Compose and KickPlays spell out the section limits as bar numbers, so changing this count
    /// alone only moves the end of the outro. Fade follows the new end, but the claps still stop at
    /// bar 68.
    /// </summary>
    public const int Bars = 72;

    /// <summary>Silence before the first kick, seconds.</summary>
    public const double LeadIn = 0.05;

    // the release tails and the lead-in of the next pass fill one more bar, so the clip loops on a whole bar and a
    // looping track keeps the beat grid
    private const double Tail = 1.5;
    /// <summary>
    /// At 128 beats per minute a beat lasts 0.46875 s, a bar 1.875 s and a sixteenth step 0.1171875
    /// s. Static fields initialise in the order written, so Beat must stay above Bar and Step.
    /// </summary>
    private static readonly double Beat = 60.0 / BuiltInSounds.FightMusicBpm;
    private static readonly double Bar = 4 * Beat;
    private static readonly double Step = Beat / 4;

    private enum Voice { Kick, Clap, ClosedHat, OpenHat, Crash, Snare, Bass, Stab, Pad, Lead, Arp, Riser }

    /// <summary>
    /// Start and Length are seconds, with Start counted from the beginning of the clip, lead-in
    /// included. Pitch is a MIDI note number and stays 0 for voices that do not read it. Pumped
    /// sends the note to the bus that ducks under the kick.
    /// </summary>
    private readonly record struct Note(Voice Voice, double Start, double Length, double Pitch, float Gain, float Pan, uint Seed, bool Pumped)
    {
        /// <summary>
        /// Counts the release, so that the note keeps being rendered while its envelope dies away
        /// after Length.
        /// </summary>
        public double End => Start + Length + ReleaseOf(Voice);
    }

    public static AudioClip Render()
    {
        List<Note> notes = Compose();
        // The lead-in and tail come to 1.55 s, which rounds up to one bar, so the clip lasts 73
        // bars or 136.875 s.
        double seconds = (Bars + Math.Ceiling((LeadIn + Tail) / Bar)) * Bar;
        int frames = (int)Math.Round(seconds * Synth.Rate);
        var samples = new float[frames * 2];
        // Truncating can make a chunk slightly shorter than a bar. That does no harm, since notes
        // are matched to chunks by time and not by bar number; the rounded-up count below covers
        // the frames left over.
        int chunkFrames = (int)(Bar * Synth.Rate);
        int chunks = (frames + chunkFrames - 1) / chunkFrames;
        // Each chunk writes only the frames from first up to last, so the ranges never overlap and
        // the shared array needs no lock.
        Parallel.For(0, chunks, c =>
        {
            int first = c * chunkFrames;
            int last = Math.Min(frames, first + chunkFrames);
            RenderChunk(notes, first, last, samples);
        });
        return new AudioClip("Fight music (built-in)", samples, 2, Synth.Rate);
    }

    private static void RenderChunk(List<Note> notes, int first, int last, float[] output)
    {
        int n = last - first;
        var drums = new float[n * 2];
        var music = new float[n * 2];
        double t0 = (double)first / Synth.Rate, t1 = (double)last / Synth.Rate;
        foreach (Note note in notes)
        {
            // A note that crosses a chunk border passes this test in both chunks, and each renders
            // only its own part of it.
            if (note.End <= t0 || note.Start >= t1)
            {
                continue;
            }
            float[] bus = note.Pumped ? music : drums;
            (float gl, float gr) = Synth.Pan(note.Pan);
            int from = Math.Max(first, (int)Math.Floor(note.Start * Synth.Rate));
            int to = Math.Min(last, (int)Math.Ceiling(note.End * Synth.Rate));
            for (int i = from; i < to; i++)
            {
                double t = (double)i / Synth.Rate - note.Start;
                // Rounding the start down can include one frame from before the note, where the
                // decaying exponentials would exceed 1.
                if (t < 0)
                {
                    continue;
                }
                // The absolute frame index goes along with the note's own time, so the noise
                // carries on unbroken when the note crosses into another chunk.
                float v = note.Gain * Sample(note, t, i);
                int k = 2 * (i - first);
                bus[k] += gl * v;
                bus[k + 1] += gr * v;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double t = (double)(first + i) / Synth.Rate;
            float pump = Pump(t);
            float fade = Fade(t);
            for (int ch = 0; ch < 2; ch++)
            {
                float x = 0.8f * (drums[2 * i + ch] + pump * music[2 * i + ch]) * fade;
                // gentle saturation keeps every sample inside [-1, 1]
                output[2 * (first + i) + ch] = 0.97f * MathF.Tanh(x);
            }
        }
    }

    /// <summary>Side-chain pumping: the music ducks under each kick where the kick plays.</summary>
    private static float Pump(double t)
    {
        double song = t - LeadIn;
        // The lead-in needs its own test, because casting a small negative quotient to int gives 0
        // and would count it as bar 0.
        if (song < 0 || !KickPlays((int)(song / Bar)))
        {
            return 1f;
        }
        double sinceBeat = song % Beat;
        // On the beat the gain drops to 0.55; it is back to about 0.83 after 0.09 s and nearly 1
        // by the next beat. The choice is made per bar, so the music also ducks on a beat whose
        // kick gives way to a fill.
        return (float)(1 - 0.45 * Math.Exp(-sinceBeat / 0.09));
    }

    /// <summary>The outro fades out over its last four bars.</summary>
    private static float Fade(double t)
    {
        // The ramp runs from 127.55 s to 135.55 s, half a second past the last bar, so the final
        // releases fade as well. Halfway, at 131.55 s, the gain is 0.5.
        double start = LeadIn + (Bars - 4) * Bar, end = LeadIn + Bars * Bar + 0.5;
        return t <= start ? 1f : (float)Math.Max(0, 1 - (t - start) / (end - start));
    }

    /// <summary>
    /// Leaves out the breakdown, bars 32 to 39, and anything from Bars on, so the extra bar at the
    /// end is not ducked.
    /// </summary>
    private static bool KickPlays(int bar) => bar is (>= 0 and < 32) or (>= 40 and < Bars);

    /// <summary>
    /// These values must equal the last argument that Sample passes to Synth.Adsr for the same
    /// voice. A smaller one here would cut the note off before its release ends. The other voices
    /// decay by themselves and stop at Length.
    /// </summary>
    private static double ReleaseOf(Voice v) => v switch
    {
        Voice.Pad => 0.8,
        Voice.Lead => 0.08,
        Voice.Bass => 0.03,
        Voice.Riser => 0.05,
        _ => 0.0,
    };

    /// <summary>
    /// Takes t in seconds since the note's start, never negative, and keeps no state between calls.
    /// Oscillator phases are therefore worked out directly from t, in cycles, and not accumulated.
    /// </summary>
    private static float Sample(in Note n, double t, long index)
    {
        switch (n.Voice)
        {
            case Voice.Kick:
            {
                // pitch falls from about 170 Hz to 48 Hz; phase is the integral of the frequency
                double phase = 48 * t + 120 * 0.035 * (1 - Math.Exp(-t / 0.035));
                double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.28) * Math.Min(1, t / 0.002);
                double click = Synth.BrightNoise(n.Seed, index) * Math.Exp(-t / 0.003) * 0.6;
                return (float)(body + click);
            }
            case Voice.Clap:
            {
                // three quick bursts, then the room
                double bursts = 0;
                for (int b = 0; b < 3; b++)
                {
                    double tb = t - b * 0.011;
                    if (tb >= 0)
                    {
                        bursts += Math.Exp(-tb / 0.006);
                    }
                }
                double env = Math.Min(1.0, bursts) * 0.8 + Math.Exp(-t / 0.13) * 0.5;
                return (float)(Synth.MidNoise(n.Seed, index) * env);
            }
            case Voice.ClosedHat:
                return (float)(Synth.BrightNoise(n.Seed, index) * Math.Exp(-t / 0.025));
            case Voice.OpenHat:
                return (float)(Synth.BrightNoise(n.Seed, index) * Math.Exp(-t / 0.16) * Math.Min(1, t / 0.003));
            case Voice.Crash:
                return (float)((Synth.BrightNoise(n.Seed, index) + 0.3 * Synth.Noise(n.Seed + 1, index)) * Math.Exp(-t / 1.1));
            case Voice.Snare:
            {
                double tone = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.05);
                return (float)(0.6 * tone + Synth.MidNoise(n.Seed, index) * Math.Exp(-t / 0.11));
            }
            case Voice.Bass:
            {
                double hz = Synth.MidiToHz(n.Pitch);
                // The brightness falls from 16 harmonics at the attack towards 2, with about 7
                // left after 0.07 s, which gives the note its pluck. MaxHarmonics caps it for high
                // pitches.
                double bright = Math.Min(Synth.MaxHarmonics(hz), 2 + 14 * Math.Exp(-t / 0.07));
                double env = Synth.Adsr(t, n.Length, 0.004, 0.12, 0.7, 0.03);
                return (float)(env * (0.6 * Synth.Saw(hz * t, bright) + 0.6 * Synth.Sine(hz * t)));
            }
            case Voice.Stab:
            {
                double hz = Synth.MidiToHz(n.Pitch);
                double bright = Math.Min(Synth.MaxHarmonics(hz), 3 + 28 * Math.Exp(-t / 0.06));
                double env = Math.Exp(-t / 0.16) * Math.Min(1, t / 0.003);
                double detune = 1.004;
                return (float)(env * 0.5 * (Synth.Saw(hz * t, bright) + Synth.Saw(hz * detune * t + 0.3, bright)));
            }
            case Voice.Pad:
            {
                double hz = Synth.MidiToHz(n.Pitch);
                // The harmonic count swells from 5 to 8 at 1.25 s and is back near 5 as the pad's
                // release ends.
                double bright = Math.Min(Synth.MaxHarmonics(hz), 5 + 3 * Math.Sin(2 * Math.PI * 0.2 * t));
                double env = Synth.Adsr(t, n.Length, 0.35, 0.3, 0.8, 0.8);
                double v = Synth.Saw(hz * 0.997 * t, bright) + Synth.Saw(hz * t + 0.5, bright) + Synth.Saw(hz * 1.003 * t + 0.25, bright);
                return (float)(env * v / 3);
            }
            case Voice.Lead:
            {
                double hz = Synth.MidiToHz(n.Pitch);
                // vibrato sets in after the attack; the phase adds its integral
                double depth = Math.Clamp((t - 0.15) / 0.2, 0, 1) * 0.004;
                double phase = hz * t + hz * depth * (1 - Math.Cos(2 * Math.PI * 5.5 * t)) / (2 * Math.PI * 5.5);
                double bright = Math.Min(Synth.MaxHarmonics(hz), 10);
                double env = Synth.Adsr(t, n.Length, 0.008, 0.1, 0.75, 0.08);
                return (float)(env * (0.55 * Synth.Square(phase, bright) + 0.45 * Synth.Saw(phase * 1.002, bright)));
            }
            case Voice.Arp:
            {
                double hz = Synth.MidiToHz(n.Pitch);
                double bright = Math.Min(Synth.MaxHarmonics(hz), 3 + 16 * Math.Exp(-t / 0.04));
                return (float)(Math.Exp(-t / 0.09) * Math.Min(1, t / 0.002) * Synth.Saw(hz * t, bright));
            }
            case Voice.Riser:
            {
                double x = t / n.Length;
                // The phase of a tone rising steadily from 200 Hz to 1600 Hz over the note's
                // length; the halving comes from integrating the linear rise. Length must not be
                // zero.
                double sweep = 200 * t + 1400 * t * x / 2;
                return (float)(x * x * (0.5 * Synth.BrightNoise(n.Seed, index) + 0.25 * Synth.Sine(sweep)) * Synth.Adsr(t, n.Length, 0.01, 0.01, 1, 0.05));
            }
            default:
                return 0f;
        }
    }

    // A minor: Am F C G, one chord a bar
    private static readonly int[] BassRoots = [33, 29, 36, 31];
    /// <summary>
    /// The chords are inverted so that no voice moves more than two semitones from one to the next.
    /// Rows here, in BassRoots, ArpNotes, Melody and Answer are all picked by bar % 4 and must keep
    /// the same chord order.
    /// </summary>
    private static readonly int[][] Chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
    private static readonly int[][] ArpNotes = [[69, 72, 76, 81], [69, 72, 77, 81], [67, 72, 76, 79], [67, 71, 74, 79]];

    // the lead's four-bar phrase: (sixteenth, MIDI note, length in sixteenths) per bar
    private static readonly (int At, int Note, int Len)[][] Melody =
    [
        [(0, 76, 2), (2, 72, 2), (4, 69, 2), (6, 72, 2), (8, 76, 3), (11, 74, 1), (12, 72, 4)],
        [(0, 77, 2), (2, 76, 2), (4, 72, 2), (6, 69, 2), (8, 72, 4), (12, 74, 2), (14, 72, 2)],
        [(0, 79, 3), (3, 76, 3), (6, 72, 2), (8, 76, 2), (10, 79, 2), (12, 81, 4)],
        [(0, 79, 2), (2, 74, 2), (4, 71, 2), (6, 74, 2), (8, 76, 6), (14, 74, 2)],
    ];

    // second drop: the answer phrase climbs higher
    private static readonly (int At, int Note, int Len)[][] Answer =
    [
        [(0, 81, 3), (3, 79, 3), (6, 76, 2), (8, 72, 2), (10, 76, 2), (12, 79, 4)],
        [(0, 77, 2), (2, 81, 2), (4, 84, 4), (8, 81, 2), (10, 77, 2), (12, 76, 4)],
        [(0, 79, 2), (2, 84, 2), (4, 83, 2), (6, 79, 2), (8, 76, 4), (12, 72, 4)],
        [(0, 74, 2), (2, 79, 2), (4, 83, 4), (8, 81, 4), (12, 79, 2), (14, 76, 2)],
    ];

    private static List<Note> Compose()
    {
        var notes = new List<Note>();
        uint seed = 1;
        // Adds the lead-in, so callers give times counted from the first kick. Seeds follow the
        // order of the calls: inserting a note changes the noise of the noise-based notes after
        // it.
        void Add(Voice v, double start, double length, double pitch, float gain, float pan, bool pumped) =>
            notes.Add(new Note(v, LeadIn + start, length, pitch, gain, pan, seed++, pumped));

        for (int bar = 0; bar < Bars; bar++)
        {
            double b0 = bar * Bar;
            int chord = bar % 4;
            bool intro = bar < 8, build = bar is >= 8 and < 16, drop1 = bar is >= 16 and < 32, breakdown = bar is >= 32 and < 40;
            bool drop2 = bar is >= 40 and < 56, bridge = bar is >= 56 and < 64, outro = bar >= 64;
            bool drop = drop1 || drop2;
            bool phraseEnd = bar % 8 == 7;

            // drums
            if (KickPlays(bar))
            {
                for (int q = 0; q < 4; q++)
                {
                    // the phrase's last beat drops the kick for the fill, except in the outro
                    if (phraseEnd && q == 3 && !outro && bar != 31)
                    {
                        continue;
                    }
                    Add(Voice.Kick, b0 + q * Beat, 0.35, 0, 0.95f, 0, false);
                }
            }
            if (bar >= 4 && !breakdown && !(outro && bar >= 68))
            {
                Add(Voice.Clap, b0 + Beat, 0.3, 0, 0.5f, 0.05f, false);
                Add(Voice.Clap, b0 + 3 * Beat, 0.3, 0, 0.5f, 0.05f, false);
            }
            for (int s = 0; s < 16; s++)
            {
                bool offbeat = s % 4 == 2;
                if (breakdown)
                {
                    break;
                }
                if (intro || outro)
                {
                    if (offbeat)
                    {
                        Add(Voice.ClosedHat, b0 + s * Step, 0.1, 0, 0.22f, 0.3f, false);
                    }
                    continue;
                }
                float g = offbeat ? 0.24f : s % 2 == 0 ? 0.13f : 0.09f;
                Add(Voice.ClosedHat, b0 + s * Step, 0.1, 0, g, 0.3f, false);
                if (offbeat && (drop || bridge))
                {
                    Add(Voice.OpenHat, b0 + s * Step, 0.3, 0, 0.16f, -0.25f, false);
                }
            }
            // The fill takes steps 12 to 15, the beat on which the kick was left out, and rises in
            // gain from 0.25 to 0.49. Bar 39 has a full-bar roll instead.
            if (phraseEnd && !outro && bar != 31 && bar != 39)
            {
                // one-beat snare fill into the next phrase
                for (int s = 12; s < 16; s++)
                {
                    Add(Voice.Snare, b0 + s * Step, 0.2, 0, 0.25f + 0.08f * (s - 12), 0, false);
                }
            }
            if (bar == 39)
            {
                // snare roll and riser into the second drop
                for (int s = 0; s < 16; s++)
                {
                    Add(Voice.Snare, b0 + s * Step, 0.2, 0, 0.12f + 0.025f * s, 0, false);
                }
                Add(Voice.Riser, b0, Bar, 0, 0.5f, 0, false);
            }
            if (bar is 8 or 16 or 40 or 56 or 64)
            {
                Add(Voice.Crash, b0, 1.5, 0, 0.3f, -0.1f, false);
            }

            // bass: off-beat eighths, with octave ghosts in the drops
            if (build || drop || bridge)
            {
                // These steps lie halfway between kicks, where the ducking has recovered to about
                // 0.97, so the bass stays clear of the drum.
                foreach (int s in new[] { 2, 6, 10, 14 })
                {
                    Add(Voice.Bass, b0 + s * Step, 1.6 * Step, BassRoots[chord], 0.55f, 0, true);
                    if (drop || bridge)
                    {
                        Add(Voice.Bass, b0 + (s + 1) * Step, 0.8 * Step, BassRoots[chord] + 12, 0.3f, 0, true);
                    }
                }
            }

            // harmony
            if (intro || breakdown || bridge || outro)
            {
                foreach (int p in Chords[chord])
                {
                    // With its 0.8 s release each chord overlaps the next by about 0.76 s, so the
                    // harmony changes without a gap. Pan comes from the pitch: in A minor, 57 and
                    // 60 go to -0.4 and 64 to the centre.
                    Add(Voice.Pad, b0, Bar * 0.98, p, intro || outro ? 0.16f : breakdown ? 0.32f : 0.2f, (p % 3 - 1) * 0.4f, true);
                }
            }
            if (build || drop)
            {
                foreach (int s in new[] { 2, 6, 11, 14 })
                {
                    float g = build ? 0.09f : 0.13f;
                    foreach (int p in Chords[chord])
                    {
                        Add(Voice.Stab, b0 + s * Step, Step, p, g, -0.2f, true);
                    }
                }
            }
            if (breakdown || drop2 || bridge)
            {
                for (int s = 0; s < 16; s++)
                {
                    int[] a = ArpNotes[chord];
                    // Runs up the chord's four notes once per beat, an octave higher in the second
                    // half of each bar of the second drop.
                    int note = a[s % 4] + (s >= 8 && drop2 ? 12 : 0);
                    Add(Voice.Arp, b0 + s * Step, Step, note, breakdown ? 0.12f : 0.09f, s % 2 == 0 ? 0.45f : -0.45f, true);
                }
            }

            // melody with a dotted-eighth echo
            bool lead = drop1 || drop2 || bar is >= 36 and < 40;
            if (lead)
            {
                // The answer plays in bars 44 to 47 and 52 to 55, so each eight bars of the second
                // drop begin with the familiar phrase.
                var phrase = drop2 && bar % 8 >= 4 ? Answer : Melody;
                foreach (var (at, note, len) in phrase[chord])
                {
                    double start = b0 + at * Step;
                    Add(Voice.Lead, start, len * Step * 0.92, note, 0.17f, 0, true);
                    // The echo comes 0.35 s later at about a third of the gain, off to one side.
                    // For a note on step 14 it falls in the next bar, which is fine because notes
                    // are not bound to bars.
                    Add(Voice.Lead, start + 3 * Step, len * Step * 0.8, note, 0.06f, 0.6f, true);
                }
            }
        }
        return notes;
    }
}
