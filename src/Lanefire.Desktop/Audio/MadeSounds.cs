using System.Diagnostics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Audio;

/// <summary>The game's sounds as synthesized at start, with the time that took.</summary>
public sealed record MadeSounds(AudioClip[] Clips, double Milliseconds)
{
    public static MadeSounds Make()
    {
        long start = Stopwatch.GetTimestamp();
        var clips = GameSounds.Make();
        return new MadeSounds(clips, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>Synthesizes on a pool thread while the window opens, so the first frame need not wait for it.</summary>
    public static Task<MadeSounds> Start() => Task.Run(Make);
}
