using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Playspace;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Commands;

/// <summary>
/// <c>roomboxer room FILE.json [--png OUT] [--json]</c>: processes a room map headless and prints its floor figures:
/// grid size, largest free rectangle (cells and metres), primary floor region and the time taken, and writes the
/// floor picture when <c>--png</c> names one. The room is also loaded as the game loads it, for the navigation
/// mesh's walkable area and its height under the primary floor region.
/// </summary>
/// <remarks>
/// The time is that of the processing after one warm-up run (the first run also compiles the code).
/// Exit codes: 0 a primary floor region was found, 1 the room has none, 2 bad arguments or a bad room map.
/// </remarks>
public static class RoomCommand
{
    public const string Usage = "usage: roomboxer room FILE.json [--png OUT] [--json]";

    /// <param name="args">The words after "room".</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? file = null, png = null;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--png":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail(stderr, "--png needs a file name");
                    png = args[++i];
                    break;
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                        return Fail(stderr, $"unexpected argument \"{args[i]}\"");
                    file = args[i];
                    break;
            }
        }
        if (file is null)
            return Fail(stderr, "no room map file given");
        if (png is not null && Path.GetDirectoryName(Path.GetFullPath(png)) is { } folder && !Directory.Exists(folder))
            return Fail(stderr, $"the folder of the floor picture does not exist: {folder}");

        PlayspaceLoader.SerializedRoomMap map;
        try
        {
            map = RoomMapJson.ReadFile(file);
        }
        catch (RoomMapFormatException e)
        {
            stderr.WriteLine($"roomboxer room: {e.Message}");
            return 2;
        }

        FloorAnalysisResult result;
        string[] errors;
        RoomNavigationCheck.Result? navigation;
        bool pictureFailed = false;
        using (var capture = Log.Capture())
        {
            // the first run pays for JIT compilation; the figure reported is the processing itself
            FloorAnalysis.Analyze(map);
            capture.Clear();
            result = FloorAnalysis.Analyze(map);
            errors = capture.Of(LogLevel.Error).ToArray();
            // the game's own load of the same room, for what it builds beyond the floor grid
            navigation = RoomNavigationCheck.Measure(map);
            // only a picture asked for is written: runs side by side must not share one file. One that cannot be
            // written is reported in one line and leaves the exit code to the analysis
            if (png is not null && result.Grid is { CellsWide: > 0, CellsHigh: > 0 } grid)
                pictureFailed = !grid.WritePNG(png, FloorOccupancyTest.PictureWidth, result.Rectangle is { } r ? [r] : null, null);
            else
                png = null;
        }

        if (json)
            stdout.WriteLine(ToJson(result, navigation, errors));
        else
            WriteText(stdout, stderr, file, map, result, navigation, errors, png);
        if (pictureFailed)
            stderr.WriteLine($"roomboxer room: could not write the floor picture {png}");
        return result.Region is null ? 1 : 0;
    }

    // rounding noise such as -1e-7 would print as "-0.00"
    private static float Tidy(float value) => MathF.Abs(value) < 0.005f ? 0f : value;

    private static int Fail(TextWriter stderr, string problem)
    {
        stderr.WriteLine($"roomboxer room: {problem}");
        stderr.WriteLine(Usage);
        return 2;
    }

    private static void WriteText(TextWriter stdout, TextWriter stderr, string file, PlayspaceLoader.SerializedRoomMap map,
        FloorAnalysisResult result, RoomNavigationCheck.Result? navigation, string[] errors, string? png)
    {
        var c = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Format(c, "Room: {0} ({1} anchors)", file, map.anchors.Count));
        if (result.Grid is { } grid)
            stdout.WriteLine(string.Format(c, "Grid: {0} x {1} cells of {2:f2} m", grid.CellsWide, grid.CellsHigh, grid.MetersPerCellSide));
        if (result.Rectangle is { } rect && result.Grid is { } g)
        {
            stdout.WriteLine(string.Format(c, "Largest free rectangle: cells ({0},{1})-({2},{3}), {4} x {5} cells, {6:f2} x {7:f2} m",
                rect.xi1, rect.yi1, rect.xi2, rect.yi2, rect.CellsWide, rect.CellsHigh,
                rect.CellsWide * g.MetersPerCellSide, rect.CellsHigh * g.MetersPerCellSide));
        }
        if (result.Region is { } region)
        {
            var center = region.Translation();
            var size = region.Scale();
            stdout.WriteLine(string.Format(c, "Primary floor region: centre ({0:f2}, {1:f2}, {2:f2}), {3:f2} x {4:f2} m",
                Tidy(center.X), Tidy(center.Y), Tidy(center.Z), size.X, size.Y));
        }
        if (navigation is { } nav)
        {
            stdout.WriteLine(nav.HeightAtRegion is { } h
                ? string.Format(c, "Navigation: {0:f2} m² walkable, {1:f2} m high under the primary floor region", nav.WalkableArea, Tidy(h))
                : string.Format(c, "Navigation: {0:f2} m² walkable, none under the primary floor region", nav.WalkableArea));
        }
        stdout.WriteLine(string.Format(c, "Time: {0:f2} ms", result.Milliseconds));
        if (png is not null && File.Exists(png))
            stdout.WriteLine($"Floor picture: {png}");
        foreach (var error in errors)
            stderr.WriteLine(error);
    }

    private static string ToJson(FloorAnalysisResult result, RoomNavigationCheck.Result? navigation, string[] errors)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("cells_wide", result.Grid?.CellsWide ?? 0);
            w.WriteNumber("cells_high", result.Grid?.CellsHigh ?? 0);
            if (result.Rectangle is { } rect)
            {
                w.WriteStartObject("rect");
                w.WriteNumber("xi1", rect.xi1);
                w.WriteNumber("yi1", rect.yi1);
                w.WriteNumber("xi2", rect.xi2);
                w.WriteNumber("yi2", rect.yi2);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("rect");
            }
            if (result.Region is { } region)
            {
                Vector3 center = region.Translation(), size = region.Scale();
                w.WriteStartObject("region_center");
                w.WriteNumber("x", center.X);
                w.WriteNumber("y", center.Y);
                w.WriteNumber("z", center.Z);
                w.WriteEndObject();
                w.WriteStartObject("region_size");
                w.WriteNumber("width", size.X);
                w.WriteNumber("depth", size.Y);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("region_center");
                w.WriteNull("region_size");
            }
            w.WriteNumber("nav_area_m2", Math.Round(navigation?.WalkableArea ?? 0f, 3));
            if (navigation?.HeightAtRegion is { } height)
                w.WriteNumber("nav_height", Math.Round(height, 3));
            else
                w.WriteNull("nav_height");
            w.WriteNumber("ms", Math.Round(result.Milliseconds, 3));
            w.WriteStartArray("errors");
            foreach (var error in errors)
                w.WriteStringValue(error);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
