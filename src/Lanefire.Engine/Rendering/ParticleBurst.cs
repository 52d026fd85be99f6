namespace Lanefire.Engine;

/// <summary>A burst of particles at a time after play starts.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
