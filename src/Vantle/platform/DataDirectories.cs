namespace Vantle.Platform;

/// <summary>Where the game keeps its files.</summary>
public interface IDataDirectories
{
    /// <summary>The persistent data directory: saved game, preferences, caches, journals.</summary>
    string PersistentDataPath { get; }
}

public sealed class FixedDataDirectories : IDataDirectories
{
    public FixedDataDirectories(string persistentDataPath) => PersistentDataPath = Path.GetFullPath(persistentDataPath);

    public string PersistentDataPath { get; }

    /// <summary>
    /// The user's data directory for the game: $XDG_DATA_HOME/vantle (default ~/.local/share/vantle)
    /// on Linux, %APPDATA%\Vantle on Windows, ~/Library/Application Support/Vantle on macOS.
    /// An explicit override (the --data-dir option) wins.
    /// </summary>
    public static FixedDataDirectories ForUser(string? overrideDirectory)
    {
        if (!string.IsNullOrEmpty(overrideDirectory))
        {
            return new FixedDataDirectories(overrideDirectory);
        }

        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vantle");
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Vantle");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg, "vantle");
        }

        return new FixedDataDirectories(root);
    }
}
