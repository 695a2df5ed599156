/*
 * Run collects test files with known tempos, scores the estimates against them and prints the
 * tables. MakeLoops, MakePieces, Master and MakeScorePieces each return Items that pair a WAV path
 * with its true BPM, and external programs do the rendering and effects. The external estimators
 * then run in parallel, followed by our analyser on its own, and both fill the same Row array.
 * With --sweep, Run instead compares analyser settings on those files and returns early. Rendered
 * WAVs stay in the work folder and are reused, so a change to how audio is made needs an empty
 * folder to take effect.
 */
using System.Diagnostics;
using System.Globalization;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;

namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>
/// <c>tempo-eval</c>: builds a test set of synthesised loops and MIDI pieces rendered through fluidsynth,
/// then prints ACC1/ACC2 and timings for our analyser and, where installed, aubio and bpm-tools.
/// </summary>
/// <remarks>
/// Options: <c>--dir PATH</c> (work folder, default in the temp folder), <c>--seconds N</c> (piece length),
/// <c>--seeds N</c> (pieces per style), <c>--verbose</c> (one line per file), <c>--no-speed</c>, <c>--only score</c>
/// (only the pieces made unlike the tuned set, <see cref="ScorePieces"/>).
/// </remarks>
internal static class TempoEvaluation
{
    private const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <summary>
    /// Truth is the BPM that estimates are scored against. Set picks the table line, and for
    /// rendered pieces the part of Name before the first hyphen is the style, which the grouping
    /// code relies on.
    /// </summary>
    private sealed record Item(string Path, string Set, string Name, double Truth);

    /// <summary>
    /// A null estimate means the tool is absent, failed or found no tempo; it is scored as a miss.
    /// </summary>
    private sealed record Row(Item Item, double? Ours, double? Aubio, double? Bpm, double OursSeconds);

    public static int Run(string[] args)
    {
        string dir = Arg(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "roomboxer-tempo-eval");
        double seconds = double.Parse(Arg(args, "--seconds") ?? "40", CultureInfo.InvariantCulture);
        int seeds = int.Parse(Arg(args, "--seeds") ?? "5", CultureInfo.InvariantCulture);
        // a different base gives a fresh set of pieces, to check settings on music they were not tuned on
        int seedBase = int.Parse(Arg(args, "--seed-base") ?? "0", CultureInfo.InvariantCulture);
        bool verbose = args.Contains("--verbose");
        Directory.CreateDirectory(dir);
        // Both the program and the soundfont are needed, since Render passes the soundfont path on
        // every call.
        bool haveFluid = Has("fluidsynth") && File.Exists(SoundFont);
        bool haveAubio = Has("aubio");
        bool haveBpm = Has("bpm") && Has("sox");
        Console.WriteLine($"work folder {dir}; fluidsynth {(haveFluid ? "yes" : "no")}, aubio {(haveAubio ? "yes" : "no")}, bpm-tools {(haveBpm ? "yes" : "no")}");

        // --only score: just the pieces made unlike the tuned set
        bool onlyScore = Arg(args, "--only") == "score";
        var items = new List<Item>();
        if (!onlyScore)
        {
            items.AddRange(MakeLoops(dir, seedBase));
        }
        if (haveFluid)
        {
            if (!onlyScore)
            {
                List<Item> pieces = MakePieces(dir, seconds, seeds, seedBase);
                items.AddRange(pieces);
                if (Has("sox"))
                {
                    // The mastered versions are made from the rendered pieces, so they must come
                    // after MakePieces.
                    items.AddRange(Master(dir, pieces));
                }
            }
            items.AddRange(MakeScorePieces(dir, seconds, seeds, seedBase));
        }
        else
        {
            Console.WriteLine("fluidsynth or the FluidR3 GM soundfont is missing: only synthesised loops are evaluated");
        }

        if (args.Contains("--sweep"))
        {
            Sweep(items);
            return 0;
        }

        var rows = new Row[items.Count];
        // Each iteration writes only its own slot, so no lock is needed and the rows keep the
        // order of the items. The limit of four holds down the number of external processes
        // running at once.
        Parallel.For(0, items.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            Item it = items[i];
            double? aubio = haveAubio ? RunAubio(it.Path) : null;
            double? bpm = haveBpm ? RunBpmTools(it.Path) : null;
            rows[i] = new Row(it, null, aubio, bpm, 0);
        });
        // ours runs alone so its timing is not disturbed by the external tools
        for (int i = 0; i < rows.Length; i++)
        {
            // Reading the file happens before the stopwatch starts, so OursSeconds covers the
            // analysis alone.
            AudioClip clip = WavFile.Read(rows[i].Item.Path);
            var sw = Stopwatch.StartNew();
            int? ours = TempoAnalyzer.Analyze(clip);
            rows[i] = rows[i] with { Ours = ours, OursSeconds = sw.Elapsed.TotalSeconds };
        }

        if (verbose)
        {
            Console.WriteLine($"{"file",-28} {"truth",7} {"ours",6} {"aubio",7} {"bpm",7}");
            foreach (Row r in rows)
            {
                Console.WriteLine($"{r.Item.Name,-28} {r.Item.Truth,7:0.0} {Show(r.Ours),6} {Show(r.Aubio),7} {Show(r.Bpm),7}  {Mark(r.Item.Truth, r.Ours)}");
            }
        }

        Console.WriteLine();
        Console.WriteLine($"{"set",-12} {"files",5} | {"ours ACC1",9} {"ACC2",6} | {"aubio ACC1",10} {"ACC2",6} | {"bpm ACC1",8} {"ACC2",6}");
        // "all" is added as an extra name that selects every row, so no real set may use it.
        foreach (string set in rows.Select(r => r.Item.Set).Distinct().Append("all"))
        {
            Row[] subset = set == "all" ? rows : rows.Where(r => r.Item.Set == set).ToArray();
            Console.WriteLine($"{set,-12} {subset.Length,5} | {Acc(subset, r => r.Ours, false),9} {Acc(subset, r => r.Ours, true),6} | " +
                $"{(haveAubio ? Acc(subset, r => r.Aubio, false) : "-"),10} {(haveAubio ? Acc(subset, r => r.Aubio, true) : "-"),6} | " +
                $"{(haveBpm ? Acc(subset, r => r.Bpm, false) : "-"),8} {(haveBpm ? Acc(subset, r => r.Bpm, true) : "-"),6}");
        }
        if (haveFluid)
        {
            Console.WriteLine();
            Console.WriteLine("per style (ours ACC1):");
            // Names look like "rock-1000", so the text before the first hyphen gives the style.
            // Mastered copies are left out because they would count the same piece twice.
            foreach (var g in rows.Where(r => r.Item.Set is "midi" or "score").GroupBy(r => r.Item.Name.Split('-')[0]))
            {
                Console.Write($" {g.Key} {Acc(g.ToArray(), r => r.Ours, false)}");
            }
            Console.WriteLine();
        }
        Console.WriteLine($"ours: {rows.Sum(r => r.OursSeconds):0.00} s in total over {rows.Length} files");

        if (!args.Contains("--no-speed"))
        {
            Speed(dir, haveFluid, haveAubio);
        }
        return 0;
    }

    /// <summary>Compares analyser settings on the same files (our analyser only).</summary>
    private static void Sweep(List<Item> items)
    {
        // The clips are decoded once and shared, so every variant sees identical samples.
        AudioClip[] clips = items.Select(i => WavFile.Read(i.Path)).ToArray();
        var d = TempoAnalyzerOptions.Default;
        // The unchanged defaults come first as the line to compare with; each later entry changes
        // one or two settings from them.
        TempoAnalyzerOptions[] variants =
        [
            d,
            d with { FourierWeight = 0 },
            d with { OffbeatThreshold = 0 },
            d with { BackbeatStrength = 0 },
            d with { BackbeatHalving = 0.4 },
            d with { BackbeatHalving = 0.4, MinOnsetStrength = 0f },
            d with { HalvingThreshold = 0.45 },
            d with { MinOnsetStrength = 0.3f },
            d with { PriorOctaves = 0.8f },
            d with { PriorCentreBpm = 110f },
            d with { BackbeatContrast = 1.5 },
        ];
        foreach (TempoAnalyzerOptions o in variants)
        {
            var est = new double?[clips.Length];
            for (int i = 0; i < clips.Length; i++)
            {
                double? bpm = TempoAnalyzer.Estimate(clips[i].Samples, clips[i].Channels, clips[i].Frequency, o).Bpm;
                // Rounding to whole BPM puts these figures on the same footing as the integer that
                // Analyze returns in the main run.
                est[i] = bpm is double b ? Math.Round(b) : null;
            }
            var rows = items.Select((it, i) => new Row(it, est[i], null, null, 0)).ToArray();
            string line = string.Join("  ", rows.Select(r => r.Item.Set).Distinct().Append("all").Select(set =>
            {
                Row[] sub = set == "all" ? rows : rows.Where(r => r.Item.Set == set).ToArray();
                return $"{set} {Acc(sub, r => r.Ours, false)}/{Acc(sub, r => r.Ours, true)}";
            }));
            // This lists everything that fails ACC1, so half-tempo and double-tempo answers appear
            // here even when ACC2 accepts them.
            string wrong = string.Join(" ", rows.Where(r => !Acc1(r.Item.Truth, r.Ours)).Select(r => $"{r.Item.Name}:{Show(r.Ours)}"));
            Console.WriteLine($"{o}\n   {line}\n   misses: {wrong}");
        }
    }

    private static void Speed(string dir, bool haveFluid, bool haveAubio)
    {
        string path = Path.Combine(dir, "four-minutes.wav");
        // The clip is built once and kept. Whether it is a rock piece or a synthesised loop
        // depends on whether fluidsynth was available in the run that created it, so compare
        // timings between machines with that in mind.
        if (!File.Exists(path))
        {
            if (haveFluid)
            {
                string mid = Path.ChangeExtension(path, ".mid");
                MidiPieces.Write(mid, MidiPieces.Styles.First(s => s.Name == "rock"), 4242, 240);
                Render(mid, path);
            }
            else
            {
                WavFile.Write16(path, SynthLoops.Render(124, 1, 240, 7), 2, SynthLoops.Rate);
            }
        }
        AudioClip clip = WavFile.Read(path);
        Console.WriteLine();
        Console.WriteLine($"speed on {clip}:");
        // This untimed call takes the JIT and first-use costs, which would otherwise inflate the
        // first measured run.
        TempoAnalyzer.Analyze(clip);
        var times = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            var sw = Stopwatch.StartNew();
            TempoAnalyzer.Analyze(clip);
            times.Add(sw.Elapsed.TotalSeconds);
        }
        double ours = Median(times);
        Console.WriteLine($"  ours  median {ours * 1000:0} ms (min {times.Min() * 1000:0}, max {times.Max() * 1000:0}) over {times.Count} runs");
        if (haveAubio)
        {
            var aubioTimes = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                // The time for aubio includes starting the process and reading the WAV, whereas
                // ours is measured on samples already in memory.
                var sw = Stopwatch.StartNew();
                RunAubio(path);
                aubioTimes.Add(sw.Elapsed.TotalSeconds);
            }
            double aubio = Median(aubioTimes);
            Console.WriteLine($"  aubio median {aubio * 1000:0} ms (process wall time) over {aubioTimes.Count} runs: ours is {aubio / ours:0.0}x faster");
        }
    }

    private static List<Item> MakeLoops(string dir, int seedBase)
    {
        var items = new List<Item>();
        double[] tempos = [62, 70, 76, 84, 90, 98, 105, 112, 120, 128, 136, 144, 150, 158, 165, 170];
        for (int i = 0; i < tempos.Length; i++)
        {
            int pattern = i % SynthLoops.Patterns.Length;
            // Seed base 0 keeps the listed tempos. A positive base shifts each by -4 to +4 BPM:
            // with base 1, the first gives 7 % 9 - 4 = 3, so 62 becomes 65, and the second gives
            // 10 % 9 - 4 = -3, so 70 becomes 67. The shifted value is both the rendered tempo and
            // the truth.
            double tempo = tempos[i] + (seedBase == 0 ? 0 : (seedBase * 7 + i * 3) % 9 - 4);
            string name = $"loop-{SynthLoops.Patterns[pattern].Name}-{tempo}";
            string path = Path.Combine(dir, name + ".wav");
            if (!File.Exists(path))
            {
                WavFile.Write16(path, SynthLoops.Render(tempo, pattern, 30, i + seedBase), 2, SynthLoops.Rate);
            }
            items.Add(new Item(path, "loops", name, tempo));
        }
        return items;
    }

    private static List<Item> MakePieces(string dir, double seconds, int seeds, int seedBase)
    {
        var jobs = new List<(MidiPieces.Style Style, int Seed)>();
        foreach (var style in MidiPieces.Styles)
        {
            for (int s = 0; s < seeds; s++)
            {
                // Each style gets its own block of a thousand seeds: with base 0, the second
                // style's third piece has seed 2002. The blocks stay apart while the base plus the
                // piece number is below 1000.
                jobs.Add((style, 1000 * (Array.IndexOf(MidiPieces.Styles, style) + 1) + seedBase + s));
            }
        }
        // An array filled by index keeps the job order although the renders finish in any order;
        // Master depends on that order when it takes the first piece of each style.
        var items = new Item[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (style, seed) = jobs[i];
            string name = $"{style.Name}-{seed}";
            string mid = Path.Combine(dir, name + ".mid");
            string wav = Path.Combine(dir, name + ".wav");
            // whole songs get three minutes; the other pieces are excerpts
            double truth = MidiPieces.Write(mid, style, seed, style.Name == "song" ? 180 : seconds);
            // The MIDI file is written on every run because Write also returns the true tempo;
            // only the slow render is skipped. An existing WAV keeps its old length, so a
            // different --seconds value needs a fresh work folder.
            if (!File.Exists(wav))
            {
                Render(mid, wav);
            }
            items[i] = new Item(wav, "midi", $"{name}", truth);
        });
        return [.. items];
    }

    private static List<Item> MakeScorePieces(string dir, double seconds, int seeds, int seedBase)
    {
        var jobs = new List<(ScorePieces.Style Style, int Seed)>();
        foreach (var style in ScorePieces.Styles)
        {
            for (int s = 0; s < seeds; s++)
            {
                // Seeds start at 7000 with a hundred per style, so the third style's second piece
                // has seed 7201 when the base is 0.
                jobs.Add((style, 7000 + 100 * Array.IndexOf(ScorePieces.Styles, style) + seedBase + s));
            }
        }
        var items = new Item[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (style, seed) = jobs[i];
            string name = $"{style.Name}-{seed}";
            string mid = Path.Combine(dir, name + ".mid");
            string wav = Path.Combine(dir, name + ".wav");
            double truth = ScorePieces.Write(mid, style, seed, seconds);
            if (!File.Exists(wav))
            {
                Render(mid, wav);
            }
            items[i] = new Item(wav, "score", name, truth);
        });
        return [.. items];
    }

    /// <summary>
    /// The first piece of each style again, "produced": bus compression, a hall reverb, a low cut and a little
    /// added noise floor, closer to a finished record than the dry render.
    /// </summary>
    private static List<Item> Master(string dir, List<Item> pieces)
    {
        // Jobs were queued by style and then by rising seed, so the first of each group is the
        // piece with the lowest seed.
        var firsts = pieces.GroupBy(p => p.Name.Split('-')[0]).Select(g => g.First()).ToList();
        var items = new Item[firsts.Count];
        Parallel.For(0, firsts.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            Item p = firsts[i];
            string name = p.Name + "-mastered";
            string wav = Path.Combine(dir, name + ".wav");
            if (!File.Exists(wav))
            {
                // The effects run in the order given. The compressor lifts a -30 dB level to -18
                // and lowers 0 dB to -8, before its own -4 dB gain, so a 30 dB span shrinks to 10.
                // Normalising comes last so that the final peak is set after the reverb has added
                // energy.
                Exec("sox", [p.Path, "-b", "16", wav, "highpass", "35", "compand", "0.005,0.15", "6:-50,-50,-30,-18,0,-8", "-4", "-40", "0.05",
                    "reverb", "35", "gain", "-n", "-1"], out _);
            }
            // None of the effects changes the speed, so the dry piece's tempo still holds.
            items[i] = new Item(wav, "mastered", name, p.Truth);
        });
        return [.. items];
    }

    /// <summary>
    /// The -ni switch turns off MIDI input and the interactive shell, so the process ends by
    /// itself, and -F renders to the file instead of playing the piece.
    /// </summary>
    private static void Render(string mid, string wav) =>
        Exec("fluidsynth", ["-ni", "-q", "-g", "0.5", "-r", "44100", "-F", wav, SoundFont, mid], out _);

    private static double? RunAubio(string wav)
    {
        // aubio tempo prints the beat times and finishes with the tempo, e.g. "119.87 bpm"
        if (!Exec("aubio", ["tempo", "-i", wav], out string output))
        {
            return null;
        }
        // Searching from the end reaches the tempo before the beat times. The two-part test also
        // passes over the empty string left by a final newline, and if no line matches the result
        // is null.
        foreach (string line in output.Split('\n').Reverse())
        {
            string[] parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[1] == "bpm" && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                return v;
            }
        }
        return null;
    }

    private static double? RunBpmTools(string wav)
    {
        // The path is given as a separate argument and read as $0 in quotes, so spaces in it
        // survive the shell. sox turns the file into the headerless mono float stream that is
        // piped to bpm, whose search is limited to 60 to 170 BPM.
        var psi = new ProcessStartInfo("bash", ["-c", "sox \"$0\" -t raw -r 44100 -e float -c 1 - 2>/dev/null | bpm -m 60 -x 170", wav])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Empty output, text that is not a number and zero all become null, so they count as no
        // estimate.
        return double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : null;
    }

    /// <summary>
    /// Runs a program to its end and returns true only for exit code 0; stdout is filled either
    /// way.
    /// </summary>
    private static bool Exec(string file, string[] args, out string stdout)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: a child that fills the unread pipe stops and never
        // closes the one being waited on.
        Task<string> err = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        err.Wait();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Looks for a file of that name in each PATH folder without starting it. The colon separator
    /// and the bare name fit Unix-like systems.
    /// </summary>
    private static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// The tolerance is 4% of the scaled target, not of the estimate. For a truth of 120, factor 1
    /// accepts 115.2 to 124.8 and factor 0.5 accepts 57.6 to 62.4. A null estimate never matches.
    /// </summary>
    private static bool Within(double truth, double? estimate, double factor) =>
        estimate is double e && Math.Abs(e - truth * factor) <= 0.04 * truth * factor;

    private static bool Acc1(double truth, double? e) => Within(truth, e, 1);

    /// <summary>
    /// Also accepts half, double, a third and triple the tempo, so for a truth of 120, answers near
    /// 60, 240, 40 and 360 pass.
    /// </summary>
    private static bool Acc2(double truth, double? e) => new[] { 1, 0.5, 2, 1 / 3.0, 3 }.Any(f => Within(truth, e, f));

    /// <summary>
    /// The share is taken over all the given rows, so a missing estimate lowers it: three hits and
    /// one null give 75.0%.
    /// </summary>
    private static string Acc(Row[] rows, Func<Row, double?> pick, bool two)
    {
        int ok = rows.Count(r => two ? Acc2(r.Item.Truth, pick(r)) : Acc1(r.Item.Truth, pick(r)));
        return $"{100.0 * ok / rows.Length:0.0}%";
    }

    /// <summary>
    /// ACC1 has to be tested first, because everything it accepts also passes ACC2.
    /// </summary>
    private static string Mark(double truth, double? e) => Acc1(truth, e) ? "" : Acc2(truth, e) ? "octave" : "WRONG";

    private static string Show(double? v) => v is double d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "none";

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        // For an odd count this is the true middle, index 4 of nine runs or 1 of three; an even
        // count would give the upper of the two middle values.
        return s[s.Count / 2];
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is absent
    /// or comes last, which lets callers supply defaults with ??.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
