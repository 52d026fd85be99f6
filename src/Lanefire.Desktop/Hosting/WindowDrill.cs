using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// What --drill does to the window, by frame: 100 × 100 at frame 30, its own size again at 45,
/// minimised at 60 and restored at 75 (where the platform has a window manager to do it), and
/// closed a second after the runner reaches the crafting table.
/// </summary>
public sealed class WindowDrill(int width, int height)
{
    public const long ShrinkFrame = 30, GrowFrame = 45, MinimizeFrame = 60, RestoreFrame = 75;
    private const int FramesAtTable = 30;

    private long lastFrame = -1;
    private int framesCrafting;
    private long restoreAt = RestoreFrame;

    /// <summary>Acts for the frame about to run; true when the drill closes the window.</summary>
    public bool Act(World world)
    {
        long frame = world.Clock.FrameCount;
        if (frame == lastFrame)
        {
            // minimised frames do not advance the game: restore by time instead of by frame
            if (frame >= MinimizeFrame && GameWindow.IsMinimized && ++restoreAt > RestoreFrame + 30) Raylib.RestoreWindow();
            return false;
        }
        lastFrame = frame;
        switch (frame)
        {
            case ShrinkFrame: Raylib.SetWindowSize(100, 100); break;
            case GrowFrame: Raylib.SetWindowSize(width, height); break;
            case MinimizeFrame: GameWindow.Minimize(); break;
            case RestoreFrame: Raylib.RestoreWindow(); break;
        }
        framesCrafting = GameSurface.Runner(world) is { Crafting: true } ? framesCrafting + 1 : 0;
        return framesCrafting > FramesAtTable;
    }
}
