namespace RoomBoxer.Engine.Core;

/// <summary>Where the application keeps the files it makes for the user (screenshots, recordings).</summary>
public static class ApplicationPaths
{
    /// <summary>The application's name, the last part of its data folder.</summary>
    public const string ApplicationName = "RoomBoxer";

    /// <summary>
    /// The application's data folder: <c>$XDG_DATA_HOME/RoomBoxer</c>, or <c>~/.local/share/RoomBoxer</c> when that
    /// variable is unset or not an absolute path. Created on first use.
    /// </summary>
    /// <exception cref="IOException">The folder does not exist and cannot be made.</exception>
    public static string DataFolder
    {
        get
        {
            string folder = Path.Combine(DataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), ApplicationName);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The base data folder for an <c>XDG_DATA_HOME</c> value and a home folder.</summary>
    internal static string DataHome(string? xdgDataHome, string home)
    {
        // XDG ignores a relative XDG_DATA_HOME
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return xdgDataHome;
        }
        return Path.Combine(home, ".local", "share");
    }
}
