using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Runs a world without a window: loads a scene, then steps frames with a fixed frame time as
/// fast as it can, feeding input from a script. Every game test uses it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 30f)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), "Frame time must be positive.");
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Called before each frame with the frame number about to run (1 for the first), to script input.</summary>
    public Action<InputState, long>? Script { get; set; }

    public void Load(int buildIndex) => World.LoadSceneNow(buildIndex);

    /// <summary>Step one frame.</summary>
    public void Step()
    {
        Script?.Invoke(World.Input, World.Clock.FrameCount + 1);
        World.Step(FrameTime);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Step until the condition holds (checked after each frame) or the frame limit is hit; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Step frames covering the given seconds of frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    // Scripted pointer helpers for tests and the autoplay player.
    public void HoldPointer(Vector2 screen) => World.Input.FeedPointer(screen, true);
    public void ReleasePointer(Vector2 screen) => World.Input.FeedPointer(screen, false);
}
