/*
 * Texture sampling choices; Point is zero, so it is the default.
 */
namespace Lanefire.Engine;

public enum FilterMode { Point, Bilinear }
