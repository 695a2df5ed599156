/*
 * Runs the arena subcommand and returns its exit code. The words pass through a fixed order of
 * gates: help, the refused options, play's own parser, then the display check, and only after
 * these is a world built and handed to HostedRun.
 */
using RoomBoxer.App.Cli;
using RoomBoxer.App.Hosting;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Arena;

/// <summary><c>roomboxer arena</c>: the combat-AI arena, in the window or headless, with play's options but the room, music and console ones.</summary>
internal static class ArenaCommand
{
    /// <summary>
    /// Play's parser knows these options and would accept them, so Run has to look for them before
    /// parsing.
    /// </summary>
    private static readonly string[] s_refused = { "--room", "--music", "--console-port" };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PlayCommandLine.WantsHelp(args))
        {
            stdout.WriteLine("roomboxer arena: the combat-AI arena, played in third person (agents, dummies, crates, a barrel and a turret); --bot lets a seeded bot play. Options as play's, without --room, --music and --console-port:");
            PlayCommandLine.PrintHelp(stdout);
            return ExitCodes.Ok;
        }
        foreach (var word in args)
        {
            foreach (var refused in s_refused)
            {
                // Catches both spellings, "--room x" and "--room=x"; a longer word such as
                // "--rooms" is left to the parser.
                if (word == refused || word.StartsWith(refused + "=", StringComparison.Ordinal))
                {
                    stderr.WriteLine($"roomboxer: {refused} is not an option of arena");
                    return ExitCodes.BadInput;
                }
            }
        }
        var options = PlayCommandLine.Parse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine($"roomboxer: arena: {error}");
            return ExitCodes.BadInput;
        }
        // Headless runs need no display, so only windowed ones can fail here.
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitCodes.Failed;
        }

        return HostedRun.Counted(options, stdout, (stats, counter, figures) =>
        {
            using var world = ArenaWorld.Build(options.Seed, options.Bot);
            int code = HostedRun.Run(world, options, stats, counter, stderr);
            // Copied after the run, for the final totals, and before the using declaration
            // disposes the world.
            foreach (var (key, value) in world.SceneStats())
            {
                figures[key] = value;
            }
            return code;
        });
    }
}
