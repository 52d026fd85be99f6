using System.Numerics;

namespace Lanefire.Game;

/// <summary>Where the runner is and what it does.</summary>
public readonly record struct RunnerFacts(Vector3 Position, bool Crafting, int Guns);
