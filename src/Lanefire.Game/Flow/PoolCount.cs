namespace Lanefire.Game;

/// <summary>A pool's objects: every one made so far, those in use now, and those waiting in the pool.</summary>
public readonly record struct PoolCount(int Made, int Live, int Pooled);
