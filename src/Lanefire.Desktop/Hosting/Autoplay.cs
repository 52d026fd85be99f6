using Lanefire.Engine;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// A scripted player for --autoplay: before every frame it writes the input a player would give
/// (steering, drags in the crafting zone) into the world's input. Hosts call it the same way with
/// or without a window.
/// </summary>
public interface IAutoplayer
{
    /// <summary>Called once after the level is loaded (and again after each reload).</summary>
    void Attach(World world);

    /// <summary>Input for the frame about to run (1 for the first).</summary>
    void BeforeFrame(World world, InputState input, long frame);
}

/// <summary>Where the hosts get their autoplay player from.</summary>
public static class Autoplay
{
    /// <summary>
    /// The scripted player for this build, or null while the game has none; the hosts then say so
    /// in one line and play without it. The autoplay player plugs in here.
    /// </summary>
    public static IAutoplayer? Create() => null;

    public const string MissingNotice = "--autoplay: this build has no autoplay player yet; running without one.";
}
