namespace Lanefire.Engine;

/// <summary>One started sound as the device should hear it.</summary>
public readonly record struct SoundPlay(AudioClip Clip, float Volume, float Pitch);
