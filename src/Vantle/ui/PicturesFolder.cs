using System.Globalization;

/// <summary>
/// Where a shared picture is kept: the user's pictures folder (XDG_PICTURES_DIR of
/// user-dirs.dirs on Linux, else ~/Pictures; the Pictures folder of the profile on Windows;
/// ~/Pictures on macOS), under a name no earlier picture has.
/// </summary>
public static class PicturesFolder
{
    /// <summary>The pictures folder for the current user.</summary>
    public static string Find() => Find(
        Environment.GetEnvironmentVariable,
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home && Path.IsPathRooted(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        static path => File.Exists(path) ? File.ReadAllText(path) : null,
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify) : null);

    /// <summary>The pictures folder from the environment, the home folder and the XDG user-dirs file as given.</summary>
    public static string Find(Func<string, string?> environment, string home, Func<string, string?> readFile, string? windowsPictures = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(readFile);
        if (!string.IsNullOrEmpty(windowsPictures))
        {
            return windowsPictures;
        }

        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            throw new IOException("there is no home folder to keep pictures in");
        }

        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string? text = null;
        try
        {
            text = readFile(Path.Combine(config, "user-dirs.dirs"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the usual folder below.
        }

        foreach (var raw in (text ?? string.Empty).Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }

            // "$HOME/" alone means no pictures folder of its own: the usual one is taken.
            if (Path.IsPathRooted(value) && !string.Equals(Path.TrimEndingDirectorySeparator(value), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
            {
                return value;
            }
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>"Vantle 2026-12-26 04-50-12.png" in <paramref name="folder"/>, with " (2)", " (3)" … when that name is taken.</summary>
    public static string UniqueName(string folder, DateTime localTime)
    {
        var stem = "Vantle " + localTime.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        }

        return path;
    }
}
