/*
 * Routes colour channels from PNG files into one new square PNG. Parse turns the words into an
 * output path, a size and a list of ChannelMap records, and Run touches no picture until Parse has
 * returned null. Run then groups the maps by file, decodes a group's file once, and hands it to
 * the TexturePacker as one input carrying that group's channel routes. The packed picture is
 * encoded in memory before anything is written to disk. Problems found on the way end as one line
 * on standard error and the bad-input exit code.
 */
using System.Globalization;
using RoomBoxer.Engine.Rendering;
using TovikGames.Useful;

namespace RoomBoxer.App.Commands;

/// <summary>
/// <c>roomboxer pack OUT.png --resolution N --map FILE:SRC&gt;DST[!]...</c>: packs channels of up to six PNG files into
/// one RGBA PNG. SRC and DST are each one of r, g, b, a; a trailing ! inverts the channel. Several maps may name the
/// same file; each file is one source of the packer.
/// </summary>
/// <remarks>
/// Bad input (a missing, unreadable or non-PNG file, a bad map, a resolution outside 1 to 8192, more than six files,
/// an output that cannot be written) is one line on standard error and exit code 2, and leaves no file behind.
/// </remarks>
public static class PackCommand
{
    private const string Usage = "usage: roomboxer pack OUT.png --resolution N --map FILE:SRC>DST[!]... (SRC, DST one of r g b a; ! inverts)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Looked for among all words before parsing, so a help word wins even where an option's
        // value would stand.
        if (args.Any(a => a is "-h" or "--help" or "-?"))
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        string? error = Parse(args, out string? output, out int resolution, out var maps);
        if (error is not null)
        {
            stderr.WriteLine($"roomboxer pack: {error}");
            return Cli.ExitCodes.BadInput;
        }
        var packer = new TexturePacker { resolution = resolution };
        // Groups by the path text, case included: two spellings of one file become two sources.
        // Parse counts files with the same comparer, so its limit check matches the number of
        // inputs added here.
        foreach (var group in maps.GroupBy(m => m.File, StringComparer.Ordinal))
        {
            Texture2D texture;
            try
            {
                texture = Texture2D.DecodePng(File.ReadAllBytes(group.Key));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // A decoding error shows its own message, while a file system error gets a fixed
                // text.
                stderr.WriteLine($"roomboxer pack: cannot read {group.Key}: {(e is InvalidDataException ? e.Message : "the file cannot be read")}");
                return Cli.ExitCodes.BadInput;
            }
            var input = new TextureInput { texture = texture };
            foreach (var m in group)
            {
                input.SetChannelInput(m.Source, new TextureChannelInput { enabled = true, output = m.Destination, invert = m.Invert });
            }
            packer.Add(input);
        }
        var png = packer.Create().EncodeToPNG();
        // written beside the target and moved into place, so a failed write leaves no half picture
        string temp = output + ".part";
        try
        {
            File.WriteAllBytes(temp, png);
            // Parse returns null only once output is set, hence the null-forgiving mark. An
            // existing picture is replaced only after the new one is fully written.
            File.Move(temp, output!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            stderr.WriteLine($"roomboxer pack: cannot write {output}");
            return Cli.ExitCodes.BadInput;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{output}\t{resolution}x{resolution}\t{packer.texInputs.Count} sources"));
        return 0;
    }

    /// <summary>One channel route of the command line.</summary>
    internal readonly record struct ChannelMap(string File, TextureChannel Source, TextureChannel Destination, bool Invert);

    /// <summary>
    /// Returns null when the words are usable, otherwise the text of the first problem found; the
    /// out values may then be only partly filled and must not be used.
    /// </summary>
    internal static string? Parse(string[] args, out string? output, out int resolution, out List<ChannelMap> maps)
    {
        output = null;
        resolution = 2048;
        maps = new List<ChannelMap>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--resolution")
            {
                // NumberStyles.None admits digits only, so "+512" and " 512" fail. The length test
                // comes first because ++i steps onto the value.
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out resolution) || resolution is < 1 or > 8192)
                {
                    return "--resolution must be a whole number from 1 to 8192";
                }
            }
            else if (a == "--map")
            {
                if (i + 1 >= args.Length)
                {
                    return "--map needs FILE:SRC>DST";
                }
                string? bad = ParseMap(args[++i], out var map);
                if (bad is not null)
                {
                    return bad;
                }
                maps.Add(map);
            }
            else if (a.StartsWith('-'))
            {
                return $"unknown option {a}; {Usage}";
            }
            else if (output is null)
            {
                output = a;
            }
            else
            {
                return $"one output file only (got {output} and {a})";
            }
        }
        if (output is null || !output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return output is null ? Usage : $"the output must be a .png file (got {output})";
        }
        // The full path is needed for a bare name such as "out.png", whose own directory part is
        // empty; it resolves to the current folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir is not null && !Directory.Exists(dir))
        {
            return $"output folder does not exist: {dir}";
        }
        if (maps.Count == 0)
        {
            return $"nothing to pack; {Usage}";
        }
        int files = maps.Select(m => m.File).Distinct(StringComparer.Ordinal).Count();
        if (files > TexturePacker.MaxInputs)
        {
            return $"at most {TexturePacker.MaxInputs} input files (got {files})";
        }
        foreach (string file in maps.Select(m => m.File).Distinct(StringComparer.Ordinal))
        {
            if (!File.Exists(file))
            {
                return $"input file not found: {file}";
            }
        }
        return null;
    }

    /// <summary>
    /// Splits at the last colon, so a drive letter stays in the path: "C:\t.png:r&gt;a!" has its
    /// colon at 8 and its arrow at 10, and gives file "C:\t.png", red to alpha, inverted.
    /// </summary>
    private static string? ParseMap(string text, out ChannelMap map)
    {
        map = default;
        int colon = text.LastIndexOf(':');
        int arrow = text.LastIndexOf('>');
        // Rejects a missing colon (-1) and an empty file name (0), and demands exactly one
        // character between colon and arrow.
        if (colon <= 0 || arrow != colon + 2)
        {
            return $"bad --map {text}: expected FILE:SRC>DST with SRC and DST one of r g b a";
        }
        string route = text[(colon + 1)..];
        bool invert = route.EndsWith('!');
        if (invert)
        {
            route = route[..^1];
        }
        // The length test must precede the indexing: "t.png:r>!" leaves only "r>" once the mark is
        // cut off.
        if (route.Length != 3 || Channel(route[0]) is not { } source || Channel(route[2]) is not { } destination)
        {
            return $"bad --map {text}: expected FILE:SRC>DST with SRC and DST one of r g b a";
        }
        map = new ChannelMap(text[..colon], source, destination, invert);
        return null;
    }

    /// <summary>
    /// Lower case only; null makes ParseMap reject the route.
    /// </summary>
    private static TextureChannel? Channel(char c) => c switch
    {
        'r' => TextureChannel.Red,
        'g' => TextureChannel.Green,
        'b' => TextureChannel.Blue,
        'a' => TextureChannel.Alpha,
        _ => null,
    };

    /// <summary>
    /// Swallows these failures so that Run still reports the write error that led here.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
