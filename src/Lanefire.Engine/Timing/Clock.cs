namespace Lanefire.Engine;

/// <summary>
/// Frame time, level time and game time, advanced once at the start of every frame so that
/// every step within the frame sees the same values.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame time a single frame may report, so a stall cannot teleport movers.</summary>
    public const float DefaultMaxFrameTime = 1f / 3f;

    public float MaxFrameTime { get; set; } = DefaultMaxFrameTime;

    /// <summary>Seconds since the previous frame, capped at <see cref="MaxFrameTime"/>.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Seconds since the current level was loaded.</summary>
    public float LevelTime { get; private set; }

    /// <summary>Seconds since the game started; does not restart with the level.</summary>
    public float GameTime { get; private set; }

    /// <summary>Frames stepped since the game started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the host is asked to keep.</summary>
    public int TargetFrameRate { get; set; } = 30;

    // Accumulate in double so long sessions keep their precision; expose floats like the game expects.
    private double gameTime;
    private double levelTime;

    internal void Advance(float frameTime)
    {
        if (float.IsNaN(frameTime) || frameTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Frame time must be a non-negative number.");
        FrameTime = MathF.Min(frameTime, MaxFrameTime);
        gameTime += FrameTime;
        levelTime += FrameTime;
        GameTime = (float)gameTime;
        LevelTime = (float)levelTime;
        FrameCount++;
    }

    internal void RestartLevel()
    {
        levelTime = 0;
        LevelTime = 0f;
    }
}
