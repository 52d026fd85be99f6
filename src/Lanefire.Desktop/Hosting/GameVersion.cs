using System.Reflection;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The game's version, as the build set it (Directory.Build.props): what --version prints and
/// what a recording names as the build that made it.
/// </summary>
public static class GameVersion
{
    /// <summary>The informational version of the program, for example "0.1.0".</summary>
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>The line --version prints.</summary>
    public static string Line => $"Lanefire {Current}";
}
