namespace RoomBoxer.App.Cli;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    /// <summary>Ran and ended normally.</summary>
    public const int Ok = 0;

    /// <summary>Could not run: no display, or the window or renderer failed.</summary>
    public const int Failed = 1;

    /// <summary>Bad command line or unreadable input file; nothing was started.</summary>
    public const int BadInput = 2;
}
