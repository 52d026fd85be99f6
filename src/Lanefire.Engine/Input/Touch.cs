using System.Numerics;

namespace Lanefire.Engine;

/// <summary>One finger on the screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition);
