namespace Lanefire.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key { A, D, Left, Right, C, Escape, Space, M, Minus, Equal, Enter, R }
