namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Where the screenshot key saves: a Lanefire folder in the player's pictures folder, never
/// the install folder (which a package makes read-only) nor wherever the game was started from.
/// </summary>
public static class PicturesFolder
{
    /// <summary>
    /// Names the folder itself, first of all (a relative name is taken from the working folder).
    /// The tests set it, so that no test run saves into a player's pictures.
    /// </summary>
    public const string OverrideVariable = "LANEFIRE_PICTURES_DIR";

    public enum Platform { Linux, Windows, MacOS }

    /// <summary>The folder for this machine and user.</summary>
    public static string ForThisUser() => Resolve(
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux,
        Environment.GetEnvironmentVariable,
        ReadIfThere,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) : "",
        Environment.CurrentDirectory);

    /// <summary>
    /// On Linux the XDG pictures folder: $XDG_PICTURES_DIR, else the one named in user-dirs.dirs
    /// (where a desktop in another language names its own), else ~/Pictures. Windows asks the
    /// system for the Pictures known folder (it may have been moved); macOS uses ~/Pictures.
    /// </summary>
    public static string Resolve(Platform platform, Func<string, string?> environment, Func<string, string?> readFile,
        string home, string windowsPictures, string workingFolder)
    {
        if (environment(OverrideVariable) is { Length: > 0 } chosen) return Path.GetFullPath(chosen, workingFolder);
        if (home.Length == 0) return Path.Combine(workingFolder, "screenshots"); // no user folder to be had
        string pictures = platform switch
        {
            Platform.Windows => windowsPictures.Length > 0 ? windowsPictures : Path.Combine(home, "Pictures"),
            Platform.MacOS => Path.Combine(home, "Pictures"),
            _ => XdgPictures(environment, readFile, home) ?? Path.Combine(home, "Pictures"),
        };
        return Path.Combine(pictures, "Lanefire");
    }

    private static string? XdgPictures(Func<string, string?> environment, Func<string, string?> readFile, string home)
    {
        if (Absolute(environment("XDG_PICTURES_DIR"), home) is { } set) return set;
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string? dirs = readFile(Path.Combine(config, "user-dirs.dirs"));
        if (dirs is null) return null;
        foreach (string raw in dirs.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            return Absolute(value, home);
        }
        return null;
    }

    /// <summary>A folder given as an absolute path or under $HOME; anything else is not a place to write to.</summary>
    private static string? Absolute(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
        // user-dirs.dirs names the home folder itself for a folder the user switched off
        if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
        return value;
    }

    private static string? ReadIfThere(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// A saved picture's path as the player reads it: under the home folder as ~/… (outside
    /// Windows), else relative to the working folder when under it, else whole.
    /// </summary>
    public static string Shown(string path, string home, string workingFolder, bool windows)
    {
        if (!windows && Under(home, path) is { } inHome) return "~/" + inHome;
        return Under(workingFolder, path) is { } here ? here.Replace('\\', '/') : path;
    }

    private static string? Under(string folder, string path)
    {
        if (folder.Length == 0) return null;
        string relative = Path.GetRelativePath(folder, path);
        return relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative;
    }
}
