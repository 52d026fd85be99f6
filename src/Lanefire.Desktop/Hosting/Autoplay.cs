using Lanefire.Engine;
using Lanefire.Game;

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
    /// <summary>The game's scripted player, behind the hosts' seam.</summary>
    public static IAutoplayer Create() => new ScriptedPlayer();

    /// <summary>The game's own scripted player, made afresh for every load of the level.</summary>
    private sealed class ScriptedPlayer : IAutoplayer
    {
        private AutoPlayer? player;

        public void Attach(World world) => player = new AutoPlayer(world);

        public void BeforeFrame(World world, InputState input, long frame) => player?.Feed(input, frame);
    }
}
