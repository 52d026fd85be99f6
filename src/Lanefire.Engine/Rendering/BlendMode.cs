/*
 * Blend choices for a Material, which starts as Opaque, value zero.
 */
namespace Lanefire.Engine;

public enum BlendMode { Opaque, Transparent, Additive }
