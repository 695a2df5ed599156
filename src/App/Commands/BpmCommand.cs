using System.Globalization;
using RoomBoxer.App.Cli;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;

namespace RoomBoxer.App.Commands;

/// <summary>
/// <c>roomboxer bpm FILE...</c>: prints each file's whole-number tempo (or <c>none</c>), a tab and the path as given.
/// </summary>
/// <remarks>
/// A file that cannot be read is reported on standard error and skipped; the other files are still analysed
/// and the exit code is then 2 (otherwise 0).
/// </remarks>
public static class BpmCommand
{
    public const int Failed = 2;

    private const string Usage = "usage: roomboxer bpm FILE...";

    public static int Run(string[] files, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (files.Length == 0)
        {
            stderr.WriteLine(Usage);
            return Failed;
        }
        if (files.Any(PlayCommandLine.IsHelpWord))
        {
            stdout.WriteLine(Usage);
            stdout.WriteLine("Prints the tempo of each audio file (WAV, OGG, MP3) in whole beats per minute, or \"none\" for a");
            stdout.WriteLine("file without a steady beat, then a tab and the path. Files that cannot be read are named on");
            stdout.WriteLine("standard error; the others are still analysed, and the exit code is then 2.");
            stdout.Flush();
            return 0;
        }
        bool anyFailed = false;
        foreach (string path in files)
        {
            AudioClip clip;
            try
            {
                clip = AudioDecoder.Load(path);
            }
            catch (AudioDecodeException e)
            {
                stderr.WriteLine(e.Message);
                anyFailed = true;
                continue;
            }
            catch (ArgumentException)
            {
                stderr.WriteLine($"Cannot read audio file \"{path}\": not a usable path.");
                anyFailed = true;
                continue;
            }
            int? bpm = TempoAnalyzer.Analyze(clip);
            string estimate = bpm is int b ? b.ToString(CultureInfo.InvariantCulture) : "none";
            stdout.WriteLine($"{estimate}\t{path}");
        }
        stdout.Flush();
        return anyFailed ? Failed : 0;
    }
}
